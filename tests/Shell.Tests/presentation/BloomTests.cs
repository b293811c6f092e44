/*
 * Checks what the bloom effects put into the draw list: the order of passes, their targets and the
 * material values. A test adds StencilBloom or FastBloom to the shared camera, runs frames, then
 * has Blits turn the recorded commands into Step records whose passes and textures are compared.
 * Render targets are made and resized as frames run, so a frame must pass between a change of
 * settings and the checks, and the list reflects the latest frame alone. One test drives the same
 * components from Lua, including the controller that switches a bloom on and off.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Shell.Tests.Lua;

namespace Shell.Tests.Presentation;

/// <summary>
/// The blooms as the draw list records them: which pass draws what into which target, with which values. The
/// screen is 960x540; a sprite marked by the stencil-writing material stands in the middle.
/// </summary>
public class BloomTests : LuaTestBase
{
    /// <summary>One blit as played: the pass (-1 for a plain copy), what it drew, where to, and the material's values.</summary>
    sealed record Step(int Pass, RenderTexture? Image, RenderTexture? Target, RenderTexture? Depth, MaterialState? Material);

    readonly Camera2D _cam;
    readonly SpriteRenderer _marked;

    public BloomTests()
    {
        Screen.width = 960;
        Screen.height = 540;
        _cam = new SceneObject("Camera").AddComponent<Camera2D>();
        var tex = Texture.Solid("white", 8, 8, Color.White);
        _marked = new SceneObject("Marked").AddComponent<SpriteRenderer>();
        _marked.sprite = new Sprite("white", tex, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100);
        _marked.material = new Material(Shader.Find("Korin/StencilWrite")!);
    }

    /// <summary>
    /// The settings callback runs right after the component is added and before the first frame, so
    /// its values hold from the start. Tests that pass none depend on the component's own defaults,
    /// such as a DownSample of 2 and three iterations.
    /// </summary>
    StencilBloom AddStencilBloom(Action<StencilBloom>? set = null)
    {
        var b = _cam.SceneObject.AddComponent<StencilBloom>();
        b.BloomShader = Shader.Find("Korin/StencilGlow");
        set?.Invoke(b);
        return b;
    }

    /// <summary>
    /// Walks the commands in order and remembers the latest SetTarget, because a target change is
    /// recorded as a command of its own. Both targets start as null, so a blit before the first
    /// SetTarget counts as going to the screen. A blit without a material becomes pass -1, which
    /// keeps a plain copy apart from pass 0.
    /// </summary>
    static List<Step> Blits()
    {
        var steps = new List<Step>();
        RenderTexture? target = null, depth = null;
        foreach (var c in FrameDriver.DrawList.Commands)
        {
            if (c.Kind == DrawKind.SetTarget) (target, depth) = (c.ColorTarget, c.DepthTarget);
            else if (c.Kind == DrawKind.Blit) steps.Add(new Step(c.Material == null ? -1 : c.Pass, c.Image, target, depth, c.Material));
        }
        return steps;
    }

    /// <summary>
    /// The blur size grows by the spread with each iteration: 1, then 1 + 0.6 = 1.6, then 1 + 2 *
    /// 0.6 = 2.2. The second row has no iterations, which leaves the extraction, the two copies and
    /// the composite; the third has a spread of 0, so the size stays at 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0.6f, 2, new[] { 1f, 1.6f, 2.2f })]
    [InlineData(0, 0.6f, 2, new float[0])]
    [InlineData(2, 0f, 4, new[] { 1f, 1f })]
    public void StencilBloomExtractsBlursAtTheDownSampledSizeAndComposites(int iterations, float spread, int downSample, float[] blurSizes)
    {
        var bloom = AddStencilBloom(b => { b.Iterations = iterations; b.BlurSpread = spread; b.DownSample = downSample; b.LuminanceThreshold = 0.3f; });
        FrameDriver.Run(2);
        var crt = bloom.CameraRenderTexture!;
        var buffer = bloom.Buffer!;
        var steps = Blits();

        // Three iterations give 0, -1, 1, 2, 1, 2, 1, 2, -1, 3: extraction, copy down, a pair of
        // blur passes per iteration, copy up, composite.
        var passes = new List<int> { 0, -1 };
        foreach (var _ in blurSizes) passes.AddRange([1, 2]);
        passes.AddRange([-1, 3]);
        Assert.Equal(passes, steps.Select(s => s.Pass));

        // Extraction: the camera's image into the glow buffer's colour, with the scene's depth and stencil bound.
        Assert.Same(crt, steps[0].Image);
        Assert.Same(buffer, steps[0].Target);
        Assert.Same(crt, steps[0].Depth);
        Assert.Equal(0.3f, steps[0].Material!.GetFloat("_LuminanceThreshold"));
        // Down-sampled copy, blur pairs between temporaries of the reduced size, copy back up.
        Assert.Same(buffer, steps[1].Image);
        var blur = steps.Skip(2).Take(blurSizes.Length * 2).ToList();
        // Both passes of a pair share a size, so a value is expected twice in a row. The tolerance
        // is there because float arithmetic may miss 2.2f by a rounding step.
        Assert.Equal(blurSizes.SelectMany(v => new[] { v, v }), blur.Select(s => s.Material!.GetFloat("_BlurSize")), new FloatNear());
        // Whole-number division: a DownSample of 2 gives 480x270, and 4 gives 240x135.
        foreach (var s in blur.Append(steps[1]))
            Assert.Equal((960 / downSample, 540 / downSample), (s.Target!.width, s.Target.height));
        Assert.Same(buffer, steps[^2].Target);
        Assert.Equal((960 / downSample, 540 / downSample), (steps[^2].Image!.width, steps[^2].Image!.height));
        // Composite onto the screen with the glow buffer bound as "_Bloom", then the buffer's contents dropped.
        Assert.Null(steps[^1].Target);
        Assert.Same(crt, steps[^1].Image);
        Assert.Same(buffer, steps[^1].Material!.GetTexture("_Bloom"));
        Assert.Equal(DrawKind.Discard, FrameDriver.DrawList.Commands.Last(c => c.Kind != DrawKind.SetTarget).Kind);
        Assert.Null(_cam.targetTexture); // handed back after the image went out
        // The bound is two whatever the iteration count, so temporaries must go back to the pool
        // and be reused; keeping one per blur pass would exceed it.
        Assert.True(RenderTexture.PooledCount <= 2, $"{RenderTexture.PooledCount} temporaries pooled");
    }

    [Fact]
    public void TheMarkedRendererDrawsThroughTheStencilMaterialIntoTheCamerasTexture()
    {
        var bloom = AddStencilBloom();
        FrameDriver.Run(2);
        var cmds = FrameDriver.DrawList.Commands;
        int sprite = cmds.ToList().FindIndex(c => c.Kind == DrawKind.Sprite);
        // The material must open directly before the sprite and close directly after it, so that
        // its stencil writes cover this sprite alone.
        Assert.Equal(DrawKind.BeginMaterial, cmds[sprite - 1].Kind);
        Assert.Equal("Korin/StencilWrite", cmds[sprite - 1].Material!.Shader.Name);
        Assert.Equal(DrawKind.EndMaterial, cmds[sprite + 1].Kind);
        Assert.Equal((DrawKind.SetTarget, bloom.CameraRenderTexture), (cmds[0].Kind, cmds[0].ColorTarget));
        Assert.Equal(ClearFlags.All, cmds[1].Clear);
    }

    [Fact]
    public void AScreenSizeChangeRebuildsBothTargetsOnTheNextFrame()
    {
        var bloom = AddStencilBloom();
        FrameDriver.Run(2);
        var (crt, buffer) = (bloom.CameraRenderTexture!, bloom.Buffer!);
        FrameDriver.Run(1);
        Assert.Same(crt, bloom.CameraRenderTexture); // same size, nothing made again

        Screen.width = 800;
        FrameDriver.Run(1);
        Assert.NotSame(crt, bloom.CameraRenderTexture);
        Assert.NotSame(buffer, bloom.Buffer);
        Assert.False(crt.IsCreated());
        // The camera texture has a depth of 24 because the stencil lives there; the glow buffer
        // has none and borrows the camera texture's during extraction.
        Assert.Equal((800, 540, 24), (bloom.CameraRenderTexture!.width, bloom.CameraRenderTexture.height, bloom.CameraRenderTexture.depth));
        Assert.Equal((800, 540, 0), (bloom.Buffer!.width, bloom.Buffer.height, bloom.Buffer.depth));
        Assert.Equal(new Vector2(800, 540), bloom.ScreenResolution);
        Assert.All(Blits().Skip(2).SkipLast(2), s => Assert.Equal(400, s.Target!.width));
    }

    [Fact]
    public void WithAntiAliasingNeverAllowedNoCameraTextureIsMadeAndOnlyTheCompositeRuns()
    {
        // Turned off before the bloom is added, so it is in force from the first frame.
        _cam.allowMSAA = false;
        var bloom = AddStencilBloom();
        FrameDriver.Run(3);
        Assert.Null(bloom.CameraRenderTexture);
        Assert.False(bloom.AllowMSAA);
        var steps = Blits();
        var composite = Assert.Single(steps);
        Assert.Equal(3, composite.Pass);
        Assert.NotNull(composite.Image); // the world, drawn into a temporary with depth and stencil
        Assert.Equal(24, composite.Image!.depth);
        Assert.Same(bloom.Buffer, composite.Material!.GetTexture("_Bloom"));
    }

    [Fact]
    public void DisablingReleasesTheTargetsAndTheCameraDrawsToTheScreenAgain()
    {
        var bloom = AddStencilBloom();
        FrameDriver.Run(2);
        var crt = bloom.CameraRenderTexture!;
        bloom.enabled = false;
        // Both releases are checked before another frame runs, so disabling itself must free the
        // targets. Buffer still returns its object, just no longer created.
        Assert.False(crt.IsCreated());
        Assert.False(bloom.Buffer!.IsCreated());
        FrameDriver.Run(1);
        Assert.DoesNotContain(FrameDriver.DrawList.Commands, c => c.Kind is DrawKind.SetTarget or DrawKind.Blit);
        Assert.Contains(FrameDriver.DrawList.Commands, c => c.Kind == DrawKind.Sprite);

        bloom.enabled = true; // the released textures are made again on use
        FrameDriver.Run(1);
        Assert.Equal(new[] { 0, -1, 1, 2, 1, 2, 1, 2, -1, 3 }, Blits().Select(s => s.Pass));
    }

    /// <summary>
    /// Low resolution divides the screen by 4 and High by 2; Standard blur uses passes 2 and 3, Sgx
    /// 4 and 5. Two iterations repeat the pair, hence 4, 5, 4, 5.
    /// </summary>
    [Theory]
    [InlineData(FastBloom.Resolution.Low, FastBloom.BlurType.Standard, 1, 4, new[] { 2, 3 })]
    [InlineData(FastBloom.Resolution.High, FastBloom.BlurType.Sgx, 2, 2, new[] { 4, 5, 4, 5 })]
    public void FastBloomPicksItsBlurSizeAndPassPairFromResolutionAndBlurType(FastBloom.Resolution res, FastBloom.BlurType type, int iterations, int divider, int[] blurPasses)
    {
        var fast = _cam.SceneObject.AddComponent<FastBloom>();
        fast.fastBloomShader = Shader.Find("Korin/FastGlow");
        fast.resolution = res;
        fast.blurType = type;
        fast.blurIterations = iterations;
        fast.blurSize = 2;
        FrameDriver.Run(2);
        var steps = Blits();
        Assert.Equal(new[] { 1, -1 }.Concat(blurPasses).Append(0), steps.Select(s => s.Pass));
        // Extraction into the cleared buffer with the camera texture's stencil.
        Assert.Same(fast.Buffer, steps[0].Target);
        Assert.Same(fast.CameraRenderTexture, steps[0].Depth);
        int clear = FrameDriver.DrawList.Commands.ToList().FindIndex(c => c.Kind == DrawKind.ClearTarget && c.Color.a == 0);
        Assert.True(clear >= 0);
        float widthMod = res == FastBloom.Resolution.Low ? 0.5f : 1f;
        var blur = steps.Skip(2).Take(blurPasses.Length).ToList();
        for (int i = 0; i < blur.Count; i++)
        {
            Assert.Equal((960 / divider, 540 / divider), (blur[i].Target!.width, blur[i].Target!.height));
            // i / 2 is a whole-number division that gives the iteration, as the two passes of a
            // pair share one offset. With blurSize 2, Low gives 2 * 0.5 + 0 = 1, while High gives
            // 2 for the first pair and 3 for the second.
            Assert.Equal(new Vector4(2 * widthMod + i / 2, 0, 0.25f, 0.75f), blur[i].Material!.GetVector("_Parameter"));
        }
        var composite = steps[^1];
        Assert.Null(composite.Target);
        // The composite reads the last blur target directly; unlike StencilBloom there is no copy
        // back up, so that texture must stay valid until this blit.
        Assert.Same(blur[^1].Target, composite.Material!.GetTexture("_Bloom"));
        Assert.Equal(FilterMode.Bilinear, composite.Image!.filterMode);
    }

    [Fact]
    public void ScriptsReachTheSettingsAndTheControllerSwitchesTheFastBloom()
    {
        // ctl is a Lua global so that later chunks can call it. m_StencilBloom takes the FastBloom
        // despite its name, and the StencilBloom is disabled so that the recorded blits come from
        // the fast one. WriteStencli is the member's actual spelling.
        Lua.DoString("""
            local R = clr.Engine.Rendering
            local cam = R.Camera2D.main
            fast = cam.SceneObject:AddComponent(clr.FastBloom)
            fast.fastBloomShader = R.Shader.Find("Korin/FastGlow")
            fast.resolution = clr.FastBloom.Resolution.High
            fast.blurType = clr.FastBloom.BlurType.Sgx
            ctl = cam.SceneObject:AddComponent(clr.BloomController)
            ctl.m_StencilBloom = fast
            local stencil = clr.Engine.SceneObject.Find("Marked"):AddComponent(clr.AddStencilMaterial)
            stencil.WriteStencli = R.Material(R.Shader.Find("Korin/StencilWrite"))
            slow = cam.SceneObject:AddComponent(clr.StencilBloom)
            slow.Iterations = 1
            slow.BlurSpread = 0.5
            slow.DownSample = 3
            slow.LuminanceThreshold = 0.2
            slow.enabled = false
            """);
        var fast = _cam.SceneObject.GetComponent<FastBloom>()!;
        var slow = _cam.SceneObject.GetComponent<StencilBloom>()!;
        Assert.Equal((FastBloom.Resolution.High, FastBloom.BlurType.Sgx), (fast.resolution, fast.blurType));
        Assert.Equal((1, 0.5f, 3, 0.2f), (slow.Iterations, slow.BlurSpread, slow.DownSample, slow.LuminanceThreshold));
        Assert.Equal("Korin/StencilWrite", _marked.SceneObject.GetComponent<AddStencilMaterial>()!.WriteStencli!.shader!.Name);
        FrameDriver.Run(2);
        // Pass 4 belongs to the Sgx pair, so it shows that the blur type set from Lua took effect.
        Assert.Contains(Blits(), s => s.Pass == 4);

        Lua.DoString("ctl:Close()");
        Assert.False(fast.enabled);
        FrameDriver.Run(1);
        Assert.DoesNotContain(FrameDriver.DrawList.Commands, c => c.Kind is DrawKind.SetTarget or DrawKind.Blit);
        Lua.DoString("ctl:Open()");
        FrameDriver.Run(1);
        // FastBloom ends with pass 0, while StencilBloom would end with 3.
        Assert.Equal(0, Blits()[^1].Pass);
    }

    sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// A constant hash keeps the rule that equal values have equal hashes, since two floats
        /// within the tolerance may differ in their bits.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
