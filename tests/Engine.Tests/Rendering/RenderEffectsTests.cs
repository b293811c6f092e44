/*
 * Checks the way from shader text to the commands of a finished frame. Shaders are parsed from
 * strings or loaded from a bundle, materials built on them hand out snapshots of their values, and
 * render textures are lent and pooled per frame. The chain test brings these together: two effect
 * components on one camera pass the picture on, and the draw list and their logs show the order.
 * Nearly all tests that need a shader share the text in Glow.
 */
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Effects;

/// <summary>Shader files, materials, temporary render textures and the camera's post-effect chain on the draw list.</summary>
public class RenderEffectsTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The vertex stage stands before the passes and serves both. The second pass has no name and
    /// no stencil operation, and _Tint gives two numbers out of four, so that defaults are tested
    /// as well.
    /// </summary>
    const string Glow = """
        # two passes
        shader Test/Glow
        property _Amount float 0.5
        property _Tint vector 1 0.5
        property _Extra texture
        vertex
        #version 330
        void main() { }
        end

        pass Mark
        stencil always 3 replace
        fragment
        #version 330
        void main() { }
        end
        pass
        blend additive
        stencil notequal 3
        fragment
        void main() { }
        end
        """;

    [Fact]
    public void AShaderFileGivesItsPassesPropertiesAndStateAndLoadsFromABundle()
    {
        var s = Shader.Parse("glow.shader", Glow);
        Assert.Equal("Test/Glow", s.Name);
        Assert.Equal(2, s.passCount);
        Assert.Equal(("Mark", BlendMode.Alpha, new StencilState(StencilCompare.Always, 3, StencilOp.Replace)), (s.Passes[0].Name, s.Passes[0].Blend, s.Passes[0].Stencil));
        // A pass without a name is called by its index, and a stencil line without an operation
        // means Keep.
        Assert.Equal(("1", BlendMode.Additive, new StencilState(StencilCompare.NotEqual, 3, StencilOp.Keep)), (s.Passes[1].Name, s.Passes[1].Blend, s.Passes[1].Stencil));
        Assert.Contains("#version 330", s.Vertex);
        // The shared vertex stage is held by the shader; a pass that brings none of its own has
        // null here.
        Assert.Null(s.Passes[1].Vertex);
        // Numbers left out of a vector are filled with 0.
        Assert.Equal(new Vector4(1, 0.5f, 0, 0), s.FindProperty("_Tint")!.Default);

        var w = new BundleArchiveWriter("fx");
        // The new name makes sure that Shader.Find below can only succeed through the bundle. The
        // shader is found by the name in its text, not by its asset path.
        w.Add("assets/fx/glow.shader", AssetKind.Shader, Encoding.UTF8.GetBytes(Glow.Replace("Test/Glow", "Test/Bundled")));
        var dir = Directory.CreateTempSubdirectory("korin-shader").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "fx"), w.ToBytes());
            var archive = BundleArchive.Open(Path.Combine(dir, "fx"))!;
            var loaded = archive.LoadAsset<Shader>("assets/fx/glow.shader")!;
            Assert.Same(loaded, Shader.Find("Test/Bundled"));
            // Unloading with true must also take the shader out of the name lookup.
            archive.Unload(true);
            Assert.Null(Shader.Find("Test/Bundled"));
        }
        finally { Directory.Delete(dir, true); }
        // Sorted first, so the test does not depend on the order in which the names are listed.
        Assert.Equal(["Korin/FastGlow", "Korin/StencilGlow", "Korin/StencilWrite"], Shader.BuiltInNames.Order());
        Assert.All(Shader.BuiltInNames, n => Assert.True(Shader.Find(n)!.isSupported));
    }

    [Theory]
    [InlineData("pass\nfragment\nx\nend\n", "no 'shader' line")]
    [InlineData("shader A\n", "no passes")]
    [InlineData("shader A\npass\nblend off\n", "line 2: pass '0' has no fragment stage")]
    [InlineData("shader A\npass\nfragment\nvoid main() {}\n", "line 3: the 'fragment' stage has no closing 'end' line")]
    [InlineData("shader A\nproperty _X float 1e999\n", "line 2: '1e999' is not a number")]
    [InlineData("shader A\nproperty _X color\n", "line 2: unknown property type 'color'")]
    [InlineData("shader A\npass\nstencil equal 256\n", "line 3: stencil reference '256'")]
    [InlineData("shader A\npass\nstencil sometimes 1\n", "line 3: 'stencil' takes a comparison")]
    [InlineData("shader A\npass\nblend 1\n", "line 3: 'blend' takes off")]
    [InlineData("shader A\nfragment\nx\nend\n", "line 2: a fragment stage belongs to a pass")]
    [InlineData("shader A\nsampler _X\n", "line 2: unknown keyword 'sampler'")]
    public void ABrokenShaderFileIsRefusedWithItsLine(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Shader.Parse("bad.shader", text));
        Assert.StartsWith("bad.shader", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AMaterialStartsFromTheDeclaredDefaultsAndADrawKeepsTheValuesOfItsTime()
    {
        var m = new Material(Shader.Parse("glow.shader", Glow));
        Assert.Equal(0.5f, m.GetFloat("_Amount"));
        Assert.True(m.HasProperty("_Extra"));
        Assert.False(m.HasProperty("_Nope"));
        // A snapshot taken before the changes stands for what an earlier draw has recorded; it
        // must still say 0.5 after the material has moved on to 2.
        var before = m.State;
        Assert.Same(before, m.State); // unchanged values share one snapshot
        m.SetFloat("_Amount", 2);
        var rt = new RenderTexture(4, 4);
        m.SetTexture("_Extra", rt);
        Assert.Equal(0.5f, before!.GetFloat("_Amount"));
        Assert.Equal(2f, m.State!.GetFloat("_Amount"));
        Assert.Same(rt, m.State.GetTexture("_Extra"));
        // A property that was never set passes into the new snapshot with its declared default.
        Assert.Equal(new Vector4(1, 0.5f, 0, 0), m.State.GetVector("_Tint"));
    }

    [Fact]
    public void TemporariesComeBackWithinTheFrameAndGoAfterAFrameUnused()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        // Releasing only returns the texture to the pool, so a request of the same size in the
        // same frame gets that very object.
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.Same(a, b);
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24)); // depth differs
        // Sizes below 1 are raised to 1.
        Assert.Equal((1, 1), (RenderTexture.GetTemporary(0, -3).width, RenderTexture.GetTemporary(0, -3).height));
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(b); // twice is once
        // Only the released texture is counted. Those above that were never given back are not in
        // the pool, and the second release must not add b again, or two later callers could
        // receive the same texture.
        Assert.Equal(1, RenderTexture.PooledCount);
        _host.Step(); // a whole frame unused
        Assert.Equal(0, RenderTexture.PooledCount);
        Assert.True(b.IsDestroyed);

        // The counterpart of the case above: a texture used in each frame never sits out a whole
        // one, so it must not be destroyed.
        var user = new SceneObject("User").AddComponent<TakesOneEachFrame>();
        _host.Step(3);
        Assert.Single(user.Seen.Distinct()); // taken and given back every frame: the same one
    }

    sealed class TakesOneEachFrame : Component
    {
        public readonly List<RenderTexture> Seen = new();

        protected override void OnUpdate()
        {
            var t = RenderTexture.GetTemporary(16, 16);
            Seen.Add(t);
            RenderTexture.ReleaseTemporary(t);
        }
    }

    sealed class Tint : Component, IRenderImageHandler, IPostRenderHandler
    {
        public readonly List<string> Log = new();
        public Material? Material;

        public void OnPostRender() => Log.Add($"post target={Camera2D.main!.activeTexture?.depth}");

        /// <summary>
        /// A null destination stands for the screen. With a material set, only its pass 1 is used;
        /// without one the picture is copied as it is.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Log.Add($"image {source.width}x{source.height} -> {(destination == null ? "screen" : "texture")}");
            if (Material != null) Graphics.Blit(source, destination, Material, 1);
            else Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void TheWorldGoesIntoATextureThroughEachEffectInTurnAndOverlaysDrawOnTheScreenAfter()
    {
        Screen.width = 320;
        Screen.height = 200;
        var cam = new SceneObject("Camera").AddComponent<Camera2D>();
        var first = cam.SceneObject.AddComponent<Tint>();
        // Effects run in the order in which they were added, so this one comes last and writes to
        // the screen.
        var second = cam.SceneObject.AddComponent<Tint>();
        second.Material = new Material(Shader.Parse("glow.shader", Glow));
        var shape = new SceneObject("Box").AddComponent<ShapeRenderer>();
        shape.material = second.Material;
        // Drawn by a frame callback and not by the camera, so it must come after the effects as an
        // overlay.
        FrameDriver.Render += list => list.Rect(new RectF(0, 0, 5, 5), Color.White);
        _host.Step();

        // Both see the depth of 24 in OnPostRender, so the world's texture is still the target
        // there and the effects start only afterwards.
        Assert.Equal(["post target=24", "image 320x200 -> texture"], first.Log);
        Assert.Equal(["post target=24", "image 320x200 -> screen"], second.Log);
        var kinds = FrameDriver.DrawList.Commands.Select(c => c.Kind).ToList();
        // Commands 0 to 4 draw the world into its texture, 5 and 6 run the first effect into a
        // second texture, 7 and 8 run the second effect onto the screen, and 9 and 10 set the
        // target again and draw the overlay.
        Assert.Equal(new[]
        {
            DrawKind.SetTarget, DrawKind.ClearTarget, DrawKind.BeginMaterial, DrawKind.Rect, DrawKind.EndMaterial,
            DrawKind.SetTarget, DrawKind.Blit, DrawKind.SetTarget, DrawKind.Blit, DrawKind.SetTarget, DrawKind.Rect,
        }, kinds);
        var cmds = FrameDriver.DrawList.Commands;
        var world = cmds[0].ColorTarget!;
        // One texture serves as colour and depth target, which is why it is created with a depth
        // of 24.
        Assert.Same(world, cmds[0].DepthTarget);
        Assert.Equal((320, 200, 24), (world.width, world.height, world.depth));
        Assert.Same(world, cmds[6].Image);
        Assert.Null(cmds[6].Material);
        // The second effect reads what the first has written, not the world's texture.
        Assert.Same(cmds[5].ColorTarget, cmds[8].Image);
        Assert.Equal(1, cmds[8].Pass);
        // No colour target means the screen.
        Assert.Null(cmds[7].ColorTarget);
        Assert.Null(Camera2D.main!.activeTexture);

        first.enabled = second.enabled = false; // no effects: straight to the screen
        // With both effects off there is no target change, clear or blit left, just the shape in
        // its material and the overlay.
        _host.Step();
        Assert.Equal([DrawKind.BeginMaterial, DrawKind.Rect, DrawKind.EndMaterial, DrawKind.Rect], FrameDriver.DrawList.Commands.Select(c => c.Kind));
    }
}
