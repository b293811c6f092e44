using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// A registry reference to a Lua value. Dispose releases it; after the environment is disposed
/// every operation on it is a no-op or an <see cref="ObjectDisposedException"/>, never a crash.
/// A handle dropped without Dispose is released at the next <see cref="LuaEnv.Tick"/>.
/// </summary>
public abstract class LuaRef : IDisposable
{
    internal readonly LuaEnv _env;
    internal int _ref;

    internal LuaRef(LuaEnv env, int reference)
    {
        _env = env;
        _ref = reference;
    }

    public bool IsDisposed => _ref <= 0 || _env.IsDisposed;

    internal void Push(IntPtr state)
    {
        if (IsDisposed) throw new ObjectDisposedException(GetType().Name);
        lua_rawgeti(state, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0) _env.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (_ref > 0) _env.QueueUnref(_ref);
    }
}
