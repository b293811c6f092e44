namespace Scripting.BuiltIn;

/// <summary>
/// The built-in "lpeg" module: parsing expression grammars. Patterns are built from strings, numbers, sets,
/// ranges and grammars, combined with operators, and matched in C# over the Lua string in place; captures come
/// back as Lua values. See docs/scripting.md.
/// </summary>
public static class Lpeg
{
    /// <summary>Module opener for <see cref="LuaEnv.AddBuildin(string, Func{LuaEnv, object})"/>.</summary>
    public static object? Open(LuaEnv env) => Patterns.LpegModule.Open(env);
}
