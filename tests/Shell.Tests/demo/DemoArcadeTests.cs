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
}
