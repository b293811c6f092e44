namespace Engine.UI;

/// <summary>
/// A clickable element: raises <see cref="onClick"/> when pressed and released over it while
/// <see cref="interactable"/>. It tints its target graphic (by default a graphic on its own object) for the
/// normal, hovered, pressed and disabled states. Hits come from graphics on it or below it.
/// </summary>
public sealed class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Graphic? targetGraphic;
    public bool interactable = true;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.74f, 0.74f, 0.74f);
    public Color disabledColor = new(0.74f, 0.74f, 0.74f, 0.5f);

    /// <summary>Raised on a click; add listeners with onClick.AddListener(fn).</summary>
    public UIEvent onClick { get; } = new();

    bool _hovered, _pressed;

    public bool isHovered => _hovered;
    public bool isPressed => _pressed;

    /// <summary>Clicks the button as the pointer would (nothing when not interactable).</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }

    public void OnPointerEnter(PointerEventData e) => _hovered = true;
    public void OnPointerExit(PointerEventData e) { _hovered = false; }
    public void OnPointerDown(PointerEventData e) { if (interactable) _pressed = true; }
    public void OnPointerUp(PointerEventData e) => _pressed = false;
    public void OnPointerClick(PointerEventData e) => Click();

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
