using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>Built-in modules (package.preload) and the custom loaders' searcher (second in package.searchers).</summary>
internal sealed class Modules(LuaEnv env)
{
    private readonly List<CustomLoader> _loaders = [];

    public void AddLoader(CustomLoader loader) => _loaders.Add(loader);

    public static int Search(LuaEnv env, IntPtr L) => env.Modules.Search(L);

    private unsafe int Search(IntPtr L)
    {
        string name = LuaStr.ReadString(L, 1);
        foreach (var loader in _loaders)
        {
            string path = name;
            byte[]? bytes = loader(ref path);
            if (bytes is null) continue;
            int st;
            // text only: module bytes come from content files, and Lua does not verify bytecode
            fixed (byte* p = bytes) st = luaL_loadbufferx(L, p, (nuint)bytes.Length, "@" + path, "t");
            if (st != LUA_OK)
                throw new LuaException($"error loading module '{name}' from '{path}':\n\t{LuaEnv.PopError(L)}");
            lua_pushinteger(L, 1);
            lua_rotate(L, -2, 1);
            LuaStr.Push(L, path);
            return 3;
        }
        lua_pushinteger(L, 0);
        LuaStr.Push(L, $"no custom loader provides '{name}'");
        return 2;
    }

    public void AddBuildin(string name, Func<LuaEnv, object?> opener)
        => SetPreload(name, L =>
        {
            env.PushCallable(L, new FuncCallable((e, l) => { e.Push(l, opener(e)); return 1; }));
            env.WrapTop(L);
        });

    public void AddBuildin(string name, IntPtr nativeOpener)
        => SetPreload(name, L => lua_pushcclosure(L, nativeOpener, 0));

    private void SetPreload(string name, Action<IntPtr> pushLoader)
    {
        env.ThrowIfDisposed();
        using var package = env.Global.RawGet<LuaTable>("package") ?? throw new InvalidOperationException("package library missing");
        using var preload = package.RawGet<LuaTable>("preload") ?? throw new InvalidOperationException("package.preload missing");
        IntPtr L = env.CurrentL;
        int top = lua_gettop(L);
        try
        {
            preload.Push(L);
            LuaStr.Push(L, name);
            pushLoader(L);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }
}
