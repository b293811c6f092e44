using System.Numerics;

namespace Engine.UI.Cells;

/// <summary>Fills a cell of a <see cref="RecyclingList"/> for an item index (0-based).</summary>
public interface IRecyclingDataSource
{
    void ProvideData(Transform cell, int index);
}

/// <summary>Hands out cell objects to a <see cref="RecyclingList"/> and takes them back when they scroll out.</summary>
public interface IRecyclingCellSource
{
    SceneObject? GetObject(int index);
    void ReturnObject(Transform cell);
}

/// <summary>
/// A long vertical list that keeps cell objects only for the rows in sight (plus one row on each side), on
/// the same object as a <see cref="ScrollRect"/>, whose content it sizes to the whole list. Rows are
/// <see cref="cellHeight"/> tall, <see cref="spacing"/> apart, stretched across the content. The list only
/// reads the scroll rect's content and view and listens to its value event.
/// </summary>
public sealed class RecyclingList : Component
{
    public float cellHeight = 40;
    public float spacing;
    public IRecyclingDataSource? dataSource;
    public IRecyclingCellSource? cellSource;

    readonly Dictionary<int, Transform> _shown = new();
    readonly List<int> _leaving = new();
    ScrollRect? _scroll;
    int _count;
    bool _dirty = true;

    public int totalCount
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            RefillCells();
        }
    }

    public ScrollRect? scrollRect => _scroll;
    public int visibleCellCount => _shown.Count;

    float Stride => cellHeight + spacing;

    protected internal override void OnCreate()
    {
        _scroll = GetComponent<ScrollRect>();
        _scroll?.onValueChanged.AddListener(OnScrolled);
    }

    protected internal override void OnDestroy() => _scroll?.onValueChanged.RemoveListener(OnScrolled);

    void OnScrolled(Vector2 _) => UpdateCells(false);

    protected internal override void OnLateUpdate() => UpdateCells(false);

    /// <summary>Returns every cell and fills the rows in sight afresh (after the data changed).</summary>
    public void RefillCells()
    {
        foreach (var (_, cell) in _shown) Return(cell);
        _shown.Clear();
        _dirty = true;
        UpdateCells(true);
    }

    /// <summary>Fills the cells in sight again without returning them.</summary>
    public void RefreshCells()
    {
        foreach (var (index, cell) in _shown)
            if (!cell.IsDestroyed) dataSource?.ProvideData(cell, index);
    }

    /// <summary>Puts row <paramref name="index"/> at the top of the view.</summary>
    public void ScrollToCell(int index)
    {
        var content = _scroll?.content;
        if (content == null) return;
        SizeContent(content);
        float max = MathF.Max(0, ContentHeight - ViewHeight());
        content.anchoredPosition = content.anchoredPosition with { Y = Math.Clamp(index * Stride, 0, max) };
        _scroll!.StopMovement();
        UpdateCells(false);
    }

    float ContentHeight => _count == 0 ? 0 : _count * Stride - spacing;

    float ViewHeight()
    {
        var view = _scroll?.viewport ?? Transform as RectTransform;
        return view?.GetCanvasRect().height ?? 0;
    }

    void SizeContent(RectTransform content)
    {
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = content.sizeDelta with { X = 0, Y = ContentHeight };
    }

    void UpdateCells(bool force)
    {
        var content = _scroll?.content;
        if (content == null || content.IsDestroyed || cellSource == null) return;
        if (_dirty || force)
        {
            SizeContent(content);
            _dirty = false;
        }
        float top = content.anchoredPosition.Y, view = ViewHeight();
        int first = 0, last = -1;
        if (_count > 0 && Stride > 0)
        {
            first = Math.Max(0, (int)MathF.Floor(top / Stride) - 1);
            last = Math.Min(_count - 1, (int)MathF.Floor((top + view) / Stride) + 1);
        }
        _leaving.Clear();
        foreach (var (index, _) in _shown)
            if (index < first || index > last) _leaving.Add(index);
        foreach (int index in _leaving)
        {
            Return(_shown[index]);
            _shown.Remove(index);
        }
        for (int i = first; i <= last; i++)
        {
            if (_shown.TryGetValue(i, out var existing) && !existing.IsDestroyed) continue;
            var go = cellSource.GetObject(i);
            if (go == null) return;
            var t = go.Transform;
            if (t.parent != content) t.SetParent(content);
            if (t is RectTransform rt)
            {
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(1, 1);
                rt.pivot = new Vector2(0.5f, 1);
                rt.sizeDelta = new Vector2(0, cellHeight);
                rt.anchoredPosition = new Vector2(0, -i * Stride);
            }
            _shown[i] = t;
            dataSource?.ProvideData(t, i);
        }
    }

    void Return(Transform cell)
    {
        if (!cell.IsDestroyed) cellSource?.ReturnObject(cell);
    }
}
