using System.Numerics;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// A shader with values for its properties: floats, four-float vectors and textures (a <see cref="Texture"/> or a
/// <see cref="RenderTexture"/>). Names the shader does not declare are kept too, as the shader may still read them.
/// What the draw list records is a snapshot, so a value changed after a draw does not change that draw.
/// </summary>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, EngineObject?> _textures = new(StringComparer.Ordinal);
    Shader _shader;
    MaterialState? _state;

    public Material(Shader shader) : base(shader?.Name ?? "")
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    public Material(Material source) : this(source.shader)
    {
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public Shader shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            _state = null;
        }
    }

    public int passCount => _shader.passCount;

    public bool HasProperty(string name) =>
        _shader.FindProperty(name) != null || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        _state = null;
    }

    public float GetFloat(string name) =>
        _floats.TryGetValue(name, out var v) ? v : _shader.FindProperty(name)?.Default.X ?? 0;

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        _state = null;
    }

    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v : _shader.FindProperty(name)?.Default ?? Vector4.Zero;

    public void SetTexture(string name, Texture? texture) => PutTexture(name, texture);

    public void SetTexture(string name, RenderTexture? texture) => PutTexture(name, texture);

    /// <summary>A <see cref="Texture"/>, a <see cref="RenderTexture"/> or null.</summary>
    public EngineObject? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    void PutTexture(string name, EngineObject? texture)
    {
        _textures[name] = texture;
        _state = null;
    }

    /// <summary>The values as they are now, shared by every draw until one of them changes.</summary>
    public MaterialState State => _state ??= Snapshot();

    MaterialState Snapshot()
    {
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        var vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        foreach (var p in _shader.Properties)
        {
            if (p.Type == ShaderPropertyType.Float) floats[p.Name] = p.Default.X;
            else if (p.Type == ShaderPropertyType.Vector) vectors[p.Name] = p.Default;
        }
        foreach (var (k, v) in _floats) floats[k] = v;
        foreach (var (k, v) in _vectors) vectors[k] = v;
        return new MaterialState(this, _shader, floats, vectors, _textures.ToArray());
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
