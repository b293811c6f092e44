/*
 * Joins a scrolling view of cells to Lua: cells call the delegates in the shared context, and the
 * view passes those calls on to functions fetched from the bound Lua table. OnCreate must find
 * that table; OnStart then listens to the scroller, whose position moves the cells and whose
 * selection ends in UpdateSelection. A pressed cell reaches the same method through SelectCell.
 * New data goes to the cells and, as a count, to the scroller, so the two agree on the number of
 * items.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Cells;
using Scripting;

namespace Korin;

/// <summary>What the view and its cells share: the forwarders to Lua and the selected item.</summary>
public class LScrollViewContext
{
    public Action<LScrollViewCell>? OnCellStart;
    public Action<LScrollViewCell, int>? OnCellUpdateContent;
    public Action<LScrollViewCell, float>? OnCellUpdatePosition;
    public Action<LScrollViewCell>? OnPressedCell;
    /// <summary>0-based; -1 before any selection.</summary>
    public int SelectedIndex = -1;
}

/// <summary>
/// A snapping list of cells whose content, layout and selection are driven by the Lua table bound to the same
/// object: "OnCellStart", "OnCellUpdateContent" and "OnCellUpdatePosition" are called with the table first.
/// Items are numbered from 1 for Lua, indices from 0 here; a pressed cell is scrolled to and selected.
/// </summary>
public class LScrollView : CellScrollView<int, LScrollViewContext>
{
    public CellScroller? scroller;
    public SceneObject? cellPrefab;
    public Action<int>? onSelectionChanged;
    public float pressedScrollDuration = 0.4f;

    public LuaTable? luaInst;
    Action<LuaTable, LScrollViewCell>? _cbCellStart;
    Action<LuaTable, LScrollViewCell, int>? _cbCellUpdateContent;
    Action<LuaTable, LScrollViewCell, float>? _cbCellUpdatePosition;
    /// <summary>
    /// Set once the scroller's listeners are added, so a second OnStart adds none and OnDestroy
    /// removes only what was added.
    /// </summary>
    bool _subscribed;

    protected override SceneObject? CellPrefab => cellPrefab;

    public int selectedIndex => Context.SelectedIndex;
    public Transform container => Container;

    protected override void OnCreate()
    {
        Context.OnCellStart = CellStart;
        Context.OnCellUpdateContent = CellUpdateContent;
        Context.OnCellUpdatePosition = CellUpdatePosition;
        Context.OnPressedCell = PressedCell;
        // Without the table nothing could fill the cells, so its absence is an error here, unlike
        // a null delegate below, which the forwarders skip.
        luaInst = GetComponent<LBehaviour>()?.LuaInst
            ?? throw new InvalidOperationException($"LScrollView on '{Name}' needs an LBehaviour with a bound Lua table on the same object");
        _cbCellStart = luaInst.Get<Action<LuaTable, LScrollViewCell>>("OnCellStart");
        _cbCellUpdateContent = luaInst.Get<Action<LuaTable, LScrollViewCell, int>>("OnCellUpdateContent");
        _cbCellUpdatePosition = luaInst.Get<Action<LuaTable, LScrollViewCell, float>>("OnCellUpdatePosition");
    }

    protected override void OnStart()
    {
        if (scroller == null || scroller.IsDestroyed || _subscribed) return;
        _subscribed = true;
        scroller.onValueChanged.AddListener(UpdatePosition);
        scroller.onSelectionChanged.AddListener(UpdateSelection);
    }

    protected override void OnDestroy()
    {
        if (_subscribed && scroller != null)
        {
            scroller.onValueChanged.RemoveListener(UpdatePosition);
            scroller.onSelectionChanged.RemoveListener(UpdateSelection);
        }
        onSelectionChanged = null;
        // Once these are null the forwarders do nothing, so a cell that still calls during
        // teardown no longer reaches Lua.
        _cbCellStart = null;
        _cbCellUpdateContent = null;
        _cbCellUpdatePosition = null;
    }

    void CellStart(LScrollViewCell cell)
    {
        if (_cbCellStart != null && luaInst != null) _cbCellStart(luaInst, cell);
    }

    void CellUpdateContent(LScrollViewCell cell, int item)
    {
        if (_cbCellUpdateContent != null && luaInst != null) _cbCellUpdateContent(luaInst, cell, item);
    }

    void CellUpdatePosition(LScrollViewCell cell, float position)
    {
        if (_cbCellUpdatePosition != null && luaInst != null) _cbCellUpdatePosition(luaInst, cell, position);
    }

    /// <summary>The items become 1, 2, ..., <paramref name="dataCount"/>.</summary>
    public void SetDataCount(int dataCount)
    {
        // List refuses a negative capacity, hence the Math.Max; a count of 0 or less gives an
        // empty list, and 3 gives 1, 2, 3.
        var items = new List<int>(Math.Max(0, dataCount));
        for (int i = 1; i <= dataCount; i++) items.Add(i);
        UpdateData(items);
    }

    public void UpdateData(IList<int> items)
    {
        UpdateContents(items);
        scroller?.SetTotalCount(items.Count);
    }

    /// <summary>
    /// A single callback is held, so a later call replaces the earlier one.
    /// </summary>
    public void OnSelectionChanged(Action<int> callback) => onSelectionChanged = callback;

    /// <summary>Selects <paramref name="index"/> (0-based) without scrolling.</summary>
    public void UpdateSelection(int index)
    {
        if (index == Context.SelectedIndex) return;
        // Stored before Refresh and the callback, so both see the new selection. The callback gets
        // the 1-based item: index 4 is reported as 5.
        Context.SelectedIndex = index;
        Refresh();
        onSelectionChanged?.Invoke(index + 1);
    }

    /// <summary>Selects <paramref name="index"/> and scrolls to it over <paramref name="duration"/> seconds.</summary>
    public void SelectCell(int index, bool force, float duration, Ease easing)
    {
        if (index < 0 || index >= ItemsSource.Count) return;
        if (index == Context.SelectedIndex)
        {
            // Selecting the selected index again does nothing unless forced; forced, it redraws
            // and reports once more but does not scroll.
            if (!force) return;
            Refresh();
            onSelectionChanged?.Invoke(index + 1);
            return;
        }
        // Selecting comes first, so if the scroller then reports the same index, UpdateSelection
        // finds it unchanged and does not call back twice.
        UpdateSelection(index);
        scroller?.ScrollTo(index, duration, easing);
    }

    public float GetScrollOffset() => scrollOffset;

    void PressedCell(LScrollViewCell cell)
    {
        // This scroll also serves the cell already selected, for which SelectCell returns early.
        // For another cell, SelectCell changes the selection and issues its own 0.35 second
        // ScrollTo after this one.
        scroller?.ScrollTo(cell.Index, pressedScrollDuration, Ease.OutCubic);
        SelectCell(cell.Index, false, 0.35f, Ease.OutCubic);
    }
}
