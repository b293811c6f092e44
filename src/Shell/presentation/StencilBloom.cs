using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A glow on the camera limited to the pixels the scene marked in the stencil: the bright marked pixels are
/// extracted while the scene's depth-and-stencil buffer is bound, blurred at 1/<see cref="DownSample"/> of the
/// screen size, and added back over the image. The full-size targets are made again only when the screen size
/// or the camera's anti-aliasing setting changes.
/// </summary>
public sealed class StencilBloom : PostEffect, IPostRenderHandler
{
    public Shader? BloomShader;
    public int Iterations = 3;
    public float BlurSpread = 0.6f;
    public int DownSample = 2;
    public float LuminanceThreshold = 0.1f;
    internal RenderTexture? CameraRenderTexture => _targets.CameraRenderTexture;
    internal RenderTexture? Buffer => _targets.Buffer;
    internal Material? PostprocessMaterial { get; private set; }
    internal Vector2 ScreenResolution => _targets.ScreenResolution;
    internal bool AllowMSAA => _targets.AllowMSAA;
    readonly BloomTargets _targets;

    public StencilBloom() => _targets = new BloomTargets(() => PostprocessMaterial?.SetTexture("_Bloom", Buffer));

    Camera2D? Camera => GetComponent<Camera2D>();

    protected override void OnUpdate() => Update();
    protected override void OnDisable() => Disable();

    public override void Start()
    {
        base.Start();
        PostprocessMaterial = CheckShaderAndCreateMaterial(BloomShader, PostprocessMaterial);
        _targets.Start(Camera);
        if (PostprocessMaterial != null) _targets.UpdateRenderSize(Camera);
    }

    public void Update() => _targets.Update(Camera);

    public void OnPostRender()
    {
        if (CameraRenderTexture == null || Buffer == null || PostprocessMaterial == null || PostprocessMaterial.IsDestroyed) return;
        // A divisor below 1 would divide by zero; 1 is the least that makes sense.
        int down = Math.Max(1, DownSample);
        int w = Screen.width / down, h = Screen.height / down;
        var temp = RenderTexture.GetTemporary(w, h, 0);
        temp.filterMode = FilterMode.Point;
        var main = Camera2D.main;
        var image = main?.activeTexture;
        Graphics.SetRenderTarget(Buffer, _targets.StencilSource(Camera, image));
        PostprocessMaterial.SetFloat("_LuminanceThreshold", LuminanceThreshold);
        Graphics.Blit(image, PostprocessMaterial, 0);
        Graphics.Blit(Buffer, temp);
        for (int i = 0; i < Iterations; i++)
        {
            PostprocessMaterial.SetFloat("_BlurSize", BlurSpread * i + 1);
            var across = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(temp, across, PostprocessMaterial, 1);
            RenderTexture.ReleaseTemporary(temp);
            temp = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(across, temp, PostprocessMaterial, 2);
            RenderTexture.ReleaseTemporary(across);
        }
        RenderTexture.active = null;
        Graphics.Blit(temp, Buffer);
        RenderTexture.ReleaseTemporary(temp);
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Buffer != null && PostprocessMaterial != null && !PostprocessMaterial.IsDestroyed)
        {
            Graphics.Blit(source, destination, PostprocessMaterial, 3);
            Buffer.DiscardContents();
        }
        else Graphics.Blit(source, destination);
        var cam = Camera;
        if (cam != null && (cam.allowMSAA || cam.targetTexture != null)) cam.targetTexture = null;
    }

    void Disable()
    {
        _targets.Release();
        var cam = Camera;
        if (cam != null) cam.targetTexture = null;
    }
}
