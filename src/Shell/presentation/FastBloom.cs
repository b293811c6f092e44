/*
 * Adds a blurred glow to the camera's image in two stages of each frame. Start prepares the
 * material and the targets, and Update then keeps the targets matched to the screen and redirects
 * an anti-aliased camera into its colour texture. After the camera has drawn, OnPostRender fills
 * Buffer with the glowing pixels; OnRenderImage later shrinks, blurs and adds them, so it depends
 * on OnPostRender having run first. Both stages recheck resources and back out when the material
 * or Buffer is missing.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A cheaper stencil-limited glow: the marked pixels above <see cref="threshold"/> are extracted after the
/// camera has drawn, blurred with a fixed-size kernel at a quarter (<see cref="Resolution.Low"/>) or half
/// (<see cref="Resolution.High"/>) of the image size, and added times <see cref="intensity"/> over the image.
/// Targets are handled as by <see cref="StencilBloom"/>.
/// </summary>
public sealed class FastBloom : PostEffect, IPostRenderHandler
{
    /// <summary>
    /// For a 1920x1080 image, Low blurs at 480x270 and High at 960x540.
    /// </summary>
    public enum Resolution { Low = 0, High = 1 }

    public enum BlurType { Standard = 0, Sgx = 1 }

    public float threshold = 0.25f;
    public float intensity = 0.75f;
    public float blurSize = 1.0f;
    public Resolution resolution = Resolution.Low;
    /// <summary>
    /// Each iteration costs two blits. With zero, the shrunken glow is added without blur.
    /// </summary>
    public int blurIterations = 1;
    public BlurType blurType = BlurType.Standard;
    public Shader? fastBloomShader;
    /// <summary>Kept for the scenes; the effect does not use it.</summary>
    public Camera2D? StencilCamera;
    internal RenderTexture? CameraRenderTexture => _targets.CameraRenderTexture;
    internal RenderTexture? Buffer => _targets.Buffer;
#pragma warning disable IDE1006 // the name the effect's other parts use for it
    internal Material? fastBloomMaterial { get; private set; }
#pragma warning restore IDE1006
    internal Vector2 ScreenResolution => _targets.ScreenResolution;
    internal bool AllowMSAA => _targets.AllowMSAA;
    readonly BloomTargets _targets;

    /// <summary>
    /// The rebuild callback is empty because Buffer and CameraRenderTexture are read through
    /// _targets at each use, so no stale reference needs replacing.
    /// </summary>
    public FastBloom() => _targets = new BloomTargets(() => { });

    Camera2D? Camera => GetComponent<Camera2D>();

    protected override void OnUpdate() => Update();
    protected override void OnDisable() => Disable();

    public override bool CheckResources()
    {
        CheckSupport(false);
        fastBloomMaterial = CheckShaderAndCreateMaterial(fastBloomShader, fastBloomMaterial);
        if (!Supported) ReportAutoDisable();
        return Supported && fastBloomMaterial != null;
    }

    public override void Start()
    {
        base.Start();
        fastBloomMaterial = CheckShaderAndCreateMaterial(fastBloomShader, fastBloomMaterial);
        _targets.Start(Camera);
        // Makes Buffer exist before the first Update, which builds the targets again because the
        // stored anti-aliasing setting was just inverted.
        if (fastBloomMaterial != null) _targets.UpdateRenderSize(Camera);
    }

    public void Update() => _targets.Update(Camera);

    public void OnPostRender()
    {
        if (!CheckResources() || Buffer == null) return;
        var image = Camera?.activeTexture;
        Graphics.SetRenderTarget(Buffer);
        Graphics.ClearRenderTarget(true, true, new Color(0, 0, 0, 0));
        // Bound only after the clear: clearing with the camera's depth and stencil attached would
        // touch the marks that the extraction needs.
        Graphics.SetRenderTarget(Buffer, _targets.StencilSource(Camera, image));
        Graphics.Blit(image, fastBloomMaterial!, 1);
        // Unbinds Buffer so that later drawing does not land in it.
        RenderTexture.active = null;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CheckResources() || Buffer == null)
        {
            // The image must still be passed on, or the destination would receive nothing from
            // this effect.
            Graphics.Blit(source, destination);
            return;
        }
        var m = fastBloomMaterial!;
        float widthMod = resolution == Resolution.Low ? 0.5f : 1.0f;
        int divider = resolution == Resolution.Low ? 4 : 2;
        // Set before the loop so that the final blit has the current threshold and intensity even
        // with no iterations.
        m.SetVector("_Parameter", new Vector4(blurSize * widthMod, 0, threshold, intensity));
        source.filterMode = FilterMode.Bilinear;
        int rtW = source.width / divider, rtH = source.height / divider;
        var rt = RenderTexture.GetTemporary(rtW, rtH, 0);
        rt.filterMode = FilterMode.Bilinear;
        Graphics.Blit(Buffer, rt);
        // Selects the blur pair: passes 2 and 3 for Standard, 4 and 5 for Sgx.
        int passOffset = blurType == BlurType.Standard ? 0 : 2;
        for (int i = 0; i < blurIterations; i++)
        {
            // The spread grows by one per round: with blurSize 1 at Low it is 0.5, 1.5, 2.5.
            m.SetVector("_Parameter", new Vector4(blurSize * widthMod + i, 0, threshold, intensity));
            var across = RenderTexture.GetTemporary(rtW, rtH, 0);
            across.filterMode = FilterMode.Bilinear;
            Graphics.Blit(rt, across, m, 2 + passOffset);
            // Released once it has been read, so only the newest temporary survives each step; the
            // one left after the loop is released after the final blit.
            RenderTexture.ReleaseTemporary(rt);
            rt = across;
            var down = RenderTexture.GetTemporary(rtW, rtH, 0);
            down.filterMode = FilterMode.Bilinear;
            Graphics.Blit(rt, down, m, 3 + passOffset);
            RenderTexture.ReleaseTemporary(rt);
            rt = down;
        }
        m.SetTexture("_Bloom", rt);
        Graphics.Blit(source, destination, m, 0);
        RenderTexture.ReleaseTemporary(rt);
        Buffer.DiscardContents();
        var cam = Camera;
        // Undoes what Update set for this frame; the next Update points the camera at the texture
        // again.
        if (cam != null && cam.allowMSAA) cam.targetTexture = null;
    }

    void Disable()
    {
        if (fastBloomMaterial != null) EngineObject.DestroyImmediate(fastBloomMaterial);
        // Without this the camera would keep drawing into the effect's texture, which nothing shows any more.
        var cam = Camera;
        // The comparison leaves alone a target texture that other code has given the camera.
        if (cam != null && CameraRenderTexture != null && cam.targetTexture == CameraRenderTexture) cam.targetTexture = null;
    }
}
