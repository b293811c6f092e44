using Engine.Content;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Single-line text entry. A press on it takes the keyboard focus (a press elsewhere, or Escape, drops it);
/// while focused, typed characters are appended, Backspace removes the last one (repeating while held) and
/// Enter raises <see cref="onSubmit"/> with the text, keeping the focus. It draws its text (or the placeholder
/// while empty) left-aligned and vertically centred, clipped to the element, with a blinking caret at the end;
/// put an <see cref="Image"/> on the same object, before it, for a background.
/// </summary>
public sealed class InputField : Graphic, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IPointerClickHandler
{
    const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;

    string _text = "";
    bool _focused;
    float _backspaceHeldSince, _lastRepeat, _focusTime;

    public Font? font;
    public float fontSize = 22;
    public string placeholder = "";
    public Color placeholderColor = new(1, 1, 1, 0.45f);
    public Color caretColor = Color.White;
    /// <summary>Inset of the text from the left and right edges, in canvas units.</summary>
    public float padding = 8;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int characterLimit;
    public bool interactable = true;

    /// <summary>The type of the text-changed event.</summary>
    public sealed class OnChangeEvent : UIEvent<string> { }
    /// <summary>The type of the end-of-edit and submit events.</summary>
    public sealed class SubmitEvent : UIEvent<string> { }

    public OnChangeEvent onValueChanged { get; } = new();
    public SubmitEvent onSubmit { get; } = new();
    /// <summary>Raised with the text when the field loses focus.</summary>
    public SubmitEvent onEndEdit { get; } = new();

    public bool isFocused => _focused;

    public string text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            onValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value) => _text = Limit(value ?? "");

    /// <summary>Takes the keyboard focus through the event system.</summary>
    public void ActivateInputField()
    {
        if (!interactable) return;
        (EventSystem.current ?? EventSystem.EnsureExists(SceneObject.scene)).SetSelected(SceneObject);
    }

    public void DeactivateInputField()
    {
        var es = EventSystem.current;
        if (es != null && es.currentSelectedObject == SceneObject) es.SetSelected(null);
        else SetFocus(false);
    }

    public void OnSelect(EventData e) => SetFocus(interactable);
    public void OnDeselect(EventData e) => SetFocus(false);
    // Being a click handler makes a press land on the field even when it sits on a clickable parent.
    public void OnPointerClick(PointerEventData e) { }

    void SetFocus(bool on)
    {
        if (on == _focused) return;
        _focused = on;
        _focusTime = EngineTime.unscaledTime;
        _backspaceHeldSince = -1;
        if (!on) onEndEdit.Invoke(_text);
    }

    public void OnUpdateSelected(EventData e)
    {
        if (!_focused) return;
        if (!interactable || Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        string typed = Input.inputString;
        string next = _text;
        foreach (char ch in typed)
            if (!char.IsControl(ch)) next += ch;

        float now = EngineTime.unscaledTime;
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            next = DropLast(next);
            _backspaceHeldSince = _lastRepeat = now;
        }
        else if (Input.GetKey(KeyCode.Backspace) && _backspaceHeldSince >= 0)
        {
            if (now - _backspaceHeldSince >= RepeatDelay && now - _lastRepeat >= RepeatInterval)
            {
                next = DropLast(next);
                _lastRepeat = now;
            }
        }
        else _backspaceHeldSince = -1;

        text = next;
        if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter)) onSubmit.Invoke(_text);
    }

    static string DropLast(string s)
    {
        if (s.Length == 0) return s;
        var info = new System.Globalization.StringInfo(s);
        return info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    // The limit counts characters as a reader does (a surrogate pair or a letter with its marks is one).
    string Limit(string v)
    {
        if (characterLimit <= 0 || v.Length <= characterLimit) return v;
        var info = new System.Globalization.StringInfo(v);
        return info.LengthInTextElements <= characterLimit ? v : info.SubstringByTextElements(0, characterLimit);
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        SetFocus(false);
    }

    protected internal override void OnDraw(DrawList list, RectF r, float scale)
    {
        float pad = padding * scale, size = fontSize * scale;
        var inner = new RectF(r.x + pad, r.y, MathF.Max(0, r.width - 2 * pad), r.height);
        bool empty = _text.Length == 0;
        string shown = empty ? placeholder : _text;
        var c = empty ? placeholderColor : color * tint;
        float textWidth = empty ? 0 : TextMeasure.Width(font, _text, fontSize) * scale;
        float caretW = MathF.Max(1, 2 * scale);
        // Keep the end of a long text (where the caret is) in view.
        float x = inner.x + MathF.Min(0, inner.width - textWidth - 2 * caretW);
        float y = r.y + (r.height - size) / 2f;
        list.PushClip(new RectF(r.x + pad / 2, r.y, MathF.Max(0, r.width - pad), r.height));
        if (shown.Length > 0 && c.a > 0) list.Text(shown, empty ? inner.x : x, y, size, c, font, TextAlign.Left);
        if (_focused && ((EngineTime.unscaledTime - _focusTime) % 1f) < 0.5f)
            list.Rect(new RectF(x + textWidth + caretW, y, caretW, size), caretColor);
        list.PopClip();
    }
}
