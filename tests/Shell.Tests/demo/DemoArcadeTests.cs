using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Cells;
using Korin;

namespace Shell.Tests.Demo;

/// <summary>The demo's arcade screen: the recycling list, the level picker and the rolling coin counter.</summary>
public class DemoArcadeTests : IDisposable
{
    readonly DemoWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheListRecyclesThePickerSelectsAndCoinsRoll()
    {
        _w.Env("KORIN_DEMO_SCREEN", "arcade");
        _w.Launch();
        _w.Until(() => SceneObject.Find("Coin Counter") != null, "arcade screen", dt: 0.05f);
        var list = SceneObject.Find("Player List")!;
        var rows = list.GetComponent<RecyclingList>()!;
        Assert.Equal(10000, rows.totalCount);
        var counter = SceneObject.Find("Coin Counter")!.GetComponent<NumberScroller>()!;

        // The one-shot timer picks level 5; the ticker adds coins, which roll in.
        _w.Until(() => DemoWorld.TextOf("Level Note") == "Level 5 selected", "level picked", dt: 0.05f);
        _w.Until(() => counter.curNumber > 0, "coins added", dt: 0.05f);
        Assert.NotNull(SceneObject.Find("Add")); // the "+N" label slides in before the columns roll
        _w.Until(() => !counter.isPlaying, "roll finished", dt: 0.05f);

        // Scrolled through a thousand rows, the list still holds a screenful of row objects.
        var content = list.GetComponent<ScrollRect>()!.content!;
        for (int y = 0; y < 36_000; y += 180)
        {
            content.anchoredPosition = new Vector2(0, y);
            FrameDriver.Step(1f / 60f);
        }
        var pool = PoolManager.Instance.GetPool("arcade rows")!;
        Assert.InRange(pool.Count + rows.visibleCellCount, rows.visibleCellCount, rows.visibleCellCount + 2);
        var shown = content.Children.Where(t => t.SceneObject.activeSelf)
            .Select(t => t.Find("Name")!.GetComponent<Label>()!.text).ToList();
        Assert.Contains(shown, s => s.StartsWith("#1000  "));
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>Drags with the left button from one screen point to another over some frames.</summary>
    static void Drag(Vector2 from, Vector2 to, int frames)
    {
        Input.SetPointer(from, false);
        FrameDriver.Step(1f / 60f);
        for (int i = 0; i <= frames; i++)
        {
            Input.SetPointer(Vector2.Lerp(from, to, (float)i / frames), true);
            FrameDriver.Step(1f / 60f);
        }
        Input.SetPointer(to, false);
        FrameDriver.Step(1f / 60f);
    }

    static Vector2 Centre(string name)
    {
        var r = SceneObject.Find(name)!.rectTransform!.GetScreenRect();
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    [Fact]
    public void TheMouseScrollsTheListAndThePicker()
    {
        _w.Env("KORIN_DEMO_SCREEN", "arcade");
        _w.Launch();
        _w.Until(() => DemoWorld.TextOf("Level Note") == "Level 5 selected", "level picked", dt: 0.05f);
        var content = SceneObject.Find("Player List")!.GetComponent<ScrollRect>()!.content!;
        var list = Centre("Player List");
        Drag(list, list - new Vector2(0, 150), 10); // pull the rows up
        FrameDriver.Run(60, 1f / 60f);               // and let them glide
        Assert.True(content.anchoredPosition.Y > 150, $"list moved to {content.anchoredPosition.Y}");

        var picker = Centre("Level Picker");
        Drag(picker, picker - new Vector2(180, 0), 180); // slowly, about two items to the left
        FrameDriver.Run(60, 1f / 60f);
        Assert.Equal("Level 7 selected", DemoWorld.TextOf("Level Note"));
    }
}
