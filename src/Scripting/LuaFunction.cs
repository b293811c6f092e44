using Scripting.Interop;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>Handle to a Lua function.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls the function; returns all its results. Lua errors become <see cref="LuaException"/>.</summary>
    public object?[] Call(params object?[] args)
    {
        IntPtr L = Begin(out int top, out int h);
        try
        {
            if (lua_checkstack(L, args.Length + 1) == 0) throw new InvalidOperationException("Lua stack overflow");
            foreach (var a in args) _env.Push(L, a);
            return _env.PCallResults(L, args.Length, h, top);
        }
        catch { lua_settop(L, top); throw; }
        finally { _env.Exit(); }
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate Cast<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    public Delegate ToDelegate(Type delegateType)
    {
        _env.ThrowIfDisposed();
        return _env.Delegates.Get(this, delegateType);
    }

    // Typed calls: no argument or result arrays, no boxing of common value types.
    public TResult Invoke<TResult>() { var L = Begin(out int top, out int h); return Finish<TResult>(L, 0, top, h); }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, L, a);
        }
        catch { Abort(L, top); throw; }
        return Finish<TResult>(L, 1, top, h);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, L, a);
            Typed.Push(_env, L, b);
        }
        catch { Abort(L, top); throw; }
        return Finish<TResult>(L, 2, top, h);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, L, a);
            Typed.Push(_env, L, b);
            Typed.Push(_env, L, c);
        }
        catch { Abort(L, top); throw; }
        return Finish<TResult>(L, 3, top, h);
    }

    public void Run() { var L = Begin(out int top, out int h); FinishVoid(L, 0, top, h); }

    public void Run<T1>(T1 a)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, L, a);
        }
        catch { Abort(L, top); throw; }
        FinishVoid(L, 1, top, h);
    }

    public void Run<T1, T2>(T1 a, T2 b)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, L, a);
            Typed.Push(_env, L, b);
        }
        catch { Abort(L, top); throw; }
        FinishVoid(L, 2, top, h);
    }

    public void Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, L, a);
            Typed.Push(_env, L, b);
            Typed.Push(_env, L, c);
        }
        catch { Abort(L, top); throw; }
        FinishVoid(L, 3, top, h);
    }

    /// <summary>Used by converted delegates of any shape.</summary>
    internal void CallNoResult(object?[] args)
    {
        var L = Begin(out int top, out int h);
        try { foreach (var a in args) _env.Push(L, a); }
        catch { Abort(L, top); throw; }
        FinishVoid(L, args.Length, top, h);
    }

    internal object? CallAs(object?[] args, Type result)
    {
        var L = Begin(out int top, out int h);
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

    private IntPtr Begin(out int top, out int h)
    {
        _env.ThrowIfDisposed();
        IntPtr L = _env._currentL;
        top = lua_gettop(L);
        _env.Enter();
        try
        {
            h = _env.PushMsgh(L);
            Push(L);
        }
        catch
        {
            lua_settop(L, top);
            _env.Exit();
            throw;
        }
        return L;
    }

    private void Abort(IntPtr L, int top)
    {
        lua_settop(L, top);
        _env.Exit();
    }

    private TResult Finish<TResult>(IntPtr L, int nargs, int top, int h)
    {
        try
        {
            _env.PCallOne(L, nargs, h);
            return Typed.Read<TResult>(_env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
            _env.Exit();
        }
    }

    private void FinishVoid(IntPtr L, int nargs, int top, int h)
    {
        try
        {
            if (lua_pcall(L, nargs, 0, h) != LUA_OK) throw new LuaException(LuaEnv.PopError(L));
        }
        finally
        {
            lua_settop(L, top);
            _env.Exit();
        }
    }

    public override string ToString() => "LuaFunction";
}
