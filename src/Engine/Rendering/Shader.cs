using System.Reflection;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// GLSL programs in numbered passes with the properties a material sets on them. Read from a ".shader" text
/// asset (format in docs/presentation.md) out of a bundle, or built into the engine; <see cref="Find"/> looks both
/// up by the name the file declares. The backend compiles a pass when it first draws with it and marks the shader
/// unsupported when that fails.
/// </summary>
public sealed class Shader : ContentAsset
{
    static readonly object _gate = new();
    static readonly List<WeakReference<Shader>> _loaded = new();
    static Dictionary<string, Shader>? _builtIn;
    string? _problem;

    Shader(string name, string? vertex, IReadOnlyList<ShaderPass> passes, IReadOnlyList<ShaderProperty> properties) : base(name)
    {
        Vertex = vertex;
        Passes = passes;
        Properties = properties;
    }

    /// <summary>The vertex stage of passes that bring none of their own (null: the backend's standard one).</summary>
    public string? Vertex { get; }
    public IReadOnlyList<ShaderPass> Passes { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }
    public int passCount => Passes.Count;
    public bool isSupported => _problem == null && !IsDestroyed;
    /// <summary>Why the shader cannot be used here, once the backend found out.</summary>
    public string? Problem => _problem;

    /// <summary>Called by a backend that cannot run the shader; post effects then switch themselves off.</summary>
    public void MarkUnsupported(string problem)
    {
        if (_problem != null) return;
        _problem = problem;
        EngineLog.Error($"shader '{Name}' is not supported: {problem}");
    }

    public ShaderProperty? FindProperty(string name)
    {
        foreach (var p in Properties)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>Reads a shader file; <paramref name="source"/> names it in errors, which are <see cref="InvalidDataException"/>s.</summary>
    public static Shader Parse(string source, string text)
    {
        var (name, vertex, passes, props) = ShaderReader.Read(source, text);
        var s = new Shader(name, vertex, passes, props);
        lock (_gate)
        {
            _loaded.RemoveAll(w => !w.TryGetTarget(out var t) || t.IsDestroyed);
            _loaded.Add(new WeakReference<Shader>(s));
        }
        return s;
    }

    /// <summary>The most recently loaded live shader of that name, else the built-in one, else null.</summary>
    public static Shader? Find(string name)
    {
        lock (_gate)
        {
            for (int i = _loaded.Count - 1; i >= 0; i--)
                if (_loaded[i].TryGetTarget(out var s) && !s.IsDestroyed && s.Name == name && !IsBuiltIn(s)) return s;
            _builtIn ??= LoadBuiltIn();
            return _builtIn.TryGetValue(name, out var b) ? b : null;
        }
    }

    /// <summary>The names of the shaders built into the engine.</summary>
    public static IReadOnlyCollection<string> BuiltInNames
    {
        get
        {
            lock (_gate) return (_builtIn ??= LoadBuiltIn()).Keys;
        }
    }

    static bool IsBuiltIn(Shader s) => _builtIn != null && _builtIn.TryGetValue(s.Name, out var b) && ReferenceEquals(b, s);

    static Dictionary<string, Shader> LoadBuiltIn()
    {
        var map = new Dictionary<string, Shader>(StringComparer.Ordinal);
        var asm = typeof(Shader).Assembly;
        foreach (var res in asm.GetManifestResourceNames())
        {
            if (!res.EndsWith(".shader", StringComparison.Ordinal)) continue;
            using var stream = asm.GetManifestResourceStream(res)!;
            using var reader = new StreamReader(stream);
            var (name, vertex, passes, props) = ShaderReader.Read(res, reader.ReadToEnd());
            map[name] = new Shader(name, vertex, passes, props);
        }
        return map;
    }
}
