namespace Engine.Rendering;

/// <summary>
/// Drawing into render textures: each call records commands in the frame's draw list, which the backend plays in
/// order, so this is meant for the render phase (post effects' <see cref="IPostRenderHandler.OnPostRender"/> and
/// <see cref="IRenderImageHandler.OnRenderImage"/>).
/// </summary>
public static class Graphics
{
    /// <summary>Render textures, stencil and shaders work here; a backend without them turns it off at start.</summary>
    public static bool supportsImageEffects { get; set; } = true;

    internal static RenderTexture? ActiveColor { get; private set; }
    internal static RenderTexture? ActiveDepth { get; private set; }

    static DrawList List => FrameDriver.DrawList;

    /// <summary>Draws into <paramref name="target"/> with its own depth and stencil (null: the screen).</summary>
    public static void SetRenderTarget(RenderTexture? target) => SetRenderTarget(target, target);

    /// <summary>Draws into the colour of <paramref name="color"/> with the depth and stencil of <paramref name="depthStencil"/>.</summary>
    public static void SetRenderTarget(RenderTexture? color, RenderTexture? depthStencil)
    {
        if (EngineObject.IsNull(color)) color = null;
        if (EngineObject.IsNull(depthStencil) || depthStencil!.depth == 0) depthStencil = null;
        ActiveColor = color;
        ActiveDepth = depthStencil;
        List.SetRenderTarget(color, depthStencil);
    }

    public static void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        var what = (clearColor ? ClearFlags.Color : 0) | (clearDepth ? ClearFlags.Depth | ClearFlags.Stencil : 0);
        if (what != 0) List.ClearTarget(what, backgroundColor);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen), scaled to fit.</summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination)
    {
        SetRenderTarget(destination);
        List.Blit(Live(source), null, 0);
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> through one pass of the
    /// material, or every pass in turn when <paramref name="pass"/> is -1.
    /// </summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination, Material material, int pass = -1)
    {
        SetRenderTarget(destination);
        Blit(source, material, pass);
    }

    /// <summary>Like the other blits, into the current target (<see cref="SetRenderTarget(RenderTexture?, RenderTexture?)"/>).</summary>
    public static void Blit(RenderTexture? source, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (material.IsDestroyed) return;
        var state = material.State;
        if (state == null)
        {
            EngineLog.Warning($"blit: material '{material.Name}' has no shader (named '{material.ShaderName}')");
            return;
        }
        if (pass >= state.Shader.passCount)
        {
            EngineLog.Warning($"blit: shader '{state.Shader.Name}' has no pass {pass}");
            return;
        }
        if (pass >= 0) List.Blit(Live(source), state, pass);
        else
            for (int p = 0; p < state.Shader.passCount; p++) List.Blit(Live(source), state, p);
    }

    static RenderTexture? Live(RenderTexture? t) => EngineObject.IsNull(t) ? null : t;

    internal static void BeginFrame()
    {
        ActiveColor = null;
        ActiveDepth = null;
    }
}
