using System.Reflection;

namespace Scripting.Interop;

/// <summary>
/// What <c>obj.SomeEvent</c> gives a script: <c>:Add(fn)</c> and <c>:Remove(fn)</c>. The same Lua
/// function converts to the same delegate while it is subscribed, so Remove finds it.
/// </summary>
internal sealed class EventProxy(LuaEnv env, object? target, EventInfo ev)
{
    public void Add(object handler) => ev.AddEventHandler(target, ToDelegate(handler));

    public void Remove(object handler) => ev.RemoveEventHandler(target, ToDelegate(handler));

    private Delegate ToDelegate(object handler) => handler switch
    {
        LuaFunction fn => env.Delegates.Get(fn, ev.EventHandlerType!),
        Delegate d => d,
        _ => throw new ArgumentException($"event '{ev.Name}' takes a function, got {handler.GetType().Name}"),
    };

    public override string ToString() => $"event {ev.DeclaringType?.Name}.{ev.Name}";
}
