using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// A registry reference to a Lua value. Dispose releases it; after the environment is disposed
/// every operation on it is a no-op or an <see cref="ObjectDisposedException"/>, never a crash.
/// A handle dropped without Dispose is released at the next <see cref="LuaEnv.Tick"/>.
/// </summary>
public abstract class LuaRef : IDisposable
{
    internal readonly LuaEnv Env;
    internal int Ref;

    internal LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        Ref = reference;
    }

    public bool IsDisposed => Ref <= 0 || Env.IsDisposed;

    internal void Push(IntPtr L)
    {
        if (IsDisposed) throw new ObjectDisposedException(GetType().Name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
    }

    public void Dispose()
    {
        int r = Ref;
        Ref = 0;
        if (r > 0) Env.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (Ref > 0) Env.QueueUnref(Ref);
    }
}
