using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lines the active children up from the left, <see cref="spacing"/> apart inside the padding. A child keeps its
/// own width unless <see cref="childForceExpandWidth"/> shares the whole width out evenly; with
/// <see cref="controlChildHeight"/> each child spans the height inside the padding, else it keeps its height and
/// is centred. With <see cref="fitContent"/> the element's own width becomes the row's.
/// </summary>
public sealed class HorizontalLayout : Component, ILayoutController
{
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public float spacing;
    public bool controlChildHeight = true;
    public bool childForceExpandWidth;
    public bool fitContent;

    /// <summary>Width of the row after the last layout, in canvas units.</summary>
    public float contentWidth { get; private set; }

    public void SetPadding(float left, float right, float top, float bottom) =>
        (paddingLeft, paddingRight, paddingTop, paddingBottom) = (left, right, top, bottom);

    public void SetLayout(RectF ownRect)
    {
        int n = 0;
        var kids = Transform.Children;
        for (int ci = 0; ci < kids.Count; ci++)
            if (kids[ci] is RectTransform child && child.SceneObject.activeSelf && !child.SceneObject.IsDestroyed) n++;
        float inner = MathF.Max(0, ownRect.width - paddingLeft - paddingRight);
        float shared = n > 0 ? MathF.Max(0, (inner - spacing * (n - 1)) / n) : 0;
        float x = paddingLeft;
        bool any = false;
        var children = Transform.Children;
        for (int ci = 0; ci < children.Count; ci++)
        {
            var child = children[ci];
            if (child is not RectTransform rt || !child.SceneObject.activeSelf || child.SceneObject.IsDestroyed) continue;
            float w = childForceExpandWidth ? shared : rt.sizeDelta.X;
            if (any) x += spacing;
            any = true;
            rt.anchorMin = new Vector2(0, controlChildHeight ? 0 : 0.5f);
            rt.anchorMax = new Vector2(0, controlChildHeight ? 1 : 0.5f);
            rt.pivot = new Vector2(0, 0.5f);
            rt.sizeDelta = new Vector2(w, controlChildHeight ? -(paddingTop + paddingBottom) : rt.sizeDelta.Y);
            rt.anchoredPosition = new Vector2(x, (paddingBottom - paddingTop) / 2f);
            x += w;
        }
        contentWidth = x + paddingRight;
        if (fitContent && Transform is RectTransform own && own.anchorMin.X == own.anchorMax.X)
            own.sizeDelta = new Vector2(contentWidth, own.sizeDelta.Y);
    }
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places the active children in a grid of <see cref="cellSize"/> cells, <see cref="spacing"/> apart, filling
/// rows from the top-left corner. The column count comes from the width (flexible) or from
/// <see cref="constraintCount"/>. With <see cref="fitContent"/> the element's own height becomes the grid's
/// (top-anchored content of a scroll rect).
/// </summary>
public sealed class GridLayout : Component, ILayoutController
{
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint;
    public int constraintCount = 2;
    public bool fitContent;

    public int columns { get; private set; }
    public int rows { get; private set; }
    /// <summary>Height of the grid after the last layout, in canvas units.</summary>
    public float contentHeight { get; private set; }

    public void SetPadding(float left, float right, float top, float bottom) =>
        (paddingLeft, paddingRight, paddingTop, paddingBottom) = (left, right, top, bottom);

    public void SetCellSize(float w, float h) => cellSize = new Vector2(w, h);
    public void SetSpacing(float x, float y) => spacing = new Vector2(x, y);

    public void SetLayout(RectF ownRect)
    {
        int n = 0;
        var kids = Transform.Children;
        for (int ci = 0; ci < kids.Count; ci++)
            if (kids[ci] is RectTransform child && child.SceneObject.activeSelf && !child.SceneObject.IsDestroyed) n++;
        int cols = constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, constraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((ownRect.width - paddingLeft - paddingRight + spacing.X) / MathF.Max(1, cellSize.X + spacing.X))),
        };
        columns = cols;
        rows = n == 0 ? 0 : (n + cols - 1) / cols;
        int i = 0;
        var children = Transform.Children;
        for (int ci = 0; ci < children.Count; ci++)
        {
            var child = children[ci];
            if (child is not RectTransform rt || !child.SceneObject.activeSelf || child.SceneObject.IsDestroyed) continue;
            int col = i % cols, row = i / cols;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(paddingLeft + col * (cellSize.X + spacing.X), -(paddingTop + row * (cellSize.Y + spacing.Y)));
            i++;
        }
        contentHeight = paddingTop + paddingBottom + (rows == 0 ? 0 : rows * cellSize.Y + (rows - 1) * spacing.Y);
        if (fitContent && Transform is RectTransform own && own.anchorMin.Y == own.anchorMax.Y)
            own.sizeDelta = new Vector2(own.sizeDelta.X, contentHeight);
    }
}
