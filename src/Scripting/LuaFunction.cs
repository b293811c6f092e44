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
            foreach (var a in args) Env.Push(L, a);
            return Env.PCallResults(L, args.Length, h, top);
        }
        catch { lua_settop(L, top); throw; }
        finally { Env.Exit(); }
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate Cast<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    public Delegate ToDelegate(Type delegateType)
    {
        Env.ThrowIfDisposed();
        return Env.Delegates.Get(this, delegateType);
    }

    // Typed calls: no argument or result arrays, no boxing of common value types.
    public TResult Invoke<TResult>() { var L = Begin(out int top, out int h); return Finish<TResult>(L, 0, top, h); }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(Env, L, a);
        }
        catch { Abort(L, top); throw; }
        return Finish<TResult>(L, 1, top, h);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(Env, L, a);
            Typed.Push(Env, L, b);
        }
        catch { Abort(L, top); throw; }
        return Finish<TResult>(L, 2, top, h);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(Env, L, a);
            Typed.Push(Env, L, b);
            Typed.Push(Env, L, c);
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
            Typed.Push(Env, L, a);
        }
        catch { Abort(L, top); throw; }
        FinishVoid(L, 1, top, h);
    }

    public void Run<T1, T2>(T1 a, T2 b)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(Env, L, a);
            Typed.Push(Env, L, b);
        }
        catch { Abort(L, top); throw; }
        FinishVoid(L, 2, top, h);
    }

    public void Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var L = Begin(out int top, out int h);
        try
        {
            Typed.Push(Env, L, a);
            Typed.Push(Env, L, b);
            Typed.Push(Env, L, c);
        }
        catch { Abort(L, top); throw; }
        FinishVoid(L, 3, top, h);
    }

    /// <summary>Used by converted delegates of any shape.</summary>
    internal void CallNoResult(object?[] args)
    {
        var L = Begin(out int top, out int h);
        try { foreach (var a in args) Env.Push(L, a); }
        catch { Abort(L, top); throw; }
        FinishVoid(L, args.Length, top, h);
    }

    internal object? CallAs(object?[] args, Type result)
    {
        var L = Begin(out int top, out int h);
        try
        {
            foreach (var a in args) Env.Push(L, a);
            Env.PCallOne(L, args.Length, h);
            return Env.ToClr(L, -1, result);
        }
        finally
        {
            lua_settop(L, top);
            Env.Exit();
        }
    }

    private IntPtr Begin(out int top, out int h)
    {
        Env.ThrowIfDisposed();
        IntPtr L = Env.CurrentL;
        top = lua_gettop(L);
        Env.Enter();
        try
        {
            h = Env.PushMsgh(L);
            Push(L);
        }
        catch
        {
            lua_settop(L, top);
            Env.Exit();
            throw;
        }
        return L;
    }

    private void Abort(IntPtr L, int top)
    {
        lua_settop(L, top);
        Env.Exit();
    }

    private TResult Finish<TResult>(IntPtr L, int nargs, int top, int h)
    {
        try
        {
            Env.PCallOne(L, nargs, h);
            return Typed.Read<TResult>(Env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
            Env.Exit();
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
            Env.Exit();
        }
    }

    public override string ToString() => "LuaFunction";
}
