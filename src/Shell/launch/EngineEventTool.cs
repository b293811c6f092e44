using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>
/// Binds UI events to Lua functions for the scripts, which cannot build listeners of the events' types: each form
/// makes a listener of the event's type that calls the function with exactly the event's arguments, adds it and
/// returns it. A script removes one by passing the returned listener to the event's own RemoveListener. Errors
/// the function raises reach the event's invocation, which logs them.
/// </summary>
public static class EngineEventTool
{
    // 1: a parameterless event
    public static Action Add(UIEvent uiEvent, LuaFunction func) => AddTo(uiEvent, () => func.Run());
    // 2: an event-trigger entry: the event data
    public static Action<PointerEventData> Add(PointerEvent uiEvent, LuaFunction func) => AddTo(uiEvent, e => func.Run(e));
    // 3: a button's click
    public static Action Add(Button.ButtonClickedEvent uiEvent, LuaFunction func) => AddTo(uiEvent, () => func.Run());
    // 4: a slider's value
    public static Action<float> Add(Slider.SliderEvent uiEvent, LuaFunction func) => AddTo(uiEvent, v => func.Run(v));
    // 5: a toggle's state
    public static Action<bool> Add(Toggle.ToggleEvent uiEvent, LuaFunction func) => AddTo(uiEvent, v => func.Run(v));
    // 6: a dropdown's chosen index
    public static Action<int> Add(Dropdown.DropdownEvent uiEvent, LuaFunction func) => AddTo(uiEvent, v => func.Run(v));
    // 7: an input field's text as it changes
    public static Action<string> Add(InputField.OnChangeEvent uiEvent, LuaFunction func) => AddTo(uiEvent, v => func.Run(v));
    // 8: an input field's text at the end of an edit (and on submit)
    public static Action<string> Add(InputField.SubmitEvent uiEvent, LuaFunction func) => AddTo(uiEvent, v => func.Run(v));
    // 9: a drag trigger's drag events
    public static Action<PointerEventData> Add(DragEventTrigger.DragEvent uiEvent, LuaFunction func) => AddTo(uiEvent, e => func.Run(e));
    // 10: a drag trigger's drop: the objects under the pointer
    public static Action<List<SceneObject>> Add(DragEventTrigger.DropEvent uiEvent, LuaFunction func) => AddTo(uiEvent, l => func.Run(l));
    // 11: a drag-end trigger's event
    public static Action<PointerEventData> Add(DragEndEventTrigger.DragEvent uiEvent, LuaFunction func) => AddTo(uiEvent, e => func.Run(e));
    // 12: the recycling scroll rect's position
    public static Action<Vector2> Add(LoopScrollRectEvent uiEvent, LuaFunction func) => AddTo(uiEvent, v => func.Run(v));
    // 13: a rich label's link click: the link's target
    public static Action<string> Add(RichLabel.LinkClickEvent uiEvent, LuaFunction func) => AddTo(uiEvent, v => func.Run(v));
    // 14: a scroll rect's position
    public static Action<Vector2> Add(ScrollRect.ScrollRectEvent uiEvent, LuaFunction func) => AddTo(uiEvent, v => func.Run(v));
    // 15: a scrollbar's value
    public static Action<float> Add(Scrollbar.ScrollEvent uiEvent, LuaFunction func) => AddTo(uiEvent, v => func.Run(v));
    // 16: a range slider's low and high values
    public static Action<float, float> Add(RangeSlider.RangeSliderEvent uiEvent, LuaFunction func) => AddTo(uiEvent, (lo, hi) => func.Run(lo, hi));

    static TDelegate AddTo<TDelegate>(UIEventBase<TDelegate> uiEvent, TDelegate listener) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(uiEvent);
        uiEvent.AddListener(listener);
        return listener;
    }
}

/// <summary>Conveniences for engine objects that scripts need, since a destroyed object does not look nil from Lua.</summary>
public static class EngineObjectExtention
{
    /// <summary>True for none and for an engine object that has been destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => EngineObject.IsNull(o);

    /// <summary>The component of <paramref name="componentType"/> on <paramref name="go"/>, added when it has none.</summary>
    public static Component UniqueComponent(this SceneObject go, Type componentType)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(componentType);
        return go.GetComponent(componentType) ?? go.AddComponent(componentType);
    }
}
