using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// How something is drawn: a shader name, a tint and named float, vector and texture properties ("_MainTex" is the
/// main texture). A material file in a bundle names its textures by asset key; they are looked up on first use,
/// so a material may point into another bundle (the builder records that dependency).
/// </summary>
public class Material : ContentAsset
{
    public const string MainTexture = "_MainTex";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _textureKeys = new(StringComparer.Ordinal);

    public Material(string name, string shaderName = "") : base(name) => ShaderName = shaderName;

    /// <summary>A copy of <paramref name="source"/>'s shader and properties.</summary>
    public Material(Material source) : base(source.Name)
    {
        ShaderName = source.ShaderName;
        Color = source.Color;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._textureKeys) _textureKeys[k] = v;
    }

    public string ShaderName { get; set; }
    public Color Color { get; set; } = Color.White;

    public Texture? MainTex
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _textureKeys.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value)
    {
        _textureKeys.Remove(name);
        _textures[name] = value;
    }

    /// <summary>The texture of the property; one named by asset key is looked up once, when first asked for.</summary>
    public Texture? GetTexture(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t is { IsDestroyed: false } ? t : null;
        if (!_textureKeys.Remove(name, out var key)) return null;
        var found = ObjectTree.AssetResolver?.Invoke(key, null, typeof(Texture)) as Texture;
        if (found == null) EngineLog.Warning($"material '{Name}': texture '{key}' of {name} is in no open bundle");
        _textures[name] = found;
        return found;
    }

    /// <summary>The asset keys of the textures a material file names, for the content builder.</summary>
    public IEnumerable<string> TextureKeys => _textureKeys.Values;

    /// <summary>
    /// Reads a material file: {"shader": "name", "color": [r, g, b, a], "floats": {"_Name": 1.0},
    /// "vectors": {"_Name": [x, y, z, w]}, "textures": {"_MainTex": "assets/images/page.png"}}; every member optional.
    /// Bad input gives <see cref="InvalidDataException"/>.
    /// </summary>
    public static Material FromJson(string name, string json)
    {
        var root = StrictJson.Parse(json, name) as JsonObject ?? throw new InvalidDataException($"{name}: a material file must be a JSON object");
        var m = new Material(name);
        foreach (var (key, value) in root)
        {
            switch (key)
            {
                case "shader": m.ShaderName = StrictJson.AsString(value) ?? throw Bad(name, "\"shader\" must be a string"); break;
                case "color":
                    var c = Numbers(value, 4, name, "\"color\"");
                    m.Color = new Color(c[0], c[1], c[2], c[3]);
                    break;
                case "floats":
                    foreach (var (k, v) in Members(value, name, key))
                        m._floats[k] = StrictJson.AsNumber(v) is double d ? (float)d : throw Bad(name, $"float '{k}' must be a number");
                    break;
                case "vectors":
                    foreach (var (k, v) in Members(value, name, key))
                    {
                        var n = Numbers(v, 4, name, $"vector '{k}'");
                        m._vectors[k] = new Vector4(n[0], n[1], n[2], n[3]);
                    }
                    break;
                case "textures":
                    foreach (var (k, v) in Members(value, name, key))
                        m._textureKeys[k] = StrictJson.AsString(v) ?? throw Bad(name, $"texture '{k}' must be an asset key (a string)");
                    break;
                default: throw Bad(name, $"unknown member \"{key}\" (shader, color, floats, vectors, textures)");
            }
        }
        return m;
    }

    static InvalidDataException Bad(string source, string what) => new($"{source}: {what}");

    static JsonObject Members(JsonNode? n, string source, string what) =>
        n as JsonObject ?? throw Bad(source, $"\"{what}\" must be an object");

    static float[] Numbers(JsonNode? n, int count, string source, string what)
    {
        if (n is not JsonArray a || a.Count != count) throw Bad(source, $"{what} must be an array of {count} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++) r[i] = StrictJson.AsNumber(a[i]) is double d ? (float)d : throw Bad(source, $"{what} must be an array of {count} numbers");
        return r;
    }
}
