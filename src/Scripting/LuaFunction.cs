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
        IntPtr state = Begin(out int top, out int h);
        try
        {
            if (lua_checkstack(state, args.Length + 1) == 0) throw new InvalidOperationException("Lua stack overflow");
            foreach (var a in args) _env.Push(state, a);
            return _env.PCallResults(state, args.Length, h, top);
        }
        catch { lua_settop(state, top); throw; }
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
    public TResult Invoke<TResult>() { var state = Begin(out int top, out int h); return Finish<TResult>(state, 0, top, h); }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        var state = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, state, a);
        }
        catch { Abort(state, top); throw; }
        return Finish<TResult>(state, 1, top, h);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        var state = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, state, a);
            Typed.Push(_env, state, b);
        }
        catch { Abort(state, top); throw; }
        return Finish<TResult>(state, 2, top, h);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        var state = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, state, a);
            Typed.Push(_env, state, b);
            Typed.Push(_env, state, c);
        }
        catch { Abort(state, top); throw; }
        return Finish<TResult>(state, 3, top, h);
    }

    public void Run() { var state = Begin(out int top, out int h); FinishVoid(state, 0, top, h); }

    public void Run<T1>(T1 a)
    {
        var state = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, state, a);
        }
        catch { Abort(state, top); throw; }
        FinishVoid(state, 1, top, h);
    }

    public void Run<T1, T2>(T1 a, T2 b)
    {
        var state = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, state, a);
            Typed.Push(_env, state, b);
        }
        catch { Abort(state, top); throw; }
        FinishVoid(state, 2, top, h);
    }

    public void Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var state = Begin(out int top, out int h);
        try
        {
            Typed.Push(_env, state, a);
            Typed.Push(_env, state, b);
            Typed.Push(_env, state, c);
        }
        catch { Abort(state, top); throw; }
        FinishVoid(state, 3, top, h);
    }

    /// <summary>Used by converted delegates of any shape.</summary>
    internal void CallNoResult(object?[] args)
    {
        var state = Begin(out int top, out int h);
        try { foreach (var a in args) _env.Push(state, a); }
        catch { Abort(state, top); throw; }
        FinishVoid(state, args.Length, top, h);
    }

    internal object? CallAs(object?[] args, Type result)
    {
        var state = Begin(out int top, out int h);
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

    private IntPtr Begin(out int top, out int h)
    {
        _env.ThrowIfDisposed();
        IntPtr state = _env._currentL;
        top = lua_gettop(state);
        _env.Enter();
        try
        {
            h = _env.PushMsgh(state);
            Push(state);
        }
        catch
        {
            lua_settop(state, top);
            _env.Exit();
            throw;
        }
        return state;
    }

    private void Abort(IntPtr state, int top)
    {
        lua_settop(state, top);
        _env.Exit();
    }

    private TResult Finish<TResult>(IntPtr state, int nargs, int top, int h)
    {
        try
        {
            _env.PCallOne(state, nargs, h);
            return Typed.Read<TResult>(_env, state, -1);
        }
        finally
        {
            lua_settop(state, top);
            _env.Exit();
        }
    }

    private void FinishVoid(IntPtr state, int nargs, int top, int h)
    {
        try
        {
            if (lua_pcall(state, nargs, 0, h) != LUA_OK) throw new LuaException(LuaEnv.PopError(state));
        }
        finally
        {
            lua_settop(state, top);
            _env.Exit();
        }
    }

    public override string ToString() => "LuaFunction";
}
