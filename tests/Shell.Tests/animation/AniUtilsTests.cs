/*
 * Exercises the AniUtils helpers from C# on a headless engine: layer masks, child activation,
 * audio listeners, text width and dolly tweens. xUnit builds a new instance for each test case, so
 * the host is created before the case and disposed after it. Most checks read component state
 * straight after the call; the text and dolly tests step the host as well, because drawing and
 * tweening happen in frames.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.CameraRig;
using Engine.Content;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Korin;
using Korin.Testing;

namespace Shell.Tests.Animation;

public sealed class AniUtilsTests : IDisposable
{
    /// <summary>
    /// Each Step advances 0.1 s, which the times in the dolly test rely on.
    /// </summary>
    readonly HeadlessHost _host = new(0.1f);

    public void Dispose() => _host.Dispose();

    static readonly Font _latin = new("DejaVuSans", File.ReadAllBytes(Path.Combine(Repo.Root, "src/Player/Fonts/DejaVuSans.ttf")));

    public static TheoryData<int, string, bool, int, bool> MaskCases => new()
    {
        // mask before, layer name, on, mask after, warned
        { 0, "Water", true, 1 << 4, false },
        { 1 | 1 << 4, "Water", false, 1, false },
        { 1, "Water", false, 1, false },                  // off for a layer not in the mask
        { 1 << 4, "Water", true, 1 << 4, false },
        { 0, "Top", true, int.MinValue, false },          // layer 31 by its own name
        { 1, "No Such Layer", true, 1, true },
        { -1, "No Such Layer", false, -1, true },         // -1 taken as a layer would clear layer 31
    };

    [Theory, MemberData(nameof(MaskCases))]
    public void AdjustLayerMaskTurnsOneLayerOnOrOff(int before, string layer, bool on, int after, bool warned)
    {
        // Layer 31 must have its name before the helper looks it up. Its bit is the sign bit, so
        // the expected mask is int.MinValue.
        Layers.SetName(31, "Top");
        var raycaster = new SceneObject("cam").AddComponent<Physics2DRaycaster>();
        raycaster.eventMask = before;
        AniUtils.Physics2DRaycasterAdjustLayerMask(raycaster, layer, on);
        Assert.Equal(after, raycaster.eventMask);
        // Compares in both directions: a known layer must log no such warning, and an unknown one
        // must log it and leave the mask alone.
        Assert.Equal(warned, _host.Log.Any(l => l.Type == LogType.Warning && l.Text.Contains($"no layer named \"{layer}\"")));
    }

    [Fact]
    public void ActiveAllChildrenSetsDirectChildrenOnly()
    {
        var p = new SceneObject("p");
        var a = Child("a", p);
        var b = Child("b", p);
        var grand = Child("g", a);
        var hiddenGrand = Child("h", b);
        hiddenGrand.SetActive(false);

        AniUtils.ActiveAllChildren(p.Transform, false);
        Assert.Equal((false, false), (a.activeSelf, b.activeSelf));
        // activeSelf is an object's own flag. The grandchildren keep theirs, one on and one off,
        // through both calls, even while a hidden parent hides them.
        Assert.Equal((true, false), (grand.activeSelf, hiddenGrand.activeSelf));
        AniUtils.ActiveAllChildren(p.Transform, true);
        Assert.Equal((true, true), (a.activeSelf, b.activeSelf));
        Assert.Equal((true, false), (grand.activeSelf, hiddenGrand.activeSelf));

        AniUtils.ActiveAllChildren(grand.Transform, false); // no children
        // activeInHierarchy also depends on a and p, which the previous call left active.
        Assert.True(grand.activeInHierarchy);
    }

    static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        return o;
    }

    [Fact]
    public void CorrectAudioListenerLeavesExactlyTheObjectsListenerEnabled()
    {
        var main = new SceneObject("main").AddComponent<AudioListener>();
        var other = new SceneObject("other").AddComponent<AudioListener>();
        var asleep = new SceneObject("asleep").AddComponent<AudioListener>();
        asleep.SceneObject.SetActive(false);
        var player = new SceneObject("player").AddComponent<AudioListener>();
        // The target's own listener starts off, so the call has to switch it on as well as switch
        // the others off.
        player.enabled = false;

        AniUtils.CorrectAudioListenerInScene(new SceneObject("deaf")); // no listener: nothing changes
        Assert.Equal(new[] { true, true, true, false }, new[] { main, other, asleep, player }.Select(l => l.enabled));

        AniUtils.CorrectAudioListenerInScene(player.SceneObject);
        Assert.Equal(new[] { "player" }, AudioListener.FindAll().Where(l => l.enabled).Select(l => l.Name));
        // Moving the choice back to main shows that the result follows the argument and not the
        // listener enabled before.
        AniUtils.CorrectAudioListenerInScene(main.SceneObject);
        Assert.Equal(new[] { "main" }, AudioListener.FindAll().Where(l => l.enabled).Select(l => l.Name));
    }

    [Theory]
    [InlineData("", 0, 1f)]
    [InlineData("Hello, world", 0, 1f)]
    [InlineData("Wave", 40, 2.5f)]
    [InlineData("Ж中W", 24, 1f)] // the font lacks 中: it adds nothing
    public void TextMeshWidthIsTheSumOfAdvancesTimesCharacterSizeTimesATenth(string text, int fontSize, float characterSize)
    {
        var mesh = new SceneObject("label").AddComponent<TextMesh>();
        mesh.text = text;
        mesh.font = _latin;
        mesh.fontSize = fontSize;
        mesh.characterSize = characterSize;

        float sum = 0;
        // A character without a glyph makes GetCharacterInfo return false and is left out of the
        // sum, as the helper must do: "Ж中W" measures as "ЖW".
        foreach (char c in text)
            if (_latin.GetCharacterInfo(c, out var info, fontSize, FontStyle.Normal)) sum += info.advance;
        float width = AniUtils.GetTextMeshWidth(mesh);
        Assert.Equal(sum * characterSize * 0.1f, width, 4);
        // Empty text ends here, since the drawing check below needs exactly one text command.
        if (text == "") { Assert.Equal(0, width); return; }
        Assert.True(width > 0);
        if (text.Contains('中')) Assert.False(_latin.HasGlyph('中'));

        // It draws as wide as it measures: the text's pixel size gives the same width through the font.
        var cam = new SceneObject("cam").AddComponent<Camera2D>();
        // At zoom 3 a world width of 2 must cover 6 pixels, so the drawn advances are compared
        // with width times zoom.
        cam.zoom = 3;
        _host.Step();
        var cmd = FrameDriver.DrawList.Commands.Single(c => c.Kind == DrawKind.Text);
        float drawn = text.Where(c => _latin.HasGlyph(c)).Sum(c => _latin.Advance(c, cmd.FontSize));
        Assert.Equal(width * cam.zoom, drawn, 3);
    }

    [Fact]
    public void TweenPathPositionMovesTheDollyAndItsCameraAlongThePath()
    {
        var track = new SceneObject("track").AddComponent<DollyPath>();
        track.Transform.position = new Vector3(10, 0, 0);
        track.Waypoints.AddRange([new(0, 0, 0), new(100, 0, 0), new(100, 50, 0)]);
        var cam = new SceneObject("cam").AddComponent<Camera2D>();
        cam.Transform.position = new Vector3(0, 0, -10);
        var rig = new SceneObject("rig");
        rig.AddComponent<VirtualCamera>();
        var dolly = rig.AddComponent<TrackedDolly>();
        dolly.Path = track;

        // Path positions count waypoints, so going from 0 to 2 in 1 s passes 0.2 per step. At 1.4
        // the dolly is 0.4 along the second segment: 0.4 * 50 gives y 20. The camera keeps its own
        // z of -10.
        var tween = AniUtils.TweenPathPosition(dolly, 2, 1).SetEase(Ease.Linear);
        Assert.Same(dolly, tween.Target);
        var seen = new List<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            _host.Step();
            seen.Add(cam.Transform.position);
        }
        Near(new Vector3(70, 0, -10), seen[2]);   // 0.3 s: position 0.6 (the track stands at x 10)
        Near(new Vector3(110, 0, -10), seen[4]);  // 0.5 s: the second waypoint
        Near(new Vector3(110, 20, -10), seen[6]); // 0.7 s: position 1.4
        Near(new Vector3(110, 50, -10), seen[9]);
        Assert.False(tween.IsActive());
        // No two neighbouring frames may match, so a stall or a jump straight to the end fails
        // even where no position is checked.
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
    }

    /// <summary>
    /// Allows a distance of 0.001, since the tween's time is summed from float steps.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
