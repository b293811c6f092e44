namespace Scripting.BuiltIn;

/// <summary>
/// The built-in "ffi" module. Plain Lua 5.4 has no foreign-function interface, so the module loads (scripts can
/// probe it with <c>pcall(require, "ffi")</c>) and every function, and every lookup in <c>ffi.C</c>, raises
/// <see cref="Message"/>.
/// </summary>
public static class Ffi
{
    public const string Message = "ffi: foreign calls are not available on this virtual machine";

    const string Source = $$"""
        local msg = "{{Message}}"
        local error = error
        local M = { _NAME = 'ffi', available = false }
        for _, name in ipairs({ 'cdef', 'new', 'cast', 'typeof', 'sizeof', 'alignof', 'offsetof', 'istype',
            'metatype', 'gc', 'load', 'string', 'copy', 'fill', 'abi', 'errno' }) do
          M[name] = function() error(msg, 2) end
        end
        M.C = setmetatable({}, {
          __index = function() error(msg, 2) end,
          __newindex = function() error(msg, 2) end,
        })
        return M
        """;

    /// <summary>Module opener for <see cref="LuaEnv.AddBuildin(string, Func{LuaEnv, object})"/>.</summary>
    public static object? Open(LuaEnv env) => env.DoString(Source, "=[ffi]") is [LuaTable m] ? m : null;
}
