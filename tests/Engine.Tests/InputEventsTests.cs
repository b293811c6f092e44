using System.Numerics;

namespace Engine.Tests;

/// <summary>Host events replayed into frames: presses shorter than a frame must still give down, up and click.</summary>
public class InputEventsTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    const int K = (int)KeyCode.Enter, J = (int)KeyCode.Space;

    // Each frame's events are written as "+K" (press) and "-K" (release), applied in order before the frame.
    // The expected state per frame is "D" down edge, "H" held, "U" up edge, "." nothing, for key K.
    [Theory]
    [InlineData("+K -K|", "DH|U")]              // pressed and released between two frames
    [InlineData("+K|-K|", "DH|U")]              // held one frame
    [InlineData("+K|||-K|", "DH|H|H|U")]        // held, then released
    [InlineData("+K -K|+K -K|", "DH|U|DH|U")]   // two quick presses in a row: each keeps its own press
    [InlineData("+K -K +K -K +K -K|", "DH|U|DH|U|DH|U")] // three inside one frame: three presses
    [InlineData("+K|-K +K|||-K|", "DH|U|DH|H|U")] // released and pressed again between two frames
    [InlineData("+K -K +K|-K|", "DH|U|DH|U")]   // pressed twice inside one frame, released after
    [InlineData("-K|", ".")]                    // a release of a key never pressed is ignored
    [InlineData("+J +K -K -J|", "DH|U")]        // other keys in between do not disturb it
    public void KeyEventsBecomeFrames(string events, string expected)
    {
        var input = new InputEvents();
        var frames = events.Split('|');
        var want = expected.Split('|');
        for (int f = 0; f < want.Length; f++)
        {
            foreach (var e in (f < frames.Length ? frames[f] : "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int key = e[1] == 'K' ? K : J;
                if (e[0] == '+') input.KeyPressed(key);
                else input.KeyReleased(key);
            }
            input.Apply(Vector2.Zero, 0);
            var seen = (Input.GetKeyDown(K) ? "D" : "") + (Input.GetKey(K) ? "H" : "") + (Input.GetKeyUp(K) ? "U" : "");
            Assert.True(want[f] == (seen.Length == 0 ? "." : seen), $"frame {f} of '{events}': expected {want[f]}, saw {seen}");
        }
    }

    [Fact]
    public void AClickShorterThanAFrameClicksAButton()
    {
        var canvasObj = SceneObject.CreateUI("Canvas");
        var canvas = canvasObj.AddComponent<Engine.UI.Canvas>();
        canvas.scaleMode = Engine.UI.CanvasScaleMode.ConstantPixelSize;
        var b = SceneObject.CreateUI("Button", canvasObj.Transform);
        b.rectTransform!.SetSize(100, 40);
        b.AddComponent<Engine.UI.Image>();
        var button = b.AddComponent<Engine.UI.Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var input = new InputEvents();
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        for (int i = 0; i < 3; i++)
        {
            input.Apply(centre, 0);
            FrameDriver.Step(1f / 60f);
        }
        for (int i = 0; i < 5; i++)
        {
            input.ButtonPressed(0);
            input.ButtonReleased(0); // both between two frames
            input.Apply(centre, 0);
            FrameDriver.Step(1f / 60f);
        }
        for (int i = 0; i < 6; i++)
        {
            input.Apply(centre, 0);
            FrameDriver.Step(1f / 60f);
        }
        Assert.Equal(5, clicks); // one press and release per frame, none lost
    }
}
