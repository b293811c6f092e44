namespace Engine.UI;

/// <summary>
/// A clickable element: raises <see cref="onClick"/> when pressed and released over it while
/// <see cref="Selectable.interactable"/>, tinting its target graphic for its states.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The type of a button's click event (its own type, so bindings can tell it from other events).</summary>
    public sealed class ButtonClickedEvent : UIEvent { }

    /// <summary>Raised on a click; add listeners with onClick.AddListener(fn).</summary>
    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>Clicks the button as the pointer would (nothing when not interactable).</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button == 0) Click();
    }
}
