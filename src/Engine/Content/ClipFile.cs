/*
 * Turns the JSON text of an animation clip into an AnimationClip in one pass: header values first,
 * then events, then curves with their keys. Missing optional values get defaults, while a
 * malformed entry stops the read with an InvalidDataException, so a caller gets a complete clip or
 * an exception. No state is kept between calls.
 */
using System.Text.Json.Nodes;
using Engine.Animation;

namespace Engine.Content;

/// <summary>
/// Reads animation clip files (JSON): {"name": "...", "length": 1.5, "loop": false,
/// "events": [{"time": 0.5, "functionName": "OnHit", "parameter": "x", "floatParameter": 0, "intParameter": 0}],
/// "curves": [{"componentType": "Engine.Transform", "field": "x", "keys": [[0, 0], [1, 5]]}]}.
/// </summary>
public static class ClipFile
{
    public static AnimationClip Read(string fallbackName, string json)
    {
        var root = ObjectTree.Parse(json, fallbackName);
        try
        {
            float length = root["length"] is JsonNode l ? (float)l : 0f;
            if (length < 0 || float.IsNaN(length)) throw new InvalidDataException($"{fallbackName}: \"length\" must not be negative");
            var clip = new AnimationClip((string?)root["name"] ?? fallbackName, length) { loop = (bool?)root["loop"] ?? false };
            // A missing "events", or one that is not an array, counts as an empty list.
            foreach (var n in root["events"] as JsonArray ?? [])
            {
                if (n is not JsonObject o) throw new InvalidDataException($"{fallbackName}: every event must be an object");
                // The casts give null for an absent value, which lets ?? supply the default, but
                // throw for a value of the wrong kind. "parameter" wins over "stringParameter".
                clip.AddEvent(new AnimationEvent
                {
                    time = (float?)o["time"] ?? 0f,
                    functionName = (string?)o["functionName"] ?? throw new InvalidDataException($"{fallbackName}: an event has no \"functionName\""),
                    stringParameter = (string?)o["parameter"] ?? (string?)o["stringParameter"] ?? "",
                    floatParameter = (float?)o["floatParameter"] ?? 0f,
                    intParameter = (int?)o["intParameter"] ?? 0,
                });
            }
            foreach (var n in root["curves"] as JsonArray ?? [])
            {
                if (n is not JsonObject o) throw new InvalidDataException($"{fallbackName}: every curve must be an object");
                var curve = new FloatCurve { componentType = (string?)o["componentType"] ?? "", field = (string?)o["field"] ?? "" };
                foreach (var k in o["keys"] as JsonArray ?? [])
                {
                    if (k is not JsonArray pair || pair.Count != 2) throw new InvalidDataException($"{fallbackName}: a curve key must be [time, value]");
                    if (StrictJson.AsNumber(pair[0]) is not double t || StrictJson.AsNumber(pair[1]) is not double v)
                        throw new InvalidDataException($"{fallbackName}: a curve key must be [time, value] numbers");
                    // Keys keep their file order: [[0, 0], [1, 5]] adds value 0 at time 0, then
                    // value 5 at time 1.
                    curve.keys.Add(new Keyframe((float)t, (float)v));
                }
                clip.curves.Add(curve);
            }
            return clip;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // Failed JsonNode casts arrive here and gain the clip's name; the
            // InvalidDataExceptions thrown above do not match the filter and pass unchanged.
            throw new InvalidDataException($"{fallbackName}: {e.Message}", e);
        }
    }
}
