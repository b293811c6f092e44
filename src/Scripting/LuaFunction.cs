using System.Runtime.CompilerServices;
using Scripting.Interop;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>Handle to a Lua function.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls the function; returns all its results. Lua errors become <see cref="LuaException"/>.</summary>
    public LuaResults Call(params object?[] args)
    {
        IntPtr state = Begin(args.Length, out int top, out int h);
        try
        {
            foreach (var a in args) _env.Push(state, a);
        }
        catch { Abort(state, top); throw; }
        return Results(state, args.Length, top, h);
    }

    // Calls with up to four arguments take no argument array and box no numbers; the results box nothing either
    // until read as objects. An argument of a reference array type still spreads as the params form did.

    public LuaResults Call<T1>(T1 a)
    {
        if (Typed.IsArrayOfReferences<T1>() && a is object?[] spread) return Call(spread);
        IntPtr state = Begin(1, out int top, out int h);
        PushArgs(state, top, a);
        return Results(state, 1, top, h);
    }

    public LuaResults Call<T1, T2>(T1 a, T2 b)
    {
        IntPtr state = Begin(2, out int top, out int h);
        PushArgs(state, top, a, b);
        return Results(state, 2, top, h);
    }

    public LuaResults Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        IntPtr state = Begin(3, out int top, out int h);
        PushArgs(state, top, a, b, c);
        return Results(state, 3, top, h);
    }

    public LuaResults Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        IntPtr state = Begin(4, out int top, out int h);
        PushArgs(state, top, a, b, c, d);
        return Results(state, 4, top, h);
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate Cast<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    public Delegate ToDelegate(Type delegateType)
    {
        _env.ThrowIfDisposed();
        return _env.Delegates.Get(this, delegateType);
    }

    // Typed calls: no argument or result arrays, no boxing of common value types.
    public TResult Invoke<TResult>()
    {
        var state = Begin(0, out int top, out int h);
        return Finish<TResult>(state, 0, top, h);
    }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        var state = Begin(1, out int top, out int h);
        PushArgs(state, top, a);
        return Finish<TResult>(state, 1, top, h);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        var state = Begin(2, out int top, out int h);
        PushArgs(state, top, a, b);
        return Finish<TResult>(state, 2, top, h);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        var state = Begin(3, out int top, out int h);
        PushArgs(state, top, a, b, c);
        return Finish<TResult>(state, 3, top, h);
    }

    public void Run()
    {
        var state = Begin(0, out int top, out int h);
        FinishVoid(state, 0, top, h);
    }

    public void Run<T1>(T1 a)
    {
        var state = Begin(1, out int top, out int h);
        PushArgs(state, top, a);
        FinishVoid(state, 1, top, h);
    }

    public void Run<T1, T2>(T1 a, T2 b)
    {
        var state = Begin(2, out int top, out int h);
        PushArgs(state, top, a, b);
        FinishVoid(state, 2, top, h);
    }

    public void Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var state = Begin(3, out int top, out int h);
        PushArgs(state, top, a, b, c);
        FinishVoid(state, 3, top, h);
    }

    // The call paths keep every Lua API call outside try regions (the JIT does not inline P/Invokes inside them on
    // 64-bit targets); what can throw in C# (pushing an arbitrary object, reading a result of a wanted type) runs
    // in the guarded helpers below, which restore the stack and leave the machine before rethrowing.

    /// <summary>Pushes the message handler and the function; checks first, so a throw leaves the machine untouched.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IntPtr Begin(int nargs, out int top, out int h)
    {
        _env.ThrowIfDisposed();
        if (_ref <= 0) throw new ObjectDisposedException(GetType().Name);
        IntPtr state = _env._currentL;
        if (lua_checkstack(state, nargs + 2) == 0) throw new InvalidOperationException("Lua stack overflow");
        top = lua_gettop(state);
        _env.Enter();
        lua_rawgeti(state, LUA_REGISTRYINDEX, _env.MsghRef);
        h = top + 1;
        lua_rawgeti(state, LUA_REGISTRYINDEX, _ref);
        return state;
    }

    private void Abort(IntPtr state, int top)
    {
        lua_settop(state, top);
        _env.Exit();
    }

    // Plain values go straight onto the stack; anything else through the guarded push, which restores the stack on a throw.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushArgs<T1>(IntPtr state, int top, T1 a)
    {
        if (Typed.IsPlain<T1>()) Typed.PushPlain(state, a);
        else PushGuarded(state, top, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushArgs<T1, T2>(IntPtr state, int top, T1 a, T2 b)
    {
        if (Typed.IsPlain<T1>() && Typed.IsPlain<T2>())
        {
            Typed.PushPlain(state, a);
            Typed.PushPlain(state, b);
        }
        else PushGuarded(state, top, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushArgs<T1, T2, T3>(IntPtr state, int top, T1 a, T2 b, T3 c)
    {
        if (Typed.IsPlain<T1>() && Typed.IsPlain<T2>() && Typed.IsPlain<T3>())
        {
            Typed.PushPlain(state, a);
            Typed.PushPlain(state, b);
            Typed.PushPlain(state, c);
        }
        else PushGuarded(state, top, a, b, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushArgs<T1, T2, T3, T4>(IntPtr state, int top, T1 a, T2 b, T3 c, T4 d)
    {
        if (Typed.IsPlain<T1>() && Typed.IsPlain<T2>() && Typed.IsPlain<T3>() && Typed.IsPlain<T4>())
        {
            Typed.PushPlain(state, a);
            Typed.PushPlain(state, b);
            Typed.PushPlain(state, c);
            Typed.PushPlain(state, d);
        }
        else PushGuarded(state, top, a, b, c, d);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushGuarded<T1>(IntPtr state, int top, T1 a)
    {
        try { Typed.Push(_env, state, a); }
        catch { Abort(state, top); throw; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushGuarded<T1, T2>(IntPtr state, int top, T1 a, T2 b)
    {
        try
        {
            Typed.Push(_env, state, a);
            Typed.Push(_env, state, b);
        }
        catch { Abort(state, top); throw; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushGuarded<T1, T2, T3>(IntPtr state, int top, T1 a, T2 b, T3 c)
    {
        try
        {
            Typed.Push(_env, state, a);
            Typed.Push(_env, state, b);
            Typed.Push(_env, state, c);
        }
        catch { Abort(state, top); throw; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushGuarded<T1, T2, T3, T4>(IntPtr state, int top, T1 a, T2 b, T3 c, T4 d)
    {
        try
        {
            Typed.Push(_env, state, a);
            Typed.Push(_env, state, b);
            Typed.Push(_env, state, c);
            Typed.Push(_env, state, d);
        }
        catch { Abort(state, top); throw; }
    }

    /// <summary>The error on the top becomes a <see cref="LuaException"/>; the stack is restored and the machine left.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaException Failed(IntPtr state, int top)
    {
        string msg = LuaEnv.PopError(state);
        Abort(state, top);
        return new LuaException(msg);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LuaResults Results(IntPtr state, int nargs, int top, int h)
    {
        if (lua_pcall(state, nargs, LUA_MULTRET, h) != LUA_OK) throw Failed(state, top);
        var r = LuaResults.Read(_env, state, h, lua_gettop(state) - h);
        Abort(state, top);
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult Finish<TResult>(IntPtr state, int nargs, int top, int h)
    {
        if (lua_pcall(state, nargs, 1, h) != LUA_OK) throw Failed(state, top);
        if (!Typed.TryReadPlain(state, -1, out TResult r)) r = ReadGuarded<TResult>(state, top);
        Abort(state, top);
        return r;
    }

    /// <summary>A result that is not a plain number or boolean, or one that does not convert (which throws).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private TResult ReadGuarded<TResult>(IntPtr state, int top)
    {
        try { return Typed.Read<TResult>(_env, state, -1); }
        catch { Abort(state, top); throw; }
    }

    private void FinishVoid(IntPtr state, int nargs, int top, int h)
    {
        if (lua_pcall(state, nargs, 0, h) != LUA_OK) throw Failed(state, top);
        Abort(state, top);
    }

    /// <summary>Used by converted delegates of any shape.</summary>
    internal void CallNoResult(object?[] args)
    {
        var state = Begin(args.Length, out int top, out int h);
        try { foreach (var a in args) _env.Push(state, a); }
        catch { Abort(state, top); throw; }
        FinishVoid(state, args.Length, top, h);
    }

    internal object? CallAs(object?[] args, Type result)
    {
        var state = Begin(args.Length, out int top, out int h);
        try
        {
            foreach (var a in args) _env.Push(state, a);
            _env.PCallOne(state, args.Length, h);
            return _env.ToClr(state, -1, result);
        }
        finally
        {
            lua_settop(state, top);
            _env.Exit();
        }
    }

    public override string ToString() => "LuaFunction";
}
