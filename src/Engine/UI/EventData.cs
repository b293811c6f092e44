using System.Numerics;

namespace Engine.UI;

/// <summary>What a UI event handler is told; selection events carry only this.</summary>
public class EventData
{
    public EventSystem? eventSystem { get; internal set; }
    /// <summary>A handler may set this to tell later handlers the event was dealt with.</summary>
    public bool used { get; set; }
    public void Use() => used = true;
}

/// <summary>The state of the pointer (the mouse, or the single touch) as the event system tracks it.</summary>
public sealed class PointerEventData : EventData
{
    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame, in screen pixels (y down).</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public float scrollDelta { get; set; }
    /// <summary>0 left (the touch), 1 right, 2 middle.</summary>
    public int button { get; set; }
    public SceneObject? pointerEnter { get; set; }
    public SceneObject? pointerPress { get; set; }
    /// <summary>The object first hit by the press, whether or not it handles it.</summary>
    public SceneObject? rawPointerPress { get; set; }
    public SceneObject? pointerDrag { get; set; }
    public bool dragging { get; set; }
    public bool eligibleForClick { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public RaycastResult? pointerCurrentRaycast { get; set; }
    public RaycastResult? pointerPressRaycast { get; set; }
    /// <summary>The objects under the pointer, the hit object first, then its parents.</summary>
    public List<SceneObject> hovered { get; } = new();

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}

/// <summary>One object under a raycast, in top-most-first order: a UI graphic, or a 2D collider found by a <see cref="Physics2DRaycaster"/>.</summary>
public sealed class RaycastResult
{
    /// <summary>The graphic hit, or null for a collider hit.</summary>
    public Graphic? graphic { get; internal set; }
    /// <summary>The 2D collider hit, or null for a graphic hit.</summary>
    public Physics2D.Collider2D? collider2D { get; internal set; }
    public SceneObject sceneObject { get; internal set; } = null!;
    public Canvas? canvas { get; internal set; }
    public int sortingOrder { get; internal set; }
    /// <summary>Draw position within its canvas: higher is drawn later (more on top).</summary>
    public int depth { get; internal set; }
    /// <summary>Position in the hit list, 0 = top-most.</summary>
    public int index { get; internal set; }
    public Vector2 screenPosition { get; internal set; }
    /// <summary>The world point under the pointer of a collider hit (zero for a graphic hit).</summary>
    public Vector3 worldPosition { get; internal set; }

    internal static RaycastResult For(Graphic g, Canvas canvas, int depth, int index, Vector2 screen, bool reuse)
    {
        var r = reuse ? g._hit ??= new RaycastResult() : new RaycastResult();
        r.graphic = g;
        r.collider2D = null;
        r.sceneObject = g.SceneObject;
        r.canvas = canvas;
        r.sortingOrder = canvas.sortingOrder;
        r.depth = depth;
        r.index = index;
        r.screenPosition = screen;
        r.worldPosition = default;
        return r;
    }

    internal static RaycastResult For(Physics2D.Collider2D c, int sortingOrder, int index, Vector2 screen, Vector3 world, RaycastResult? reuse)
    {
        var r = reuse ?? new RaycastResult();
        r.graphic = null;
        r.collider2D = c;
        r.sceneObject = c.SceneObject;
        r.canvas = null;
        r.sortingOrder = sortingOrder;
        r.depth = 0;
        r.index = index;
        r.screenPosition = screen;
        r.worldPosition = world;
        return r;
    }

    public override string ToString() => $"{sceneObject.Name} ({(graphic as Component ?? collider2D)?.GetType().Name}) #{index}";
}

// Handlers: components implement these; the event system finds the nearest one at or above the hit object.
public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventHandler { void OnSelect(EventData eventData); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(EventData eventData); }
/// <summary>Called once a frame on the selected object (keyboard input for text fields).</summary>
public interface IUpdateSelectedHandler : IEventHandler { void OnUpdateSelected(EventData eventData); }
