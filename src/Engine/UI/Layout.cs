using System.Numerics;

namespace Engine.UI;

/// <summary>Clips the element's children (drawing and hits) to the element's rectangle.</summary>
public sealed class Mask : Component
{
}

/// <summary>
/// Stacks the active children from the top down, each stretched to the width inside the padding. A child's
/// height is its preferred height (a label wrapped at that width) when it has one and
/// <see cref="controlChildHeight"/> is set, else its own height. With <see cref="fitContent"/> the element's
/// own height becomes the stack's (top-anchored content of a scroll view).
/// </summary>
public sealed class VerticalLayout : Component, ILayoutController
{
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public float spacing;
    public bool controlChildHeight = true;
    public bool fitContent;

    /// <summary>Height of the stack after the last layout, in canvas units.</summary>
    public float contentHeight { get; private set; }

    public void SetPadding(float left, float right, float top, float bottom) =>
        (paddingLeft, paddingRight, paddingTop, paddingBottom) = (left, right, top, bottom);

    public void SetLayout(RectF ownRect)
    {
        float width = MathF.Max(0, ownRect.width - paddingLeft - paddingRight);
        float y = paddingTop;
        bool any = false;
        var children = Transform.Children;
        for (int ci = 0; ci < children.Count; ci++)
        {
            var child = children[ci];
            if (child is not RectTransform rt || !child.SceneObject.activeSelf || child.SceneObject.IsDestroyed) continue;
            float h = rt.sizeDelta.Y;
            if (controlChildHeight)
            {
                var comps = child.SceneObject.Components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is ILayoutElement le && comps[k].isActiveAndEnabled) { h = le.GetPreferredHeight(width); break; }
            }
            if (any) y += spacing;
            any = true;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(-(paddingLeft + paddingRight), h);
            rt.anchoredPosition = new Vector2((paddingLeft - paddingRight) / 2f, -y);
            y += h;
        }
        contentHeight = y + paddingBottom;
        if (fitContent && Transform is RectTransform own && own.anchorMin.Y == own.anchorMax.Y)
            own.sizeDelta = new Vector2(own.sizeDelta.X, contentHeight);
    }
}

/// <summary>
/// A vertical scroll area: put it (with a <see cref="Mask"/>) on the viewport and point <see cref="content"/> at a
/// top-anchored child, typically with a fitting <see cref="VerticalLayout"/>. Dragging and the mouse wheel move
/// the content within its overflow.
/// </summary>
public sealed class ScrollView : Component, ILayoutController, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40;
    bool _toBottom;
    float _overflow;

    /// <summary>How far the content can move: its height beyond the viewport's, after the last layout.</summary>
    public float overflow => _overflow;

    /// <summary>1 at the top, 0 at the bottom (1 when nothing overflows).</summary>
    public float verticalNormalizedPosition
    {
        get => _overflow <= 0 || content == null ? 1 : 1 - Math.Clamp(content.anchoredPosition.Y / _overflow, 0, 1);
        set
        {
            if (content == null) return;
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, (1 - Math.Clamp(value, 0, 1)) * _overflow);
        }
    }

    /// <summary>Shows the end of the content at the next layout (after new rows were added).</summary>
    public void ScrollToBottom() => _toBottom = true;

    public void OnBeginDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }

    // Screen y grows downwards, canvas y upwards: the content follows the pointer.
    public void OnDrag(PointerEventData e) => MoveBy(-e.delta.Y / Scale());

    public void OnScroll(PointerEventData e) => MoveBy(-e.scrollDelta * scrollSensitivity);

    float Scale() => Canvas.RootOf(SceneObject)?.scaleFactor ?? 1f;

    void MoveBy(float dy)
    {
        if (content == null || content.IsDestroyed) return;
        var p = content.anchoredPosition;
        content.anchoredPosition = new Vector2(p.X, Math.Clamp(p.Y + dy, 0, MathF.Max(0, _overflow)));
    }

    public void SetLayout(RectF ownRect)
    {
        if (content == null || content.IsDestroyed) return;
        // Fit the content first, so its height is this frame's.
        if (content.SceneObject.GetComponent<VerticalLayout>() is VerticalLayout vl && vl.isActiveAndEnabled)
            vl.SetLayout(content.Place(ownRect));
        float h = content.Place(ownRect).height;
        _overflow = MathF.Max(0, h - ownRect.height);
        var p = content.anchoredPosition;
        float y = _toBottom ? _overflow : Math.Clamp(p.Y, 0, _overflow);
        _toBottom = false;
        content.anchoredPosition = new Vector2(p.X, y);
    }
}
