using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Demo;

/// <summary>The demo's settings screen used with the pointer and keyboard: each widget's bound function reports its value.</summary>
public class DemoSettingsTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly DemoWorld _w = new();

    public void Dispose() => _w.Dispose();

    static string Status => SceneObject.Find("Status")!.GetComponent<Label>()!.text;

    // The screen's canvas is 1 unit per pixel with its origin bottom-left; screen y runs down.
    static Vector2 S(float x, float y) => new(x, DemoWorld.H - y);

    static void Frame(Vector2 at, bool held = false, float scroll = 0, string typed = "")
    {
        Input.SetPointer(at, held, scroll: scroll);
        Input.SetText(typed);
        FrameDriver.Step(Dt);
    }

    static void Click(Vector2 at)
    {
        Frame(at);
        Frame(at, true);
        Frame(at);
    }

    static void Drag(Vector2 from, Vector2 to)
    {
        Frame(from);
        Frame(from, true);
        for (int i = 1; i <= 10; i++) Frame(Vector2.Lerp(from, to, i / 10f), true);
        Frame(to);
    }

    [Fact]
    public void EveryWidgetReportsItsValueThroughItsBinding()
    {
        _w.Env("KORIN_DEMO_SCREEN", "settings");
        _w.Launch();
        _w.Until(() => SceneObject.Find("Status") != null, "settings screen");
        FrameDriver.Step(Dt);

        Click(S(153, 465));
        Assert.Equal("Music: false", Status);
        Click(S(409, 425));
        Assert.Equal("Difficulty: Hard", Status);
        Click(S(216.5f, 384));
        Assert.Equal("Volume: 0.25", Status);

        // Held "+": a step on the press, then one about every 0.08 s; the end reports the total.
        Frame(S(358, 384));
        Frame(S(358, 384), true);
        for (int i = 0; i < 30; i++) Frame(S(358, 384), true);
        Frame(S(358, 384));
        Assert.Equal("Volume held to 0.39", Status); // 0.25 + 0.02 on the press + 6 repeats in 0.5 s (every 5th frame)

        Click(S(340, 342));
        Assert.Equal("Levels: 10 to 54", Status);

        Click(S(240, 301));
        Assert.NotNull(SceneObject.Find("Dropdown List"));
        Click(S(240, 213));
        Assert.Equal("Language: 日本語 (2)", Status);
        Frame(S(900, 20));
        Assert.Null(SceneObject.Find("Dropdown List"));

        Click(S(300, 259));
        Frame(S(300, 259), typed: "Ёлка");
        Frame(S(300, 259), typed: "日本");
        Assert.Equal("Name: Ёлка日本 (6 characters)", Status);
        Click(S(900, 20)); // a press elsewhere ends the edit
        Assert.Equal("Name set: Ёлка日本", Status);

        Drag(S(565, 252), S(855, 264));
        Assert.Equal("Chip dropped on Slot B", Status);

        Frame(S(701, 395), scroll: -1);
        Frame(S(701, 395));
        Assert.StartsWith("list at 0.", SceneObject.Find("List Value")!.GetComponent<Label>()!.text);

        // The dial: pressed straight above its centre, the handle eases towards 90 degrees (value 0.5).
        Frame(S(240, 204));
        Frame(S(240, 204), true);
        for (int i = 0; i < 20; i++) Frame(S(240, 204), true);
        Frame(S(240, 204));
        Assert.StartsWith("Brightness: 0.5", Status);

        var rich = SceneObject.Find("Rich")!.GetComponent<RichLabel>()!;
        var r = rich.rectTransform!.GetScreenRect();
        Vector2? link = null;
        for (float y = r.y; y < r.yMax && link == null; y += 2)
            for (float x = r.x; x < r.xMax && link == null; x += 4)
                if (rich.LinkAt(new Vector2(x, y)) != null) link = new Vector2(x + 2, y + 2);
        Assert.NotNull(link);
        Click(link!.Value);
        Assert.Equal("Link: https://korin.example/help", Status);

        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
        Click(S(405, 504));
        _w.Until(() => SceneObject.Find("Greeting") != null, "lobby");
        // The language chosen above is the game's: the lobby speaks it, and the choice is kept in the data folder.
        FrameDriver.Step(Dt);
        Assert.Equal("レベル 1 を遊ぶ", SceneObject.Find("Map")!.Transform.Find("Caption")!.GetComponent<Label>()!.text);
        Assert.Equal("チャット", SceneObject.Find("Chat Title")!.GetComponent<Label>()!.text);
        Assert.Contains("\"ja\"", File.ReadAllText(Path.Combine(_w.Persistent, "settings.json")));
    }
}
