using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The full-size targets of the stencil-limited blooms: the camera's colour texture with depth and stencil (made
/// only while the camera allows anti-aliasing) and the glow buffer. They are made again when the screen size or the
/// camera's anti-aliasing setting differs from the one they were made for.
/// </summary>
sealed class BloomTargets(Action rebuilt)
{
    public RenderTexture? CameraRenderTexture { get; private set; }
    public RenderTexture? Buffer { get; private set; }
    public Vector2 ScreenResolution { get; private set; }
    public bool AllowMSAA { get; private set; }

    public static bool Allows(Camera2D? cam) => cam != null && cam.allowMSAA;

    /// <summary>The opposite of the camera's setting, so that the first frame always makes the targets again.</summary>
    public void Start(Camera2D? cam) => AllowMSAA = !Allows(cam);

    /// <summary>Checks for a change, then points an anti-aliasing camera at the colour texture.</summary>
    public void Update(Camera2D? cam)
    {
        CheckResolutionChang(cam);
        if (Allows(cam)) cam!.targetTexture = CameraRenderTexture;
    }

    void CheckResolutionChang(Camera2D? cam)
    {
        bool msaa = Allows(cam);
        if (Screen.width == (int)ScreenResolution.X && Screen.height == (int)ScreenResolution.Y && msaa == AllowMSAA) return;
        UpdateRenderSize(cam);
        ScreenResolution = new Vector2(Screen.width, Screen.height);
        AllowMSAA = msaa;
    }

    public void UpdateRenderSize(Camera2D? cam)
    {
        Release();
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        CameraRenderTexture = Allows(cam) ? new RenderTexture(w, h, 24) { filterMode = FilterMode.Point } : null;
        Buffer = new RenderTexture(w, h, 0) { filterMode = FilterMode.Point };
        rebuilt();
    }

    public void Release()
    {
        CameraRenderTexture?.Release();
        Buffer?.Release();
    }

    /// <summary>The depth and stencil the extraction reads: the colour texture's, else the camera's current one.</summary>
    public RenderTexture? StencilSource(Camera2D? cam, RenderTexture? current) => Allows(cam) ? CameraRenderTexture : current;
}
