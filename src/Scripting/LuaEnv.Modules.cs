using Scripting.Interop;

namespace Scripting;

public sealed partial class LuaEnv
{
    internal ExtensionRegistry Extensions { get; } = new();

    /// <summary>
    /// Offers the extension methods of <paramref name="assembly"/> as instance methods. Register
    /// before scripts first touch the extended types: a type's member names resolve once.
    /// </summary>
    public void RegisterExtensions(System.Reflection.Assembly assembly) => Extensions.Register(assembly);

    /// <summary>Makes <c>require(name)</c> return what <paramref name="opener"/> returns (once; Lua caches it).</summary>
    public void AddBuildin(string name, Func<LuaEnv, object?> opener) => Modules.AddBuildin(name, opener);

    /// <summary>Registers a native lua_CFunction opener (e.g. a luaopen_* of a native library).</summary>
    public void AddBuildin(string name, IntPtr nativeOpener) => Modules.AddBuildin(name, nativeOpener);

    /// <summary>Adds a loader tried after the built-ins and before Lua's file searchers, in order added.</summary>
    public void AddLoader(CustomLoader loader) => Modules.AddLoader(loader);
}
