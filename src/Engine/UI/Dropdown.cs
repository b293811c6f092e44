using Engine.Content;

namespace Engine.UI;

/// <summary>
/// Picks one of its <see cref="options"/>: a click opens a list of them above all other UI (on a canvas of its
/// own, ordered over the dropdown's); choosing an item sets <see cref="value"/>, raises
/// <see cref="onValueChanged"/> with its index and closes the list, and a press anywhere outside the list
/// closes it without a change. <see cref="captionText"/> shows the chosen option. A list longer than
/// <see cref="maxVisibleItems"/> scrolls.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>The type of a dropdown's value event: the chosen index.</summary>
    public sealed class DropdownEvent : UIEvent<int> { }

    public sealed class OptionData
    {
        public string text = "";
        public Sprite? image;
        public OptionData() { }
        public OptionData(string text) => this.text = text ?? "";
        public OptionData(string text, Sprite? image) : this(text) => this.image = image;
    }

    int _value;
    SceneObject? _list;

    public List<OptionData> options { get; } = new();
    public DropdownEvent onValueChanged { get; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Label? captionText;
    /// <summary>Shows the chosen option's picture, when it has one.</summary>
    public Image? captionImage;

    // The list's look.
    /// <summary>Height of one item in canvas units; 0 takes the dropdown's own height.</summary>
    public float itemHeight;
    public int maxVisibleItems = 6;
    public float fontSize = 20;
    public Font? font;
    public Color listColor = new(0.12f, 0.13f, 0.16f, 0.98f);
    public Color itemColor = new(0.2f, 0.22f, 0.27f);
    public Color itemSelectedColor = new(0.25f, 0.45f, 0.8f);
    public Color itemTextColor = Color.White;

    public int value { get => _value; set => Set(value, true); }
    public bool isExpanded => _list != null && !_list.IsDestroyed;
    /// <summary>The open list's root object (its canvas), or null while closed.</summary>
    public SceneObject? listObject => isExpanded ? _list : null;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(_value);
    }

    public void AddOptions(params string[] texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> list)
    {
        options.AddRange(list);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var o = options.Count > 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null && !captionText.IsDestroyed) captionText.text = o?.text ?? "";
        if (captionImage != null && !captionImage.IsDestroyed)
        {
            captionImage.sprite = o?.image;
            captionImage.enabled = o?.image != null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list (nothing when already open or without options).</summary>
    public void Show()
    {
        if (isExpanded || !IsInteractable() || options.Count == 0 || Transform is not RectTransform own) return;
        var root = Canvas.RootOf(SceneObject);
        if (root == null) return;
        var r = own.GetCanvasRect();
        float itemH = itemHeight > 0 ? itemHeight : r.height;
        const float Pad = 4;
        int shown = Math.Clamp(options.Count, 1, Math.Max(1, maxVisibleItems));
        float listH = shown * itemH + 2 * Pad;

        var listRoot = SceneObject.CreateUI("Dropdown List");
        listRoot.layer = SceneObject.layer;
        var canvas = listRoot.AddComponent<Canvas>();
        canvas.sortingOrder = root.sortingOrder + 1000;
        canvas.scaleMode = root.scaleMode;
        canvas.referenceResolution = root.referenceResolution;
        canvas.matchWidthOrHeight = root.matchWidthOrHeight;
        canvas.constantScale = root.constantScale;

        // A press anywhere else lands on the blocker, which closes the list.
        var blocker = SceneObject.CreateUI("Blocker", listRoot.Transform);
        blocker.rectTransform!.Stretch();
        blocker.AddComponent<HitArea>();
        blocker.AddComponent<Blocker>().owner = this;

        var panel = SceneObject.CreateUI("List", listRoot.Transform);
        var prt = panel.rectTransform!;
        prt.SetAnchors(0, 0, 0, 0);
        bool below = r.y - listH >= 0 || r.yMax + listH > canvas.size.Y;
        prt.SetPivot(0, below ? 1 : 0);
        prt.SetSize(r.width, listH);
        prt.SetPosition(r.x, below ? r.y : r.yMax);
        panel.AddComponent<Image>().color = listColor;

        var viewport = SceneObject.CreateUI("Viewport", panel.Transform);
        viewport.rectTransform!.Stretch(Pad, Pad, Pad, Pad);
        viewport.AddComponent<HitArea>();
        viewport.AddComponent<Mask>();
        var content = SceneObject.CreateUI("Content", viewport.Transform);
        var crt = content.rectTransform!;
        crt.SetAnchors(0, 1, 1, 1);
        crt.SetPivot(0.5f, 1);
        crt.SetSize(0, options.Count * itemH);
        if (options.Count > shown)
        {
            var scroll = viewport.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            scroll.content = crt;
        }

        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = SceneObject.CreateUI($"Item {i}: {options[i].text}", content.Transform);
            var irt = item.rectTransform!;
            irt.SetAnchors(0, 1, 1, 1);
            irt.SetPivot(0.5f, 1);
            irt.SetSize(0, itemH - 2);
            irt.SetPosition(0, -i * itemH);
            item.AddComponent<Image>().color = i == _value ? itemSelectedColor : itemColor;
            var button = item.AddComponent<Button>();
            button.highlightedColor = new Color(1.25f, 1.25f, 1.3f);
            button.onClick.AddListener(() => Choose(index));
            float x = 10;
            if (options[i].image is Sprite pic)
            {
                var icon = SceneObject.CreateUI("Image", item.Transform);
                var ir = icon.rectTransform!;
                ir.SetAnchors(0, 0.5f, 0, 0.5f);
                ir.SetPivot(0, 0.5f);
                ir.SetSize(itemH - 8, itemH - 8);
                ir.SetPosition(x, 0);
                icon.AddComponent<Image>().sprite = pic;
                x += itemH - 2;
            }
            var text = SceneObject.CreateUI("Text", item.Transform);
            text.rectTransform!.Stretch(x, 0, 6, 0);
            var label = text.AddComponent<Label>();
            label.text = options[i].text;
            label.fontSize = fontSize;
            label.font = font ?? captionText?.font;
            label.color = itemTextColor;
            label.wrap = false;
            label.verticalAlignment = VerticalAlign.Middle;
            label.raycastTarget = false;
        }
        // Show the chosen item when the list scrolls.
        if (options.Count > shown && viewport.GetComponent<ScrollRect>() is ScrollRect sr)
            crt.SetPosition(0, Math.Clamp(_value - shown / 2, 0, options.Count - shown) * itemH);
        _list = listRoot;
    }

    /// <summary>Closes the list without a change.</summary>
    public void Hide()
    {
        if (_list != null && !_list.IsDestroyed) EngineObject.Destroy(_list);
        _list = null;
    }

    void Choose(int index)
    {
        value = index;
        Hide();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnDestroy() => Hide();

    /// <summary>Covers the screen under an open list; a press on it closes the list.</summary>
    internal sealed class Blocker : Component, IPointerDownHandler, IPointerClickHandler
    {
        public Dropdown? owner;
        public void OnPointerDown(PointerEventData e) => owner?.Hide();
        public void OnPointerClick(PointerEventData e) { }
    }
}
