using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>Built-in modules (package.preload) and the custom loaders' searcher (second in package.searchers).</summary>
internal sealed class Modules(LuaEnv env)
{
    private readonly List<CustomLoader> _loaders = [];

    public void AddLoader(CustomLoader loader) => _loaders.Add(loader);

    public static int Search(LuaEnv env, IntPtr state) => env.Modules.Search(state);

    private unsafe int Search(IntPtr state)
    {
        string name = LuaStr.ReadString(state, 1);
        foreach (var loader in _loaders)
        {
            string path = name;
            byte[]? bytes = loader(ref path);
            if (bytes is null) continue;
            int st;
            // text only: module bytes come from content files, and Lua does not verify bytecode
            fixed (byte* p = bytes) st = luaL_loadbufferx(state, p, (nuint)bytes.Length, "@" + path, "t");
            if (st != LUA_OK)
                throw new LuaException($"error loading module '{name}' from '{path}':\n\t{LuaEnv.PopError(state)}");
            lua_pushinteger(state, 1);
            lua_rotate(state, -2, 1);
            LuaStr.Push(state, path);
            return 3;
        }
        lua_pushinteger(state, 0);
        LuaStr.Push(state, $"no custom loader provides '{name}'");
        return 2;
    }

    public void AddBuildin(string name, Func<LuaEnv, object?> opener)
        => SetPreload(name, state =>
        {
            env.PushCallable(state, new FuncCallable((e, l) => { e.Push(l, opener(e)); return 1; }));
            env.WrapTop(state);
        });

    public void AddBuildin(string name, IntPtr nativeOpener)
        => SetPreload(name, state => lua_pushcclosure(state, nativeOpener, 0));

    private void SetPreload(string name, Action<IntPtr> pushLoader)
    {
        env.ThrowIfDisposed();
        using var package = env.Global.RawGet<LuaTable>("package") ?? throw new InvalidOperationException("package library missing");
        using var preload = package.RawGet<LuaTable>("preload") ?? throw new InvalidOperationException("package.preload missing");
        IntPtr state = env._currentL;
        int top = lua_gettop(state);
        try
        {
            preload.Push(state);
            LuaStr.Push(state, name);
            pushLoader(state);
            lua_rawset(state, -3);
        }
        finally { lua_settop(state, top); }
    }
}
