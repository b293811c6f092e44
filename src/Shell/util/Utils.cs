using Scripting;

namespace Korin;

/// <summary>Small helpers for the scripts; JSON to Lua tables built directly in the Lua host's machine.</summary>
public static partial class Utils
{
    /// <summary>Design data: sheets of rows to a table of sequences of row tables (see docs/scripting.md).</summary>
    public static LuaTable TransformDesignDataToLuaTable(string strJson) => DesignDataTransform.Transform(Env(), strJson);

    /// <summary>General JSON to Lua tables: objects keyed by name, arrays as sequences (null elements as false).</summary>
    public static object AnalysisJsonStr(string strJson) => JsonTransform.Transform(Env(), strJson);

    static LuaEnv Env() => LuaManager.Instance.LuaEnv ?? throw new InvalidOperationException("the Lua host has been disposed");
}
