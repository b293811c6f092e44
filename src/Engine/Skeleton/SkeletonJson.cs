/*
 * Builds a SkeletonData from JSON text in one pass and checks it on the way. Read handles bones,
 * slots, attachments, events and animations in that order, whatever their order in the file,
 * because each section refers by name to tables filled by earlier ones. ReadAnimation turns the
 * keys of one animation into timelines and events that refer to bones and slots by index. Both
 * fetch members through the nested Reader, which checks type and range and names the place of a
 * fault. The first fault throws, so no partly filled result is returned.
 */
using System.Text.Json.Nodes;
using Engine.Content;

namespace Engine.Skeleton;

/// <summary>
/// Reads skeleton files (JSON, see docs/formats.md). Every fault of the input gives <see cref="InvalidDataException"/>
/// with the source name and what is wrong; positions and sizes are multiplied by <c>scale</c> as they are read.
/// </summary>
public static class SkeletonJson
{
    public static SkeletonData Read(string json, string source, float scale = 1)
    {
        var root = StrictJson.Parse(json, source) as JsonObject ?? throw Bad(source, "the top level must be a JSON object");
        var r = new Reader(source);
        // Only "bones" is required; the other sections may be absent. Unknown members are refused,
        // so a misspelt section is reported instead of being ignored.
        r.Only(root, "top level", "name", "bones", "slots", "attachments", "events", "animations");
        string name = r.OptString(root, "name", "top level") ?? source;

        var bones = new List<BoneData>();
        var boneByName = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        var boneJson = root["bones"] as JsonArray;
        // The cast gives null for a missing member and for one of another type, so both end in
        // this message.
        if (boneJson == null || boneJson.Count == 0) throw Bad(source, "needs a \"bones\" array with at least one bone");
        foreach (var n in boneJson)
        {
            var o = r.Object(n, "every bone");
            r.Only(o, "a bone", "name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            string bn = r.Name(o, "a bone");
            string where = $"bone '{bn}'";
            if (boneByName.ContainsKey(bn)) throw Bad(source, $"{where} is listed twice");
            BoneData? parent = null;
            // The parent is sought among the bones read so far, which rules out cycles and a bone
            // being its own parent. It also puts parents before children, an order the Skeleton
            // constructor and its UpdateWorldTransform rely on.
            if (r.OptString(o, "parent", where) is string pn)
                parent = boneByName.GetValueOrDefault(pn) ?? throw Bad(source, $"{where}: parent '{pn}' must be a bone listed before it");
            // The index equals the bone's position in the final array. Only lengths take the
            // scale, not angles or factors: at scale 0.01 an x of 250 becomes 2.5, while scaleX 2
            // stays 2.
            var bone = new BoneData(bones.Count, bn, parent)
            {
                X = r.Num(o, "x", where, 0) * scale,
                Y = r.Num(o, "y", where, 0) * scale,
                Rotation = r.Num(o, "rotation", where, 0),
                ScaleX = r.Num(o, "scaleX", where, 1),
                ScaleY = r.Num(o, "scaleY", where, 1),
            };
            bones.Add(bone);
            boneByName[bn] = bone;
        }

        var slots = new List<SlotData>();
        var slotByName = new Dictionary<string, SlotData>(StringComparer.Ordinal);
        foreach (var n in r.OptArray(root, "slots", "top level"))
        {
            var o = r.Object(n, "every slot");
            r.Only(o, "a slot", "name", "bone", "attachment", "color");
            string sn = r.Name(o, "a slot");
            string where = $"slot '{sn}'";
            if (slotByName.ContainsKey(sn)) throw Bad(source, $"{where} is listed twice");
            string bn = r.OptString(o, "bone", where) ?? throw Bad(source, $"{where} needs a \"bone\"");
            var bone = boneByName.GetValueOrDefault(bn) ?? throw Bad(source, $"{where}: no bone '{bn}'");
            // The attachment name cannot be checked yet, since attachments are read after the
            // slots; the loop that follows them does it.
            var slot = new SlotData(slots.Count, sn, bone) { AttachmentName = r.OptString(o, "attachment", where), Color = r.Color(o, "color", where) };
            slots.Add(slot);
            slotByName[sn] = slot;
        }

        // Each slot gets a dictionary at its own index, even if it stays empty, because
        // SkeletonData.GetAttachment indexes this array by slot. Two slots can therefore use the
        // same attachment name for different pictures.
        var attachments = slots.Select(_ => new Dictionary<string, RegionAttachment>(StringComparer.Ordinal)).ToArray();
        if (root["attachments"] is JsonNode attNode)
            foreach (var (slotName, perSlot) in r.Object(attNode, "\"attachments\""))
            {
                var slot = slotByName.GetValueOrDefault(slotName) ?? throw Bad(source, $"attachments: no slot '{slotName}'");
                foreach (var (attName, attJson) in r.Object(perSlot, $"attachments of slot '{slotName}'"))
                {
                    string where = $"attachment '{attName}' of slot '{slotName}'";
                    var o = r.Object(attJson, where);
                    r.Only(o, where, "region", "x", "y", "rotation", "scaleX", "scaleY", "width", "height");
                    // Without a "region" member the attachment's own name serves as the region
                    // name. Whether an atlas has that region is settled later, when
                    // SkeletonDataAsset binds it.
                    var a = new RegionAttachment(attName, r.OptString(o, "region", where) ?? attName)
                    {
                        X = r.Num(o, "x", where, 0) * scale,
                        Y = r.Num(o, "y", where, 0) * scale,
                        Rotation = r.Num(o, "rotation", where, 0),
                        ScaleX = r.Num(o, "scaleX", where, 1),
                        ScaleY = r.Num(o, "scaleY", where, 1),
                        Width = r.Num(o, "width", where, null) * scale,
                        Height = r.Num(o, "height", where, null) * scale,
                    };
                    // The test runs after scaling, so a scale of 0 or below fails here too, and
                    // the negated form also refuses NaN. Mirroring is done with a negative scaleX
                    // or scaleY, not a negative size.
                    if (!(a.Width > 0 && a.Height > 0)) throw Bad(source, $"{where}: width and height must be above 0");
                    attachments[slot.Index][attName] = a;
                }
            }
        // A setup attachment must exist in its slot's own table; the same name under another slot
        // does not count.
        foreach (var s in slots)
            if (s.AttachmentName != null && !attachments[s.Index].ContainsKey(s.AttachmentName))
                throw Bad(source, $"slot '{s.Name}': no attachment '{s.AttachmentName}' in its attachments");

        var events = new Dictionary<string, EventData>(StringComparer.Ordinal);
        if (root["events"] is JsonNode evNode)
            foreach (var (en, ej) in r.Object(evNode, "\"events\""))
            {
                string where = $"event '{en}'";
                var o = r.Object(ej, where);
                r.Only(o, where, "int", "float", "string");
                // These values are the defaults that each firing of the event copies and may
                // override.
                events[en] = new EventData(en) { Int = r.Int(o, "int", where), Float = r.Num(o, "float", where, 0), String = r.OptString(o, "string", where) ?? "" };
            }

        var animations = new List<SkeletonClip>();
        if (root["animations"] is JsonNode animNode)
            foreach (var (an, aj) in r.Object(animNode, "\"animations\""))
                animations.Add(ReadAnimation(r, an, r.Object(aj, $"animation '{an}'"), boneByName, slotByName, events, scale));

        // The lists are copied to arrays in reading order, so each bone's and slot's index matches
        // its place, and the slot order of the file becomes the draw order.
        return new SkeletonData(name, bones.ToArray(), slots.ToArray(), attachments, events, animations.ToArray());
    }

    /// <summary>
    /// Reads one animation whose bones, slots and events must already be in the given tables. Each
    /// timeline gets parallel arrays in which index i is key i.
    /// </summary>
    static SkeletonClip ReadAnimation(Reader r, string name, JsonObject o, Dictionary<string, BoneData> bones, Dictionary<string, SlotData> slots,
        Dictionary<string, EventData> events, float scale)
    {
        string where = $"animation '{name}'";
        r.Only(o, where, "bones", "slots", "events");
        var timelines = new List<ITimeline>();
        if (o["bones"] is JsonNode bn)
            foreach (var (boneName, bj) in r.Object(bn, $"{where}: \"bones\""))
            {
                var bone = bones.GetValueOrDefault(boneName) ?? throw Bad(r.Source, $"{where}: no bone '{boneName}'");
                string bw = $"{where}, bone '{boneName}'";
                foreach (var (kind, kj) in r.Object(bj, bw))
                {
                    // Picks the member names and the value of an absent member. A rotate key has
                    // one value, "angle", so yName is null. A scale key with only "x" 2 is read as
                    // (2, 1), because 1 leaves a size unchanged where 0 would collapse it.
                    var (prop, xName, yName, def) = kind switch
                    {
                        "rotate" => (BoneProperty.Rotate, "angle", null, 0f),
                        "translate" => (BoneProperty.Translate, "x", "y", 0f),
                        "scale" => (BoneProperty.Scale, "x", "y", 1f),
                        _ => throw Bad(r.Source, $"{bw}: unknown timeline \"{kind}\" (rotate, translate, scale)"),
                    };
                    var keys = r.Keys(kj, $"{bw} {kind}");
                    var times = new float[keys.Count];
                    var xs = new float[keys.Count];
                    var ys = new float[keys.Count];
                    // Only translate keys hold lengths, so only they take the file's scale; angles
                    // and scale factors keep a unit of 1.
                    float unit = prop == BoneProperty.Translate ? scale : 1;
                    for (int i = 0; i < keys.Count; i++)
                    {
                        var k = keys[i];
                        string kw = $"{bw} {kind} key {i}";
                        // Without a second value name, "y" is an unknown member, so a rotate key
                        // that has one is refused.
                        r.Only(k, kw, yName == null ? ["time", xName] : ["time", xName, yName]);
                        times[i] = r.Time(k, kw, i == 0 ? 0 : times[i - 1]);
                        xs[i] = r.Num(k, xName, kw, def) * unit;
                        // A rotate timeline still gets a ys array of the same length, filled with
                        // 0.
                        ys[i] = yName == null ? 0 : r.Num(k, yName, kw, def) * unit;
                    }
                    timelines.Add(new BoneTimeline(bone.Index, prop, times, xs, ys));
                }
            }
        if (o["slots"] is JsonNode sn)
            foreach (var (slotName, sj) in r.Object(sn, $"{where}: \"slots\""))
            {
                var slot = slots.GetValueOrDefault(slotName) ?? throw Bad(r.Source, $"{where}: no slot '{slotName}'");
                string sw = $"{where}, slot '{slotName}'";
                foreach (var (kind, kj) in r.Object(sj, sw))
                {
                    // The key list is checked before the kind is known, so an unknown kind with an
                    // empty list is reported as an empty list.
                    var keys = r.Keys(kj, $"{sw} {kind}");
                    var times = new float[keys.Count];
                    if (kind == "attachment")
                    {
                        var names = new string?[keys.Count];
                        for (int i = 0; i < keys.Count; i++)
                        {
                            string kw = $"{sw} attachment key {i}";
                            r.Only(keys[i], kw, "time", "name");
                            times[i] = r.Time(keys[i], kw, i == 0 ? 0 : times[i - 1]);
                            // A key without a name is kept as null and not refused, unlike an
                            // event key, which must have one.
                            names[i] = r.OptString(keys[i], "name", kw);
                        }
                        timelines.Add(new AttachmentTimeline(slot.Index, times, names));
                    }
                    else if (kind == "color")
                    {
                        var colors = new Color[keys.Count];
                        for (int i = 0; i < keys.Count; i++)
                        {
                            string kw = $"{sw} color key {i}";
                            r.Only(keys[i], kw, "time", "color");
                            times[i] = r.Time(keys[i], kw, i == 0 ? 0 : times[i - 1]);
                            colors[i] = r.Color(keys[i], "color", kw);
                        }
                        timelines.Add(new ColorTimeline(slot.Index, times, colors));
                    }
                    else throw Bad(r.Source, $"{sw}: unknown timeline \"{kind}\" (attachment, color)");
                }
            }
        var fired = new List<SkeletonEvent>();
        // A missing "events" member means no events, but an empty array is refused, as for other
        // key lists.
        var eventKeys = o["events"] is JsonNode ej ? r.Keys(ej, $"{where} events") : [];
        for (int i = 0; i < eventKeys.Count; i++)
        {
            var k = eventKeys[i];
            string kw = $"{where} event key {i}";
            r.Only(k, kw, "time", "name", "int", "float", "string");
            // Each earlier pass added one event, so fired[i - 1] is the key before this one.
            float t = r.Time(k, kw, i == 0 ? 0 : fired[i - 1].Time);
            string en = r.OptString(k, "name", kw) ?? throw Bad(r.Source, $"{kw} needs a \"name\"");
            var data = events.GetValueOrDefault(en) ?? throw Bad(r.Source, $"{kw}: no event '{en}' in \"events\"");
            var e = new SkeletonEvent(data, t);
            // The new event already holds its defaults. Int and Num return 0 for an absent member,
            // so without the ContainsKey tests a default of 3 would be overwritten by 0. An
            // explicit null does count as present and sets 0, or an empty string for "string".
            if (k.ContainsKey("int")) e.Int = r.Int(k, "int", kw);
            if (k.ContainsKey("float")) e.Float = r.Num(k, "float", kw, 0);
            if (k.ContainsKey("string")) e.String = r.OptString(k, "string", kw) ?? "";
            fired.Add(e);
        }
        // Bone timelines come before slot timelines, and the clip applies them in this order.
        return new SkeletonClip(name, timelines, fired);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "?? throw Bad(...)"
    /// inside an expression.
    /// </summary>
    static InvalidDataException Bad(string source, string what) => new($"{source}: {what}");

    /// <summary>Typed member access that names the place of a fault.</summary>
    sealed class Reader(string source)
    {
        public string Source => source;

        /// <summary>
        /// JSON null arrives as a null node, so it fails here just like a number or an array.
        /// </summary>
        public JsonObject Object(JsonNode? n, string what) => n as JsonObject ?? throw Bad(source, $"{what} must be an object");

        /// <summary>
        /// Reports the first member outside the allowed names, together with the list of those
        /// names.
        /// </summary>
        public void Only(JsonObject o, string what, params string[] allowed)
        {
            foreach (var (k, _) in o)
                if (Array.IndexOf(allowed, k) < 0) throw Bad(source, $"{what}: unknown member \"{Short(k)}\" ({string.Join(", ", allowed)})");
        }

        public string Name(JsonObject o, string what)
        {
            // Unlike OptString, an empty name is refused here and shares its message with a
            // missing one.
            var s = StrictJson.AsString(o["name"]);
            return string.IsNullOrEmpty(s) ? throw Bad(source, $"{what} needs a \"name\"") : s;
        }

        /// <summary>
        /// The indexer gives null both for an absent member and for an explicit JSON null, so the
        /// two mean the same. A value of another type is an error, not a null.
        /// </summary>
        public string? OptString(JsonObject o, string key, string what) => o[key] switch
        {
            null => null,
            var n => StrictJson.AsString(n) ?? throw Bad(source, $"{what}: \"{key}\" must be a string"),
        };

        public JsonArray OptArray(JsonObject o, string key, string what) => o[key] switch
        {
            null => [],
            JsonArray a => a,
            _ => throw Bad(source, $"{what}: \"{key}\" must be an array"),
        };

        /// <summary>A finite number; <paramref name="fallback"/> when absent (none makes it required).</summary>
        public float Num(JsonObject o, string key, string what, float? fallback)
        {
            var n = o[key];
            if (n == null) return fallback ?? throw Bad(source, $"{what} needs \"{key}\"");
            double? d = StrictJson.AsNumber(n);
            // Finiteness is tested after narrowing to float: 1e39 is a finite double but becomes
            // infinite as a float, so it is refused. Scaling by the caller comes after this check.
            if (d is not double v || !float.IsFinite((float)v)) throw Bad(source, $"{what}: \"{key}\" must be a finite number");
            return (float)v;
        }

        public int Int(JsonObject o, string key, string what)
        {
            float v = Num(o, key, what, 0);
            // An absent member gives 0. The floor test lets -3 through and stops 2.5, and the
            // bound of about 1.07 billion keeps the cast within the range of int.
            return v == MathF.Floor(v) && Math.Abs(v) <= int.MaxValue / 2 ? (int)v : throw Bad(source, $"{what}: \"{key}\" must be a whole number");
        }

        /// <summary>
        /// Callers pass the time of the key before, or 0 for the first. Equal times are allowed: 0,
        /// 0.5, 0.5 passes and 0.5, 0.2 fails. An absent time is 0, so it can only be left out
        /// while the times before it are 0 too.
        /// </summary>
        public float Time(JsonObject o, string what, float notBefore)
        {
            float t = Num(o, "time", what, 0);
            if (t < 0) throw Bad(source, $"{what}: \"time\" must not be negative");
            if (t < notBefore) throw Bad(source, $"{what}: keys must be in time order");
            return t;
        }

        public Color Color(JsonObject o, string key, string what)
        {
            // The type is written as Engine.Color because inside this class the plain name means
            // this method. White is the neutral tint, so a slot or key without a colour leaves the
            // picture unchanged.
            if (o[key] == null) return Engine.Color.White;
            var s = StrictJson.AsString(o[key]);
            return Engine.Color.TryParseHex(s, out var c) ? c : throw Bad(source, $"{what}: \"{key}\" must be \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        /// <summary>
        /// Checks the shape of a key list and keeps its order, so that positions match the key
        /// numbers in messages. Members and time order are left to the caller, through Only and
        /// Time.
        /// </summary>
        public List<JsonObject> Keys(JsonNode? n, string what)
        {
            if (n is not JsonArray a || a.Count == 0) throw Bad(source, $"{what} must be a non-empty array of keys");
            var list = new List<JsonObject>(a.Count);
            foreach (var k in a) list.Add(k as JsonObject ?? throw Bad(source, $"{what}: every key must be an object"));
            return list;
        }

        /// <summary>
        /// Keeps an overlong member name from swamping the message: 40 characters stay whole, and
        /// longer ones are cut there and marked with dots.
        /// </summary>
        static string Short(string s) => s.Length > 40 ? s[..40] + "..." : s;
    }
}
