namespace Engine.UI.Cells;

/// <summary>A cell of a <see cref="CellScrollView{TItem, TContext}"/>: shows one item at a position along the view.</summary>
public abstract class CellView<TItem, TContext> : Component where TContext : class
{
    /// <summary>The 0-based item this cell shows; -1 while parked.</summary>
    public int Index { get; internal set; } = -1;
    /// <summary>Shared by the view and all its cells; null until the view hands it over.</summary>
    public TContext? Context { get; set; }

    public abstract void UpdateContent(TItem itemData);
    /// <summary><paramref name="position"/> runs 0..1 across the view (the focus at the view's scroll offset).</summary>
    public abstract void UpdatePosition(float position);
}

/// <summary>
/// A view over a list of items that keeps cells only for the items in sight, made from a template and reused.
/// Each cell gets a continuous position: (index - scroll position) * <see cref="cellInterval"/> +
/// <see cref="scrollOffset"/>, so the item at the scroll position sits at the offset and its neighbours one
/// interval apart. Cells decide themselves where a position puts them.
/// </summary>
public abstract class CellScrollView<TItem, TContext> : Component where TContext : class, new()
{
    /// <summary>Share of the view between two neighbouring items (0.2: five in sight).</summary>
    public float cellInterval = 0.2f;
    /// <summary>Where along the view (0..1) the item at the scroll position sits.</summary>
    public float scrollOffset = 0.5f;
    /// <summary>The element the cells are created under; the view's own element when not set.</summary>
    public RectTransform? cellContainer;

    readonly Dictionary<int, CellView<TItem, TContext>> _shown = new();
    readonly Stack<CellView<TItem, TContext>> _parked = new();
    readonly List<int> _leaving = new();
    IList<TItem> _items = Array.Empty<TItem>();
    float _position;
    int _cellsCreated;

    public TContext Context { get; } = new();
    public IList<TItem> ItemsSource => _items;
    public float currentPosition => _position;
    /// <summary>Cells made from the template so far.</summary>
    public int cellsCreated => _cellsCreated;
    public int visibleCellCount => _shown.Count;

    /// <summary>The object cells are copied from; it should be inactive.</summary>
    protected abstract SceneObject? CellPrefab { get; }

    protected Transform Container => cellContainer != null && !cellContainer.IsDestroyed ? cellContainer : Transform;

    /// <summary>New items: every cell in sight is filled again.</summary>
    protected virtual void UpdateContents(IList<TItem> items)
    {
        _items = items ?? Array.Empty<TItem>();
        Arrange(refreshAll: true);
    }

    /// <summary>Moves the view to <paramref name="position"/> (in items).</summary>
    protected virtual void UpdatePosition(float position)
    {
        _position = position;
        Arrange(refreshAll: false);
    }

    /// <summary>Fills every cell in sight again (after the selection or the data changed).</summary>
    protected void Refresh() => Arrange(refreshAll: true);

    void Arrange(bool refreshAll)
    {
        float interval = cellInterval > 0 ? cellInterval : 0.2f;
        int count = _items.Count;
        // In sight: position strictly inside (-interval, 1 + interval).
        int first = Math.Max(0, (int)MathF.Floor(_position - (scrollOffset + interval) / interval) + 1);
        int last = Math.Min(count - 1, (int)MathF.Ceiling(_position + (1 + interval - scrollOffset) / interval) - 1);
        _leaving.Clear();
        foreach (var (index, _) in _shown)
            if (index < first || index > last) _leaving.Add(index);
        foreach (int index in _leaving)
        {
            var cell = _shown[index];
            _shown.Remove(index);
            if (cell.IsDestroyed) continue;
            cell.Index = -1;
            cell.SceneObject.SetActive(false);
            _parked.Push(cell);
        }
        for (int i = first; i <= last; i++)
        {
            bool fresh = false;
            if (!_shown.TryGetValue(i, out var cell) || cell.IsDestroyed)
            {
                cell = TakeCell();
                if (cell == null) return;
                cell.Index = i;
                _shown[i] = cell;
                fresh = true;
            }
            if (fresh || refreshAll) cell.UpdateContent(_items[i]);
            if (cell.IsDestroyed) continue;
            cell.UpdatePosition((i - _position) * interval + scrollOffset);
        }
    }

    CellView<TItem, TContext>? TakeCell()
    {
        while (_parked.Count > 0)
        {
            var parked = _parked.Pop();
            if (parked.IsDestroyed) continue;
            parked.SceneObject.SetActive(true);
            return parked;
        }
        var prefab = CellPrefab;
        if (prefab == null || prefab.IsDestroyed) return null;
        var copy = ObjectCloner.Clone(prefab, Container);
        var cell = copy.GetComponent<CellView<TItem, TContext>>();
        if (cell == null)
        {
            EngineLog.Error($"{GetType().Name} on '{Name}': the cell template '{prefab.Name}' has no cell component");
            DestroyImmediate(copy);
            return null;
        }
        _cellsCreated++;
        cell.Context = Context;
        copy.SetActive(true);
        return cell;
    }
}
