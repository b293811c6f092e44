namespace Scripting.BuiltIn;

/// <summary>
/// The built-in "pb" module: protocol buffers from serialised descriptor sets. Scripts load a descriptor set,
/// then encode tables into the bytes of a named message and decode bytes into tables. See docs/scripting.md.
/// </summary>
public static class ProtocolBuffers
{
    /// <summary>Module opener for <see cref="LuaEnv.AddBuildin(string, Func{LuaEnv, object})"/>.</summary>
    public static object? Open(LuaEnv env) => Protobuf.PbModule.Open(env);
}
