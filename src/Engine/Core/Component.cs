using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls the handlers at fixed points of its life:
/// create (inside AddComponent) → enable → start (once, before its first frame) → per-frame → late per-frame,
/// fixed step (each physics step) → disable → destroy; plus pause, focus and quit.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? _owner;
    internal readonly ComponentTypeInfo _info;
    internal bool _created, _enabledState, _started, _pendingStart, _running, _listed;
    internal List<Routine>? _routines;
    bool _enabled = true;

    protected Component() : base("")
    {
        _info = ComponentTypeInfo.Of(GetType());
    }

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object");
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? "";
        set { if (_owner != null) _owner.Name = value; }
    }

    /// <summary>Enabled components receive enable/start/per-frame handlers while their object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner != null && !IsDestroyed) World.RefreshComponent(this);
        }
    }

    internal bool EnabledQuiet { set => _enabled = value; }

    public bool isActiveAndEnabled => _enabledState && !IsDestroyed;

    // Life-cycle handlers; the engine catches and logs what they throw.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>Starts a stepped routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"cannot start a routine on destroyed {GetType().Name}");
        if (!_enabledState) throw new InvalidOperationException($"cannot start a routine on {GetType().Name} while it is disabled or its object inactive");
        var r = new Routine(this, routine);
        (_routines ??= new()).Add(r);
        World.AddRoutine(r);
        r.Step();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    // Lookups forwarded to the scene object, in the non-generic form scripts use and the generic form C# uses.
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponentInParent(Type type) => SceneObject.GetComponentInParent(type);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentInChildren(type, includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public Component[] GetComponents(Type type) => SceneObject.GetComponents(type);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentsInChildren(type, includeInactive);
    public void SendMessage(string method, object? value = null) => SceneObject.SendMessage(method, value);
}
