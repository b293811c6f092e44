namespace Engine.UI;

/// <summary>
/// Base of the controls a pointer works: <see cref="interactable"/>, the hovered and pressed states, and the
/// tint of <see cref="targetGraphic"/> (by default a graphic on the control's own object) for the normal,
/// hovered, pressed and disabled states. Hits come from graphics on the control or below it.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Graphic? targetGraphic;
    public bool interactable = true;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.74f, 0.74f, 0.74f);
    public Color disabledColor = new(0.74f, 0.74f, 0.74f, 0.5f);

    bool _hovered, _pressed;

    public bool isHovered => _hovered;
    public bool isPressed => _pressed;

    /// <summary>Interactable and enabled: the control reacts to the pointer.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled;

    public virtual void OnPointerEnter(PointerEventData e) => _hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => _hovered = false;
    public virtual void OnPointerDown(PointerEventData e) { if (interactable && e.button == 0) _pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) { if (e.button == 0) _pressed = false; }

    protected internal override void OnCreate() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        ApplyTint();
    }

    protected internal override void OnLateUpdate() => ApplyTint();

    void ApplyTint()
    {
        var g = targetGraphic ?? GetComponent<Graphic>();
        if (g == null || g.IsDestroyed) return;
        g.tint = !interactable ? disabledColor : _pressed && _hovered ? pressedColor : _hovered ? highlightedColor : normalColor;
    }
}
