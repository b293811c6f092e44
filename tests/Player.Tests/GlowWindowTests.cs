/*
 * Runs a template game whose Lua script shows two white squares, takes a screenshot from a real
 * window, and measures the glow around each square. Each theory row supplies the Lua lines that
 * set up one bloom component, and these replace the word BLOOM in the shared scene. Px reads a
 * pixel, Brightness reduces it to one number, and Ring finds the dimmest spot around a box. The
 * coordinates in the checks follow from the window size and the square positions, so these must
 * change together.
 */
using StbImageSharp;

namespace Player.Tests;

/// <summary>The stencil bloom in a real window: judged by the pixels around a marked and an unmarked white square.</summary>
public sealed class GlowWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>, IDisposable
{
    /// <summary>
    /// The scene's origin is the window centre, 320,180. The marked square at x -150 is therefore
    /// centred on 170 and, being 64 wide, starts at 170 - 32 = 138; the plain one starts at 320 +
    /// 150 - 32 = 438.
    /// </summary>
    const int W = 640, H = 360;
    readonly string _root = Directory.CreateTempSubdirectory("korin-glow").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    // Two 64-pixel white squares 300 pixels apart; only the left one draws through the stencil-writing material.
    // BLOOM is the glow on the camera.
    const string Scene = """
        local M = {}
        local E = clr.Engine
        local R = E.Rendering
        local Vector2, Vector3 = clr.System.Numerics.Vector2, clr.System.Numerics.Vector3

        local function square(name, x, material)
          local tex = E.Content.Texture.Solid(name, 64, 64, E.Color(1, 1, 1, 1))
          local o = E.SceneObject(name)
          local r = o:AddComponent(R.SpriteRenderer)
          r.sprite = E.Content.Sprite(name, tex, E.RectF(0, 0, 64, 64), Vector2(0.5, 0.5), 100)
          r.material = material
          o.Transform.position = Vector3(x, 0, 0)
        end

        function M.start()
          E.SceneObject.Find("Player"):SetActive(false)
          square("Marked", -150, R.Material(R.Shader.Find("Korin/StencilWrite")))
          square("Plain", 150, nil)
          BLOOM
        end

        return M
        """;

    /// <summary>
    /// One row for StencilBloom and two for FastBloom, the second with higher resolution, the Sgx
    /// blur and two iterations. All have to meet the same limits, so these must suit the weakest
    /// and the widest glow.
    /// </summary>
    [Theory]
    [InlineData("""
        local bloom = R.Camera2D.main.SceneObject:AddComponent(clr.StencilBloom)
        bloom.BloomShader = R.Shader.Find("Korin/StencilGlow")
        """)]
    [InlineData("""
        local bloom = R.Camera2D.main.SceneObject:AddComponent(clr.FastBloom)
        bloom.fastBloomShader = R.Shader.Find("Korin/FastGlow")
        bloom.blurSize = 3
        """)]
    [InlineData("""
        local bloom = R.Camera2D.main.SceneObject:AddComponent(clr.FastBloom)
        bloom.fastBloomShader = R.Shader.Find("Korin/FastGlow")
        bloom.blurSize = 3
        bloom.resolution = clr.FastBloom.Resolution.High
        bloom.blurType = clr.FastBloom.BlurType.Sgx
        bloom.blurIterations = 2
        """)]
    public void OnlyTheStencilMarkedSquareGlows(string bloom)
    {
        // Without a display the test fails and gives the fixture's reason; it is not skipped.
        Assert.True(display.Display != null, display.Problem);
        var game = GameFolderTests.NewGame(_root, "Glow", "glow");
        File.WriteAllText(Path.Combine(game, "assets", "lua", "main.lua.txt"), Scene.Replace("BLOOM", bloom));
        var shot = Path.Combine(_root, "glow.png");
        var r = PlayerProcess.Run(["--game", game, "--frames", "10", "--size", $"{W}x{H}", "--screenshot", shot, "--data", Path.Combine(_root, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.Stderr}");
        Assert.DoesNotContain("not supported", r.Stderr);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);

        // Squares: marked over x 138..201, plain over x 438..501, both over y 148..211; background #20283A.
        var background = Px(img, 20, H / 2);
        // Pure white sums to 765, so 740 allows slight losses in drawing.
        Assert.True(Brightness(Px(img, 170, 180)) > 740 && Brightness(Px(img, 470, 180)) > 740, "both squares are drawn white");
        foreach (int d in new[] { 2, 5 })
        {
            int marked = Ring(img, 138, 148, 64, d), plain = Ring(img, 438, 148, 64, d);
            // The background sums to 32 + 40 + 58 = 130, so even the dimmest ring pixel must be
            // above 190 here, while around the plain square it has to stay between 119 and 141.
            Assert.True(marked > Brightness(background) + 60, $"{d} px around the marked square: brightness {marked}, background {Brightness(background)}");
            Assert.True(Math.Abs(plain - Brightness(background)) < 12, $"{d} px around the plain square: brightness {plain}, background {Brightness(background)}");
        }
        // Halfway between the squares, 119 pixels from the marked one's right edge at 201, no glow
        // may be left.
        Assert.True(Math.Abs(Brightness(Px(img, 320, 180)) - Brightness(background)) < 12, "the glow stays near its square");
    }

    /// <summary>The least brightness on the square ring <paramref name="d"/> pixels outside a box (the glow must go all round).</summary>
    static int Ring(ImageResult img, int x0, int y0, int size, int d)
    {
        int least = int.MaxValue;
        // Starts 8 pixels in and stops before the last 8, which keeps the samples away from the
        // corners. For size 64, k runs from 8 to 52 in steps of 4: 12 places on each of four
        // sides.
        for (int k = 8; k < size - 8; k += 4)
        {
            least = Math.Min(least, Brightness(Px(img, x0 - d, y0 + k)));
            // The last column of the box is x0 + size - 1, so for x0 138 and d 2 this reads x 203.
            least = Math.Min(least, Brightness(Px(img, x0 + size - 1 + d, y0 + k)));
            least = Math.Min(least, Brightness(Px(img, x0 + k, y0 - d)));
            least = Math.Min(least, Brightness(Px(img, x0 + k, y0 + size - 1 + d)));
        }
        return least;
    }

    static int Brightness((int r, int g, int b) p) => p.r + p.g + p.b;

    static (int r, int g, int b) Px(ImageResult img, int x, int y)
    {
        // Rows lie one after another with three bytes per pixel, so in a 640-wide image pixel
        // 20,180 starts at (180 * 640 + 20) * 3 = 345660. An x outside the width would read from a
        // neighbouring row.
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
