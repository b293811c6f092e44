namespace Engine.UI;

/// <summary>
/// Pointer events of an element as event objects, for scripts (which cannot implement handler interfaces):
/// <c>trigger.onPointerClick:AddListener(function(e) ... end)</c>. An element with a trigger takes every kind of
/// pointer event, so handlers further up do not see them.
/// </summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public PointerEvent onPointerEnter { get; } = new();
    public PointerEvent onPointerExit { get; } = new();
    public PointerEvent onPointerDown { get; } = new();
    public PointerEvent onPointerUp { get; } = new();
    public PointerEvent onPointerClick { get; } = new();
    public PointerEvent onBeginDrag { get; } = new();
    public PointerEvent onDrag { get; } = new();
    public PointerEvent onEndDrag { get; } = new();
    public PointerEvent onDrop { get; } = new();
    public PointerEvent onScroll { get; } = new();

    public void OnPointerEnter(PointerEventData e) => onPointerEnter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => onPointerExit.Invoke(e);
    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke(e);
    public void OnPointerClick(PointerEventData e) => onPointerClick.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag.Invoke(e);
    public void OnDrag(PointerEventData e) => onDrag.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDrag.Invoke(e);
    public void OnDrop(PointerEventData e) => onDrop.Invoke(e);
    public void OnScroll(PointerEventData e) => onScroll.Invoke(e);
}
