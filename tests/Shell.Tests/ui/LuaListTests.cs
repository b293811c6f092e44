/*
 * Drives two Lua-backed lists, the snapping LScrollView and the recycling LLoopScrollRect, and
 * checks what reaches the script and when. The Lua functions append to a global calls table, which
 * the tests read as one string through Calls. MakeView and MakeList build on Bound, which creates
 * an inactive object tied to a Lua table; they add and wire the components and only then activate
 * it. Indexes count from 0 on the C# side and items from 1 in Lua and in the selection callback.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Cells;
using Korin;
using Shell.Tests.Lua;

namespace Shell.Tests.Ui;

/// <summary>The snapping cell view and the recycling list as a Lua script drives them.</summary>
public class LuaListTests : LuaTestBase
{
    readonly SceneObject _canvas;

    public LuaListTests()
    {
        _canvas = new SceneObject("Canvas", typeof(Canvas));
        _canvas.GetComponent<Canvas>()!.scaleMode = CanvasScaleMode.ConstantPixelSize;
        // The tables are globals, so Bound can fetch them by name and a test can replace a
        // function before it builds a view. Position updates are silent here, which keeps them out
        // of the compared call log.
        Lua.DoString("""
            calls = {}
            function note(s) calls[#calls + 1] = s end
            view = {}
            function view:OnCellStart(cell) note('start') end
            function view:OnCellUpdateContent(cell, item) note('content ' .. item) end
            function view:OnCellUpdatePosition(cell, pos) end
            list = {}
            function list:OnCellUpdateContent(rt, item) rt.SceneObject:GetComponent(clr.typeof(clr.Engine.UI.Label)).text = 'row ' .. item; note('row ' .. item) end
            """);
    }

    string Calls() => (string)Eval("return table.concat(calls, ' ')")!;
    void Clear() => Lua.DoString("calls = {}");

    SceneObject Bound(string name, string table)
    {
        var o = SceneObject.CreateUI(name, _canvas.Transform);
        // Stays inactive until the caller has added and wired the remaining components, so that
        // none of them is enabled half set up.
        o.SetActive(false);
        o.rectTransform!.SetSize(300, 200);
        var lb = o.AddComponent<LBehaviour>();
        lb.Bind((Scripting.LuaTable)Eval("return " + table)!);
        return o;
    }

    (LScrollView view, CellScroller scroller) MakeView()
    {
        var o = Bound("Levels", "view");
        var scroller = o.AddComponent<CellScroller>();
        o.AddComponent<HitArea>();
        var view = o.AddComponent<LScrollView>();
        var prefab = SceneObject.CreateUI("Cell", o.Transform);
        prefab.SetActive(false);
        prefab.AddComponent<Image>();
        prefab.AddComponent<LScrollViewCell>().button = prefab.AddComponent<Button>();
        view.cellPrefab = prefab;
        view.scroller = scroller;
        o.SetActive(true);
        return (view, scroller);
    }

    [Fact]
    public void CellsStartThenShowTheirOneBasedItem()
    {
        var (view, _) = MakeView();
        view.SetDataCount(3);
        Assert.Equal("", Calls()); // content waits for the cells to start
        FrameDriver.Step(0.1f);
        Assert.StartsWith("start content 1", Calls());
        Assert.Equal(3, Calls().Split(' ').Count(s => s == "start"));
        Assert.Equal(3, view.cellsCreated);
    }

    [Fact]
    public void SelectCellSelectsOnceUnlessForcedAndIgnoresOutOfRange()
    {
        var (view, scroller) = MakeView();
        var picked = new List<int>();
        view.SetDataCount(3);
        view.OnSelectionChanged(picked.Add);
        FrameDriver.Step(0.1f);
        Assert.Equal(-1, view.selectedIndex);
        // Cell 0 adds 1 to picked; the repeat without force adds nothing, so one entry remains
        // after both calls.
        view.SelectCell(0, false, 0.3f, Ease.OutCubic);
        view.SelectCell(0, false, 0.3f, Ease.OutCubic);
        Assert.Equal(new[] { 1 }, picked);
        view.SelectCell(0, true, 0.3f, Ease.OutCubic);
        Assert.Equal(new[] { 1, 1 }, picked);
        Assert.False(scroller.isScrolling);
        // With three items the valid indexes are 0 to 2, so 3 leaves the selection where it was.
        view.SelectCell(3, false, 0.3f, Ease.OutCubic);
        Assert.Equal(0, view.selectedIndex);
        view.SelectCell(2, false, 0.3f, Ease.OutCubic);
        // Four frames of 0.1 s cover the 0.3 s scroll with one frame to spare.
        FrameDriver.Run(4, 0.1f);
        Assert.Equal(2, scroller.position, 3);
        Assert.Equal(new[] { 1, 1, 3 }, picked);
    }

    [Theory]
    [InlineData(false, 0.35f)] // an unselected cell: the selection's own scroll replaces the first
    [InlineData(true, 0.4f)]   // the selected cell: only the press scroll, over pressedScrollDuration
    public void PressingACellScrollsToIt(bool alreadySelected, float seconds)
    {
        var (view, scroller) = MakeView();
        view.SetDataCount(5);
        FrameDriver.Step(0.1f);
        if (alreadySelected) view.UpdateSelection(2);
        var cell = view.container.GetComponentsInChildren(typeof(LScrollViewCell)).Cast<LScrollViewCell>().Single(c => c.Index == 2);
        cell.button!.Click();
        // Stops one frame before the expected arrival: 0.35 / 0.05 gives 7, so 6 frames run here
        // and the seventh, below, must finish the scroll. Rounding comes before the cast because a
        // float quotient can fall just under the whole number.
        FrameDriver.Run((int)MathF.Round(seconds / 0.05f) - 1, 0.05f);
        Assert.True(scroller.position < 2 - 1e-4f, $"still moving just before {seconds} s: {scroller.position}");
        FrameDriver.Run(1, 0.05f);
        Assert.Equal(2, scroller.position, 4);
        Assert.Equal(2, view.selectedIndex);
    }

    [Fact]
    public void ACellHoldsBackContentUntilItStartsButPassesPositionsAtOnce()
    {
        Lua.DoString("function view:OnCellUpdatePosition(cell, pos) note(string.format('pos %.2f', pos)) end");
        var (view, _) = MakeView();
        var cellObj = SceneObject.CreateUI("c", _canvas.Transform);
        cellObj.SetActive(false);
        var cell = cellObj.AddComponent<LScrollViewCell>();
        // Sharing the view's Context makes this hand-made cell report to the same Lua table as the
        // view's own cells.
        cell.Context = view.Context;
        cell.UpdateContent(5);
        cell.UpdateContent(6);       // only the later item arrives
        cell.UpdatePosition(0.25f);  // reaches Lua at once
        cellObj.SetActive(true);     // enabled: the last position again
        FrameDriver.Step(0.1f);
        Assert.Equal("pos 0.25 pos 0.25 start content 6", Calls());
    }

    sealed class ReturnCounter : Component
    {
        /// <summary>
        /// Static, so the returns of all row copies add up in one number; a test that reads it has
        /// to reset it first.
        /// </summary>
        public static int Returns;
        public void ScrollCellReturn() => Returns++;
    }

    (LLoopScrollRect loop, ScrollRect scroll) MakeList(int countBefore = -1)
    {
        var o = Bound("List", "list");
        o.AddComponent<Mask>();
        o.AddComponent<HitArea>();
        var scroll = o.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.content = SceneObject.CreateUI("Content", o.Transform).rectTransform;
        o.AddComponent<RecyclingList>().cellHeight = 40;
        var loop = o.AddComponent<LLoopScrollRect>();
        // The default of -1 skips this call; otherwise the list gets its count while its object is
        // still inactive and has no template.
        if (countBefore >= 0) loop.SetDataCount(countBefore);
        var template = SceneObject.CreateUI("Row", _canvas.Transform);
        template.AddComponent<Label>();
        template.AddComponent<ReturnCounter>();
        template.SetActive(false);
        o.SetActive(true);
        loop.SetTemplate("rows", template, 8);
        return (loop, scroll);
    }

    [Fact]
    public void TheListRecyclesCellsScrolledOutAndBack()
    {
        ReturnCounter.Returns = 0;
        var (loop, scroll) = MakeList(countBefore: 1000); // set before the component was created
        FrameDriver.Step(0.1f);
        Assert.StartsWith("row 1 row 2", Calls());
        Assert.Equal(7, loop.scrollRect!.visibleCellCount); // 5 rows in 200 units, one more on each side
        // Steps of 37 stay under the 40-unit row height, so rows leave about one at a time. The
        // last y is 7992, where row 200 is almost gone and row 201 is in view.
        for (int y = 0; y <= 8000; y += 37)
        {
            scroll.content!.anchoredPosition = new System.Numerics.Vector2(0, y);
            FrameDriver.Step(1f / 60f);
        }
        Assert.Contains("row 201", Calls());
        var pool = PoolManager.Instance.GetPool("rows")!;
        // Pooled and visible cells together; at most 9 for some 200 rows passed shows that cells
        // are reused and not made anew.
        int made = pool.Count + loop.scrollRect.visibleCellCount;
        Assert.InRange(made, 7, 9);
        Assert.True(ReturnCounter.Returns > 190);
        Clear();
        // Returns to the top in a single jump, so the rows in view are all replaced in one frame.
        scroll.content!.anchoredPosition = default;
        FrameDriver.Step(0.1f);
        Assert.StartsWith("row 1", Calls());
        // Searches active rows only, since an inactive one may still carry the text of an earlier
        // item.
        var first = scroll.content.Children.Select(t => t.SceneObject).Where(s => s.activeSelf)
            .Single(s => s.GetComponent<Label>()!.text == "row 1");
        Assert.Equal(0, first.rectTransform!.anchoredPosition.Y, 3);
    }

    [Fact]
    public void ASecondTemplateForAPoolInUseIsDestroyed()
    {
        // This list comes first, so the "rows" pool is built from its template, "Row", the name
        // the last assertion expects to find unchanged.
        MakeList(10);
        var second = Bound("Second", "list").AddComponent<LLoopScrollRect>();
        second.SceneObject.SetActive(true);
        var extra = SceneObject.CreateUI("Other", _canvas.Transform);
        second.SetTemplate("rows", extra, 8);
        FrameDriver.Step(0.1f);
        Assert.True(extra.IsDestroyed);
        Assert.Null(second.prefabSource.templateObject);
        Assert.Same(PoolManager.Instance.GetPool("rows"), second.prefabSource.pool);
        Assert.Equal("Row", second.prefabSource.pool!.cloneGo!.Name);
    }
}
