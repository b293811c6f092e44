namespace Engine.UI;

/// <summary>
/// A switch: a click flips <see cref="isOn"/> and raises <see cref="onValueChanged"/> with the new state. Its
/// <see cref="graphic"/> (the check mark) is shown while on. In a <see cref="ToggleGroup"/> switching one on
/// switches the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>The type of a toggle's value event.</summary>
    public sealed class ToggleEvent : UIEvent<bool> { }

    bool _on;
    ToggleGroup? _group;
    Graphic? _graphic;

    /// <summary>Shown while the toggle is on (enabled), hidden while off.</summary>
    public Graphic? graphic { get => _graphic; set { _graphic = value; Show(); } }

    public ToggleEvent onValueChanged { get; } = new();

    public bool isOn { get => _on; set => Set(value, true); }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_on && _group != null && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_on == value) { Show(); return; }
        // In a group that must keep one on, the toggle that is on cannot switch itself off.
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsRegistered(this) && isActiveAndEnabled && !_group._switchingOthers) return;
        _on = value;
        if (_on && _group != null && isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        Show();
        if (notify) onValueChanged.Invoke(_on);
    }

    void Show()
    {
        if (_graphic != null && !_graphic.IsDestroyed) _graphic.enabled = _on;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable()) return;
        isOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        if (_group != null)
        {
            _group.RegisterToggle(this);
            if (_on) _group.NotifyToggleOn(this);
        }
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }
}

/// <summary>
/// Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>). Toggles join by
/// setting their <see cref="Toggle.group"/>.
/// </summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = new();
    internal bool _switchingOthers;

    /// <summary>Lets the toggle that is on be switched off, leaving none on.</summary>
    public bool allowSwitchOff;

    internal bool IsRegistered(Toggle t) => _toggles.Contains(t);

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        _switchingOthers = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (t != on && t.isOn)
                {
                    if (notify) t.isOn = false;
                    else t.SetIsOnWithoutNotify(false);
                }
        }
        finally { _switchingOthers = false; }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.isOn) return true;
        return false;
    }

    /// <summary>The toggles of the group that are on.</summary>
    public List<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToList();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        _switchingOthers = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
        }
        finally { _switchingOthers = false; }
    }
}
