namespace Scripting.Interop;

/// <summary>
/// Something Lua can call through the single native entry point. Reads its arguments from the
/// stack of <paramref name="state"/>, pushes its results and returns their count. May throw: the entry
/// point turns any exception into a failure marker that the Lua-side shim raises.
/// </summary>
internal abstract class Callable
{
    public abstract int Invoke(LuaEnv env, IntPtr state);
}

internal sealed class FuncCallable(Func<LuaEnv, IntPtr, int> body) : Callable
{
    public Func<LuaEnv, IntPtr, int> Body => body;

    public override int Invoke(LuaEnv env, IntPtr state) => body(env, state);
}

/// <summary>What a native closure's upvalue points at: the callable and the environment it runs in.</summary>
internal sealed class CallSlot(LuaEnv env, Callable callable)
{
    public readonly LuaEnv Env = env;
    public readonly Callable Callable = callable;
    /// <summary>What the entry point calls: a plain body directly, anything else through its Invoke.</summary>
    public readonly Func<LuaEnv, IntPtr, int> Fn = callable is FuncCallable f ? f.Body : callable.Invoke;
}
