using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content;

/// <summary>
/// JSON reading for files from outside: a member name given twice, a string with an unpaired surrogate escape
/// ("\ud800") and text that is not JSON all give <see cref="InvalidDataException"/> at once, so no later
/// access of the tree can fail with a runtime exception of the JSON library.
/// </summary>
public static class StrictJson
{
    static readonly JsonDocumentOptions _options = new() { AllowDuplicateProperties = false };

    public static JsonNode? Parse(string json, string source)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, null, _options); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON ({e.Message})", e); }
        Check(root, source);
        return root;
    }

    /// <summary>Walks the tree once: every member is enumerated and every string read.</summary>
    static void Check(JsonNode? root, string source)
    {
        var pending = new Stack<JsonNode?>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case JsonObject o:
                    try
                    {
                        foreach (var (_, v) in o) pending.Push(v);
                    }
                    catch (ArgumentException e) { throw new InvalidDataException($"{source}: {e.Message}", e); }
                    break;
                case JsonArray a:
                    foreach (var v in a) pending.Push(v);
                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    try { v.GetValue<string>(); }
                    catch (InvalidOperationException e) { throw new InvalidDataException($"{source}: a string is not valid text ({e.Message})", e); }
                    break;
            }
        }
    }

    /// <summary>The node as a string when it is a JSON string; otherwise none.</summary>
    public static string? AsString(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>The node as a number when it is a JSON number; otherwise none.</summary>
    public static double? AsNumber(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : null;
}
