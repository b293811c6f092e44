using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// How something is drawn: a shader, a tint and named float, vector and texture properties ("_MainTex" is the
/// main texture; a texture property holds a <see cref="Texture"/> or a <see cref="RenderTexture"/>). A material
/// file in a bundle names its shader by name, found with <see cref="Shader.Find"/> on first use, and its textures
/// by asset key, looked up on first use, so a material may point into another bundle (the builder records that
/// dependency). Values the shader does not declare are kept too. What the draw list records is a snapshot
/// (<see cref="State"/>), so a value changed after a draw does not change that draw.
/// </summary>
public class Material : ContentAsset
{
    public const string MainTexture = "_MainTex";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, EngineObject?> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _textureKeys = new(StringComparer.Ordinal);
    Shader? _shader;
    string _shaderName;
    MaterialState? _state;

    public Material(Shader shader) : base(shader?.Name ?? "")
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        _shaderName = shader.Name;
    }

    public Material(string name, string shaderName = "") : base(name) => _shaderName = shaderName ?? "";

    /// <summary>A copy of <paramref name="source"/>'s shader and properties.</summary>
    public Material(Material source) : base(source.Name)
    {
        _shaderName = source._shaderName;
        _shader = source._shader;
        Color = source.Color;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._textureKeys) _textureKeys[k] = v;
    }

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            value ??= "";
            if (value == _shaderName) return;
            _shaderName = value;
            _shader = null;
            _state = null;
        }
    }

    /// <summary>The shader; one named by <see cref="ShaderName"/> only is found when first asked for (null: none such).</summary>
    public Shader? shader
    {
        get
        {
            if (_shader is { IsDestroyed: false }) return _shader;
            _shader = _shaderName.Length > 0 ? Shader.Find(_shaderName) : null;
            return _shader;
        }
        set
        {
            _shader = value;
            _shaderName = value?.Name ?? "";
            _state = null;
        }
    }

    public int passCount => shader?.passCount ?? 0;

    public Color Color { get; set; } = Color.White;

    public Texture? MainTex
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    public bool HasProperty(string name) =>
        shader?.FindProperty(name) != null || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name)
        || _textureKeys.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        _state = null;
    }

    public float GetFloat(string name) =>
        _floats.TryGetValue(name, out var v) ? v : shader?.FindProperty(name)?.Default.X ?? 0;

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        _state = null;
    }

    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v : shader?.FindProperty(name)?.Default ?? Vector4.Zero;

    public void SetTexture(string name, Texture? value) => PutTexture(name, value);

    public void SetTexture(string name, RenderTexture? value) => PutTexture(name, value);

    void PutTexture(string name, EngineObject? value)
    {
        _textureKeys.Remove(name);
        _textures[name] = value;
        _state = null;
    }

    /// <summary>The texture of the property; one named by asset key is looked up once, when first asked for.</summary>
    public Texture? GetTexture(string name) => TextureObject(name) as Texture;

    /// <summary>The render texture the property holds, if it holds one.</summary>
    public RenderTexture? GetRenderTexture(string name) => TextureObject(name) as RenderTexture;

    EngineObject? TextureObject(string name)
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

    /// <summary>The shader and values as they are now, shared by every draw until one of them changes; null without a shader.</summary>
    public MaterialState? State
    {
        get
        {
            var s = shader;
            if (s == null) return null;
            if (_state != null && ReferenceEquals(_state.Shader, s)) return _state;
            return _state = Snapshot(s);
        }
    }

    MaterialState Snapshot(Shader s)
    {
        foreach (var key in _textureKeys.Keys.ToList()) TextureObject(key);
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        var vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        foreach (var p in s.Properties)
        {
            if (p.Type == ShaderPropertyType.Float) floats[p.Name] = p.Default.X;
            else if (p.Type == ShaderPropertyType.Vector) vectors[p.Name] = p.Default;
        }
        foreach (var (k, v) in _floats) floats[k] = v;
        foreach (var (k, v) in _vectors) vectors[k] = v;
        return new MaterialState(this, s, floats, vectors, _textures.ToArray());
    }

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

/// <summary>A material's shader and values frozen when a draw was recorded.</summary>
public sealed class MaterialState
{
    readonly Dictionary<string, float> _floats;
    readonly Dictionary<string, Vector4> _vectors;
    readonly KeyValuePair<string, EngineObject?>[] _textures;

    internal MaterialState(Material owner, Shader shader, Dictionary<string, float> floats, Dictionary<string, Vector4> vectors,
        KeyValuePair<string, EngineObject?>[] textures)
    {
        Owner = owner;
        Shader = shader;
        _floats = floats;
        _vectors = vectors;
        _textures = textures;
    }

    public Material Owner { get; }
    public Shader Shader { get; }
    /// <summary>Float values by name, declared defaults included.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyList<KeyValuePair<string, EngineObject?>> Textures => _textures;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public EngineObject? GetTexture(string name)
    {
        foreach (var (k, v) in _textures)
            if (k == name) return v;
        return null;
    }
}
