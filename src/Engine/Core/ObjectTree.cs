/*
 * Turns parsed JSON into live scene objects in three passes whose order matters. CreateObject
 * makes the objects depth first, attaches their components and stores the raw field values in a
 * BuildContext; ApplyFields then converts and sets those values; World.RefreshHierarchy comes
 * last. A failure in the first two passes destroys what was created and rethrows. Validate walks
 * the same JSON without creating anything, and shares TypeLookup and FindMember with the build.
 * AssetResolver has to be set before a build meets an asset value.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Builds scene objects from the JSON tree used by scene and template files (see docs/formats.md):
/// objects first, then field values (references resolved by path), then the creation and enable handlers
/// in hierarchy order, so every handler sees a fully wired tree.
/// </summary>
public static class ObjectTree
{
    /// <summary>Resolves {"asset": key, "sub": name} values: key, sub-asset name or null, wanted type.</summary>
    public static Func<string, string?, Type, object?>? AssetResolver { get; set; }

    /// <summary>Builds the objects of <paramref name="objects"/> (a JSON array) into a scene or under a parent.</summary>
    public static List<SceneObject> Build(JsonArray objects, Scene? scene, Transform? parent, string source)
    {
        var ctx = new BuildContext(source);
        var tops = new List<SceneObject>();
        try
        {
            foreach (var node in objects)
            {
                if (node is not JsonObject o) throw new InvalidDataException($"{source}: every object must be a JSON object");
                tops.Add(CreateObject(o, scene, parent, "", ctx));
            }
            // Runs after all the trees exist, so a field may refer to an object that comes later
            // in the file or under another top object.
            foreach (var (comp, fields) in ctx.Fields) ApplyFields(comp, fields, ctx);
        }
        catch
        {
            // No handler has run yet, so taking the half-built objects away leaves nothing behind.
            foreach (var so in ctx.Created) World.DestroyObjectNow(so);
            throw;
        }
        // Handlers started for one top object may destroy a later one, so each is checked just
        // before its turn. The returned list still contains such destroyed objects.
        foreach (var top in tops)
            if (!top.IsDestroyed) World.RefreshHierarchy(top);
        return tops;
    }

    /// <summary>
    /// Checks a scene or template tree without building it: every component type must exist and be a concrete
    /// component, every field named must be one the file may set. Throws <see cref="InvalidDataException"/> naming
    /// the file, the object path and the name.
    /// </summary>
    public static void Validate(JsonObject file, string source)
    {
        // A scene file holds an array of objects, while a template file is itself one object. A
        // file with none of these keys passes unchecked.
        if (file["objects"] is JsonArray objects)
            foreach (var o in objects) ValidateObject(o as JsonObject, "", source);
        else if (file["components"] != null || file["children"] != null) ValidateObject(file, "", source);
    }

    /// <summary>
    /// Callers cast with "as", so an entry of the wrong kind arrives here as null and is reported
    /// in one place.
    /// </summary>
    static void ValidateObject(JsonObject? o, string parentPath, string source)
    {
        if (o == null) throw new InvalidDataException($"{source}: every object must be a JSON object");
        string name = (string?)o["name"] ?? "New Object";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        if (o["components"] is JsonArray comps)
            foreach (var cn in comps)
            {
                if (cn is not JsonObject co) throw new InvalidDataException($"{source}: component entries of '{path}' must be objects");
                string typeName = (string?)co["type"] ?? throw new InvalidDataException($"{source}: a component of '{path}' has no \"type\"");
                var type = TypeLookup.Find(typeName) ?? throw new InvalidDataException($"{source}: unknown component type '{typeName}' on '{path}'");
                // An abstract transform type is let through because CreateObject does not
                // instantiate a listed transform; it uses the one the object already has.
                if (!typeof(Component).IsAssignableFrom(type) || (type.IsAbstract && !typeof(Transform).IsAssignableFrom(type)))
                    throw new InvalidDataException($"{source}: '{typeName}' on '{path}' is not a concrete component type");
                // Checks names, not values: a wrong number format, a broken reference or a missing
                // asset shows up in Build.
                if (co["fields"] is JsonObject fields)
                    foreach (var (key, _) in fields)
                        if (FindMember(type, key) == null)
                            throw new InvalidDataException($"{source}: {type.Name} on '{path}' has no settable field '{key}'");
            }
        if (o["children"] is JsonArray children)
            foreach (var ch in children) ValidateObject(ch as JsonObject, path, source);
    }

    public static JsonObject Parse(string json, string source)
    {
        return Content.StrictJson.Parse(json, source) as JsonObject ?? throw new InvalidDataException($"{source}: the top level must be a JSON object");
    }

    /// <summary>
    /// State of a single Build call. Created lists every object, children included, for the
    /// clean-up on failure; Fields keeps components in creation order; ByPath serves the
    /// references.
    /// </summary>
    sealed class BuildContext
    {
        public readonly string Source;
        public readonly Dictionary<string, SceneObject> ByPath = new();
        public readonly List<(Component, JsonObject)> Fields = new();
        public readonly List<SceneObject> Created = new();
        public BuildContext(string source) => Source = source;
    }

    static SceneObject CreateObject(JsonObject o, Scene? scene, Transform? parent, string parentPath, BuildContext ctx)
    {
        string name = (string?)o["name"] ?? "New Object";
        // The scene comes from the parent first, then from the argument, then from the world's
        // active scene. The transform's type is fixed at construction, so the component list has
        // to be searched for it beforehand.
        var so = new SceneObject(name, parent?.SceneObject.scene ?? scene ?? World.ActiveSceneForNewObjects, TransformType(o));
        // Recorded at once, so that an exception further down in this method still gets the object
        // removed.
        ctx.Created.Add(so);
        // Parent before any handler can run; the object is not active-refreshed until the end.
        if (parent != null) so.Transform.SetParentQuiet(parent);
        var t = so.Transform;
        // A missing key and a JSON null both read as null here, so the object keeps its default
        // for that setting.
        if (o["position"] is JsonNode p) t.localPosition = (Vector3)Convert(p, typeof(Vector3), ctx)!;
        if (o["rotation"] is JsonNode r) t.localRotation = (Quaternion)Convert(r, typeof(Quaternion), ctx)!;
        // Replaces any "rotation" read just before. The angle is in degrees about the Z axis: 90
        // becomes about 1.571 radians.
        if (o["eulerZ"] is JsonNode ez) t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)ez * MathF.PI / 180f);
        if (o["scale"] is JsonNode s) t.localScale = (Vector3)Convert(s, typeof(Vector3), ctx)!;
        if (o["layer"] is JsonNode l) so.layer = (int)l;
        if (o["tag"] is JsonNode tg) so.tag = (string)tg!;
        if (o["active"] is JsonNode a && !(bool)a) so.SetActiveQuiet(false);
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // The first object with a path keeps it. With two siblings named "Item" under "Panel", a
        // reference to "Panel/Item" reaches the one listed first.
        ctx.ByPath.TryAdd(path, so);

        if (o["components"] is JsonArray comps)
        {
            foreach (var cn in comps)
            {
                if (cn is not JsonObject co) throw new InvalidDataException($"{ctx.Source}: component entries of '{path}' must be objects");
                string typeName = (string?)co["type"] ?? throw new InvalidDataException($"{ctx.Source}: a component of '{path}' has no \"type\"");
                var type = TypeLookup.Find(typeName) ?? throw new InvalidDataException($"{ctx.Source}: unknown component type '{typeName}' on '{path}'");
                Component c;
                // Listing a transform adds no component; the entry just supplies values for the
                // transform that already exists.
                if (typeof(Transform).IsAssignableFrom(type)) c = so.Transform;
                else
                {
                    if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                        throw new InvalidDataException($"{ctx.Source}: '{typeName}' on '{path}' is not a concrete component type");
                    c = SceneObject.CreateComponent(type);
                    so.Attach(c);
                }
                if (co["enabled"] is JsonNode en && !(bool)en) c.EnabledQuiet = false;
                // Set aside instead of applied, since the objects these values refer to may not
                // exist yet.
                if (co["fields"] is JsonObject fields) ctx.Fields.Add((c, fields));
            }
        }
        if (o["children"] is JsonArray children)
            foreach (var ch in children)
            {
                if (ch is not JsonObject cho) throw new InvalidDataException($"{ctx.Source}: children of '{path}' must be objects");
                // The return value is not needed: the child is attached through the parent
                // transform and recorded in the context.
                CreateObject(cho, scene, so.Transform, path, ctx);
            }
        return so;
    }

    /// <summary>A transform subclass listed among the components (a UI rectangle) replaces the plain transform.</summary>
    static Type? TransformType(JsonObject o)
    {
        // Takes the first concrete subclass in the list; null leaves the choice to the SceneObject
        // constructor. Unknown type names are passed over here and reported by CreateObject.
        if (o["components"] is not JsonArray comps) return null;
        foreach (var cn in comps)
            if (cn is JsonObject co && (string?)co["type"] is string tn && TypeLookup.Find(tn) is Type t
                && t != typeof(Transform) && typeof(Transform).IsAssignableFrom(t) && !t.IsAbstract)
                return t;
        return null;
    }

    static void ApplyFields(Component c, JsonObject fields, BuildContext ctx)
    {
        var type = c.GetType();
        foreach (var (key, value) in fields)
        {
            // Searches the component's actual type, which for a transform entry can differ from
            // the type named in the file.
            var member = FindMember(type, key)
                ?? throw new InvalidDataException($"{ctx.Source}: {type.Name} on '{c.Name}' has no settable field '{key}'");
            try
            {
                switch (member)
                {
                    case FieldInfo f: f.SetValue(c, Convert(value, f.FieldType, ctx)); break;
                    case PropertyInfo p: p.SetValue(c, Convert(value, p.PropertyType, ctx)); break;
                }
            }
            catch (Exception e) when (e is not InvalidDataException)
            {
                // Errors that are already InvalidDataException pass through unwrapped, as they
                // name the source themselves. A property setter's exception arrives inside a
                // TargetInvocationException, so the inner message is the useful one.
                throw new InvalidDataException($"{ctx.Source}: cannot set {type.Name}.{key} on '{c.Name}': {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Searches from the given type towards its bases, so the most derived member wins, and at each
    /// level a field comes before a property. DeclaredOnly at each level makes private [Serialized]
    /// members of base classes reachable. A member that exists but may not be set is passed over
    /// and the search goes on.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)))) return f;
            var p = t.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            if (p != null && p.SetMethod != null && (p.SetMethod.IsPublic || p.IsDefined(typeof(SerializedAttribute)))) return p;
        }
        return null;
    }

    /// <summary>Converts a JSON value to a field's type.</summary>
    static object? Convert(JsonNode? node, Type t, BuildContext ctx)
    {
        // JSON null gives a value type its default, such as 0 for an int, and gives null to
        // reference and nullable types.
        if (node == null) return t.IsValueType && Nullable.GetUnderlyingType(t) == null ? Activator.CreateInstance(t) : null;
        var under = Nullable.GetUnderlyingType(t);
        // From here on a nullable type is treated as the type it wraps; boxing makes the result
        // fit the nullable member.
        if (under != null) t = under;
        if (t == typeof(string)) return (string?)node;
        if (t == typeof(bool)) return (bool)node;
        if (t == typeof(int)) return (int)node;
        if (t == typeof(long)) return (long)node;
        if (t == typeof(float)) return (float)node;
        if (t == typeof(double)) return (double)node;
        if (t == typeof(short)) return (short)node;
        if (t == typeof(byte)) return (byte)node;
        if (t == typeof(uint)) return (uint)node;
        if (t.IsEnum)
        {
            var v = node.AsValue();
            // Accepts a name in any letter case or a number: "moved" and 1 both give
            // TouchPhase.Moved.
            if (v.TryGetValue(out string? s)) return Enum.Parse(t, s!, ignoreCase: true);
            return Enum.ToObject(t, (long)node);
        }
        if (t == typeof(Vector2)) { var a = Floats(node, 2, ctx); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Floats(node, 3, ctx); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { var a = Floats(node, 4, ctx); return new Vector4(a[0], a[1], a[2], a[3]); }
        // Scaled to unit length, so [0, 0, 0, 2] is stored as (0, 0, 0, 1).
        if (t == typeof(Quaternion)) { var a = Floats(node, 4, ctx); return Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3])); }
        if (t == typeof(Color)) return ParseColor(node, ctx);
        if (t == typeof(RectF)) { var a = Floats(node, 4, ctx); return new RectF(a[0], a[1], a[2], a[3]); }
        // References and assets are tested before the array and record cases; otherwise an object
        // with a "ref" key would be read as a record with a field of that name.
        if (node is JsonObject refObj && refObj["ref"] is JsonNode refPath) return ResolveRef((string)refPath!, (string?)refObj["component"], t, ctx);
        if (node is JsonObject assetObj && assetObj["asset"] is JsonNode key) return ResolveAsset((string)key!, (string?)assetObj["sub"], t, ctx);
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var arr = node as JsonArray ?? throw new InvalidDataException($"{ctx.Source}: expected an array for {t.Name}");
            var result = Array.CreateInstance(et, arr.Count);
            // Elements go through Convert too, so arrays can hold references, assets, records or
            // further arrays.
            for (int i = 0; i < arr.Count; i++) result.SetValue(Convert(arr[i], et, ctx), i);
            return result;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var arr = node as JsonArray ?? throw new InvalidDataException($"{ctx.Source}: expected an array for a list of {et.Name}");
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in arr) list.Add(Convert(item, et, ctx));
            return list;
        }
        // Engine objects are excluded because a file can only point at them, by "ref" or "asset",
        // and not describe them inline.
        if (node is JsonObject record && !typeof(EngineObject).IsAssignableFrom(t))
        {
            // Held as object, so a struct stays in one box and the reflection setters below write
            // into that box instead of a temporary copy.
            var inst = Activator.CreateInstance(t)!;
            foreach (var (k, v) in record)
            {
                var m = FindMember(t, k) ?? throw new InvalidDataException($"{ctx.Source}: {t.Name} has no field '{k}'");
                if (m is FieldInfo f) f.SetValue(inst, Convert(v, f.FieldType, ctx));
                else if (m is PropertyInfo p) p.SetValue(inst, Convert(v, p.PropertyType, ctx));
            }
            return inst;
        }
        throw new InvalidDataException($"{ctx.Source}: cannot turn {node.ToJsonString()} into {t.Name}");
    }

    /// <summary>
    /// The count must match exactly; a short array is an error and is not padded with zeros.
    /// </summary>
    static float[] Floats(JsonNode node, int n, BuildContext ctx)
    {
        if (node is not JsonArray a || a.Count != n) throw new InvalidDataException($"{ctx.Source}: expected an array of {n} numbers, got {node.ToJsonString()}");
        var r = new float[n];
        for (int i = 0; i < n; i++) r[i] = (float)a[i]!;
        return r;
    }

    static Color ParseColor(JsonNode node, BuildContext ctx)
    {
        if (node is JsonArray a)
        {
            if (a.Count is < 3 or > 4) throw new InvalidDataException($"{ctx.Source}: a colour needs 3 or 4 numbers");
            // Without a fourth number alpha is 1, so [1, 0, 0] is an opaque red.
            return new Color((float)a[0]!, (float)a[1]!, (float)a[2]!, a.Count == 4 ? (float)a[3]! : 1f);
        }
        if (node is JsonValue jv && jv.TryGetValue<string>(out var hex) && Color.TryParseHex(hex, out var parsed)) return parsed;
        throw new InvalidDataException($"{ctx.Source}: '{node!.ToJsonString()}' is not a colour (use [r,g,b,a] or \"#RRGGBB\")");
    }

    /// <summary>
    /// Paths run from a top object and are limited to the objects of this build, as ByPath holds
    /// nothing else.
    /// </summary>
    static object? ResolveRef(string path, string? componentName, Type wanted, BuildContext ctx)
    {
        if (!ctx.ByPath.TryGetValue(path, out var so))
            throw new InvalidDataException($"{ctx.Source}: reference to '{path}', which is not in this file");
        // When the member accepts the scene object itself, that is the result, and a "component"
        // name in the reference is not looked at.
        if (wanted == typeof(SceneObject) || wanted == typeof(EngineObject) || wanted == typeof(object)) return so;
        // A named component narrows the search, which helps when the member's type is a base
        // class; without a name the member's own type is searched for.
        var ct = componentName != null ? TypeLookup.Find(componentName) ?? throw new InvalidDataException($"{ctx.Source}: unknown component type '{componentName}'") : wanted;
        if (ct == typeof(Transform) || wanted == typeof(Transform)) return so.Transform;
        return so.GetComponent(ct) ?? throw new InvalidDataException($"{ctx.Source}: '{path}' has no {ct.Name}");
    }

    static object? ResolveAsset(string key, string? sub, Type wanted, BuildContext ctx)
    {
        var resolver = AssetResolver ?? throw new InvalidDataException($"{ctx.Source}: asset '{key}' referenced but no asset system is running");
        // A null from the resolver counts as an error, so a missing asset stops the build instead
        // of leaving the field empty.
        return resolver(key, sub, wanted) ?? throw new InvalidDataException($"{ctx.Source}: asset '{key}'{(sub != null ? $" ({sub})" : "")} not found as {wanted.Name}");
    }
}
