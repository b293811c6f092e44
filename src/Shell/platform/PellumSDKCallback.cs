using Engine;
using Engine.UI;

namespace Korin;

/// <summary>
/// Receives the SDK's answers: while enabled it is the SDK's registered receiver (by its scene object's name,
/// which must be unique), and each answer raises <see cref="onCallback"/> with its text.
/// </summary>
public sealed class PellumSDKCallback : Component
{
    /// <summary>An event with one text.</summary>
    public sealed class CallbackEvent : UIEvent<string> { }

    CallbackEvent _onCallback = new();

    public CallbackEvent onCallback
    {
        get => _onCallback;
        set => _onCallback = value ?? new CallbackEvent();
    }

    protected override void OnCreate() => PellumSDK.Init();

    protected override void OnEnable() => PellumSDK.SetCallback(SceneObject.Name, "OnCallback");

    protected override void OnDisable() => PellumSDK.ClearCallback();

    /// <summary>Called by the engine when the SDK sends a message to this object.</summary>
    public void OnCallback(string message)
    {
        if (!isActiveAndEnabled) return;
        _onCallback.Invoke(message);
    }
}
