using System.Collections;
using Scripting.Interop;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// A Lua function run as a coroutine. Each MoveNext resumes it; Current is what it yielded:
/// null (wait a frame), a boxed double (seconds) or a C# object. An error ends the routine and
/// MoveNext throws <see cref="LuaException"/>.
/// </summary>
public sealed class LuaRoutine : IEnumerator, IDisposable
{
    private readonly LuaEnv _env;
    private readonly IntPtr _thread;
    private int _threadRef;
    private int _pendingArgs;
    private object? _current;
    private bool _running, _stopRequested;

    internal LuaRoutine(LuaEnv env, LuaFunction fn, object?[] args)
    {
        _env = env;
        IntPtr state = env._currentL;
        _thread = lua_newthread(state);
        _threadRef = luaL_ref(state, LUA_REGISTRYINDEX);
        fn.Push(_thread);
        foreach (var a in args) env.Push(_thread, a);
        _pendingArgs = args.Length;
    }

    public bool IsDone => _threadRef == 0;

    public object? Current => _current;

    public bool MoveNext()
    {
        _env.CheckThread();
        if (IsDone || _env.IsDisposed) return false;
        if (_running) throw new InvalidOperationException("the routine is already running");
        _env.Enter();
        try
        {
            int nargs = _pendingArgs;
            _pendingArgs = 0;
            int st, nres;
            _running = true;
            try { st = lua_resume(_thread, _env._currentL, nargs, out nres); }
            finally { _running = false; }
            if (_stopRequested && st != LUA_YIELD && st != LUA_OK) _stopRequested = false; // the error wins
            if (_stopRequested)
            {
                End();
                return false;
            }
            if (st == LUA_YIELD)
            {
                int top = lua_gettop(_thread);
                _current = nres == 0 ? null : Yielded(top - nres + 1);
                lua_settop(_thread, top - nres);
                return true;
            }
            if (st == LUA_OK)
            {
                End();
                return false;
            }
            string msg = LuaStr.ToText(_thread, -1) ?? $"(error object is a {LuaEnv.TypeName(lua_type(_thread, -1))} value)";
            IntPtr state = _env._currentL;
            luaL_traceback(state, _thread, msg, 0);
            string full = LuaStr.ToText(state, -1) ?? msg;
            lua_pop(state, 1);
            End();
            throw new LuaException(full);
        }
        finally { _env.Exit(); }
    }

    private object? Yielded(int idx)
        => lua_type(_thread, idx) == LUA_TNUMBER ? Conv.ReadDouble(_env, _thread, idx) : _env.ToObject(_thread, idx);

    public void Reset() => throw new NotSupportedException("a Lua routine cannot be restarted");

    private void End()
    {
        _current = null;
        int r = _threadRef;
        _threadRef = 0;
        if (_env.IsDisposed) return;
        // a suspended or failed coroutine may hold to-be-closed variables; a finished one is empty
        if (lua_status(_thread) != LUA_OK) lua_closethread(_thread, _env._currentL);
        _env.Unref(r);
    }

    /// <summary>
    /// Stops the routine where it is. From inside the routine itself it stops at the next yield
    /// (the running coroutine must stay referenced until then).
    /// </summary>
    public void Dispose()
    {
        if (!IsDone && !_env.IsDisposed) _env.CheckThread();
        if (_running)
        {
            _stopRequested = true;
            return;
        }
        if (!IsDone && !_env.IsDisposed) End();
        _threadRef = 0;
    }

    public override string ToString() => "LuaRoutine";
}
