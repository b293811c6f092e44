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
        IntPtr L = Begin(args.Length, out int top, out int h);
        try
        {
            foreach (var a in args) _env.Push(L, a);
        }
        catch { Abort(L, top); throw; }
        return Results(L, args.Length, top, h);
    }

    // Calls with up to four arguments take no argument array and box no numbers; the results box nothing either
    // until read as objects. An argument of a reference array type still spreads as the params form did.

    public LuaResults Call<T1>(T1 a)
    {
        if (Typed.IsArrayOfReferences<T1>() && a is object?[] spread) return Call(spread);
        IntPtr L = Begin(1, out int top, out int h);
        if (Typed.IsPlain<T1>()) Typed.PushPlain(L, a);
        else PushGuarded(L, top, a);
        return Results(L, 1, top, h);
    }

    public LuaResults Call<T1, T2>(T1 a, T2 b)
    {
        IntPtr L = Begin(2, out int top, out int h);
        if (Typed.IsPlain<T1>() && Typed.IsPlain<T2>())
        {
            Typed.PushPlain(L, a);
            Typed.PushPlain(L, b);
        }
        else PushGuarded(L, top, a, b);
        return Results(L, 2, top, h);
    }

    public LuaResults Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        IntPtr L = Begin(3, out int top, out int h);
        if (Typed.IsPlain<T1>() && Typed.IsPlain<T2>() && Typed.IsPlain<T3>())
        {
            Typed.PushPlain(L, a);
            Typed.PushPlain(L, b);
            Typed.PushPlain(L, c);
        }
        else PushGuarded(L, top, a, b, c);
        return Results(L, 3, top, h);
    }

    public LuaResults Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        IntPtr L = Begin(4, out int top, out int h);
        if (Typed.IsPlain<T1>() && Typed.IsPlain<T2>() && Typed.IsPlain<T3>() && Typed.IsPlain<T4>())
        {
            Typed.PushPlain(L, a);
            Typed.PushPlain(L, b);
            Typed.PushPlain(L, c);
            Typed.PushPlain(L, d);
        }
        else PushGuarded(L, top, a, b, c, d);
        return Results(L, 4, top, h);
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
        var L = Begin(0, out int top, out int h);
        return Finish<TResult>(L, 0, top, h);
    }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        var L = Begin(1, out int top, out int h);
        if (Typed.IsPlain<T1>()) Typed.PushPlain(L, a);
        else PushGuarded(L, top, a);
        return Finish<TResult>(L, 1, top, h);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        var L = Begin(2, out int top, out int h);
        if (Typed.IsPlain<T1>() && Typed.IsPlain<T2>())
        {
            Typed.PushPlain(L, a);
            Typed.PushPlain(L, b);
        }
        else PushGuarded(L, top, a, b);
        return Finish<TResult>(L, 2, top, h);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        var L = Begin(3, out int top, out int h);
        if (Typed.IsPlain<T1>() && Typed.IsPlain<T2>() && Typed.IsPlain<T3>())
        {
            Typed.PushPlain(L, a);
            Typed.PushPlain(L, b);
            Typed.PushPlain(L, c);
        }
        else PushGuarded(L, top, a, b, c);
        return Finish<TResult>(L, 3, top, h);
    }

    public void Run()
    {
        var L = Begin(0, out int top, out int h);
        FinishVoid(L, 0, top, h);
    }

    public void Run<T1>(T1 a)
    {
        var L = Begin(1, out int top, out int h);
        if (Typed.IsPlain<T1>()) Typed.PushPlain(L, a);
        else PushGuarded(L, top, a);
        FinishVoid(L, 1, top, h);
    }

    public void Run<T1, T2>(T1 a, T2 b)
    {
        var L = Begin(2, out int top, out int h);
        if (Typed.IsPlain<T1>() && Typed.IsPlain<T2>())
        {
            Typed.PushPlain(L, a);
            Typed.PushPlain(L, b);
        }
        else PushGuarded(L, top, a, b);
        FinishVoid(L, 2, top, h);
    }

    public void Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var L = Begin(3, out int top, out int h);
        if (Typed.IsPlain<T1>() && Typed.IsPlain<T2>() && Typed.IsPlain<T3>())
        {
            Typed.PushPlain(L, a);
            Typed.PushPlain(L, b);
            Typed.PushPlain(L, c);
        }
        else PushGuarded(L, top, a, b, c);
        FinishVoid(L, 3, top, h);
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
        IntPtr L = _env._currentL;
        if (lua_checkstack(L, nargs + 2) == 0) throw new InvalidOperationException("Lua stack overflow");
        top = lua_gettop(L);
        _env.Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _env.MsghRef);
        h = top + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return L;
    }

    private void Abort(IntPtr L, int top)
    {
        lua_settop(L, top);
        _env.Exit();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushGuarded<T1>(IntPtr L, int top, T1 a)
    {
        try { Typed.Push(_env, L, a); }
        catch { Abort(L, top); throw; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushGuarded<T1, T2>(IntPtr L, int top, T1 a, T2 b)
    {
        try
        {
            Typed.Push(_env, L, a);
            Typed.Push(_env, L, b);
        }
        catch { Abort(L, top); throw; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushGuarded<T1, T2, T3>(IntPtr L, int top, T1 a, T2 b, T3 c)
    {
        try
        {
            Typed.Push(_env, L, a);
            Typed.Push(_env, L, b);
            Typed.Push(_env, L, c);
        }
        catch { Abort(L, top); throw; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushGuarded<T1, T2, T3, T4>(IntPtr L, int top, T1 a, T2 b, T3 c, T4 d)
    {
        try
        {
            Typed.Push(_env, L, a);
            Typed.Push(_env, L, b);
            Typed.Push(_env, L, c);
            Typed.Push(_env, L, d);
        }
        catch { Abort(L, top); throw; }
    }

    /// <summary>The error on the top becomes a <see cref="LuaException"/>; the stack is restored and the machine left.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaException Failed(IntPtr L, int top)
    {
        string msg = LuaEnv.PopError(L);
        Abort(L, top);
        return new LuaException(msg);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LuaResults Results(IntPtr L, int nargs, int top, int h)
    {
        if (lua_pcall(L, nargs, LUA_MULTRET, h) != LUA_OK) throw Failed(L, top);
        var r = LuaResults.Read(_env, L, h, lua_gettop(L) - h);
        Abort(L, top);
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult Finish<TResult>(IntPtr L, int nargs, int top, int h)
    {
        if (lua_pcall(L, nargs, 1, h) != LUA_OK) throw Failed(L, top);
        if (!Typed.TryReadPlain(L, -1, out TResult r)) r = ReadGuarded<TResult>(L, top);
        Abort(L, top);
        return r;
    }

    /// <summary>A result that is not a plain number or boolean, or one that does not convert (which throws).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private TResult ReadGuarded<TResult>(IntPtr L, int top)
    {
        try { return Typed.Read<TResult>(_env, L, -1); }
        catch { Abort(L, top); throw; }
    }

    private void FinishVoid(IntPtr L, int nargs, int top, int h)
    {
        if (lua_pcall(L, nargs, 0, h) != LUA_OK) throw Failed(L, top);
        Abort(L, top);
    }

    /// <summary>Used by converted delegates of any shape.</summary>
    internal void CallNoResult(object?[] args)
    {
        var L = Begin(args.Length, out int top, out int h);
        try { foreach (var a in args) _env.Push(L, a); }
        catch { Abort(L, top); throw; }
        FinishVoid(L, args.Length, top, h);
    }

    internal object? CallAs(object?[] args, Type result)
    {
        var L = Begin(args.Length, out int top, out int h);
        try
        {
            foreach (var a in args) _env.Push(L, a);
            _env.PCallOne(L, args.Length, h);
            return _env.ToClr(L, -1, result);
        }
        finally
        {
            lua_settop(L, top);
            _env.Exit();
        }
    }

    public override string ToString() => "LuaFunction";
}
