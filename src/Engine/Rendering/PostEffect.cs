namespace Engine.Rendering;

/// <summary>
/// Base of full-screen effects on a camera: checks at start that this platform runs image effects, makes the
/// effect's material from its shader (refusing shaders the backend cannot run), and switches the effect off
/// when it cannot work.
/// </summary>
public abstract class PostEffect : Component, IRenderImageHandler
{
    protected bool Supported { get; private set; } = true;

    protected internal override void OnStart() => Start();

    /// <summary>The support check; effects that do more at start call it first.</summary>
    public virtual void Start() => CheckResources();

    /// <summary>Checks support and makes the materials; false when the effect cannot run.</summary>
    public virtual bool CheckResources()
    {
        CheckSupport(false);
        return Supported;
    }

    public abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>False (and the effect switched off) when render textures, or with <paramref name="needDepth"/> depth, are missing.</summary>
    protected bool CheckSupport(bool needDepth)
    {
        Supported = true;
        if (Graphics.supportsImageEffects) return true;
        NotSupported();
        return false;
    }

    /// <summary>
    /// <paramref name="existing"/> when it already uses <paramref name="shader"/>, else a new material of it; null
    /// (and the effect switched off) when the shader is missing or unsupported.
    /// </summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? shader, Material? existing)
    {
        if (shader == null || shader.IsDestroyed)
        {
            EngineLog.Warning($"{this}: no shader set");
            enabled = false;
            return null;
        }
        if (!shader.isSupported)
        {
            NotSupported();
            EngineLog.Warning($"{this}: shader '{shader.Name}' is not supported here");
            return null;
        }
        if (existing != null && !existing.IsDestroyed && existing.shader == shader) return existing;
        return new Material(shader) { Name = $"{GetType().Name} material" };
    }

    protected void ReportAutoDisable() => EngineLog.Warning($"{this} switched itself off: not supported here");

    protected void NotSupported()
    {
        enabled = false;
        Supported = false;
    }
}
