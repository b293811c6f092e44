using Engine.Android;
using Scripting;

namespace Korin;

/// <summary>
/// Calls any static method of any platform class by name, with arguments read from a Lua table by a compact
/// signature: "(" + a letter per argument + ")" + a result letter. Letters: A text, B byte, C character,
/// D double, F float, I int, J long, S short, Z boolean.
/// </summary>
public static class NativeBridge
{
    public static void CallStaticVoidMethod(string className, string methodName, string methodSignature, LuaTable luaArgs)
    {
        var args = Arguments(methodSignature, luaArgs);
        using var c = new AndroidJavaClass(className);
        c.CallStatic(methodName, args);
    }

    public static string CallStaticStringMethod(string className, string methodName, string methodSignature, LuaTable luaArgs) => Call<string>(className, methodName, methodSignature, luaArgs);
    public static bool CallStaticBooleanMethod(string className, string methodName, string methodSignature, LuaTable luaArgs) => Call<bool>(className, methodName, methodSignature, luaArgs);
    public static sbyte CallStaticByteMethod(string className, string methodName, string methodSignature, LuaTable luaArgs) => Call<sbyte>(className, methodName, methodSignature, luaArgs);
    public static char CallStaticCharMethod(string className, string methodName, string methodSignature, LuaTable luaArgs) => Call<char>(className, methodName, methodSignature, luaArgs);
    public static short CallStaticShortMethod(string className, string methodName, string methodSignature, LuaTable luaArgs) => Call<short>(className, methodName, methodSignature, luaArgs);
    public static int CallStaticIntMethod(string className, string methodName, string methodSignature, LuaTable luaArgs) => Call<int>(className, methodName, methodSignature, luaArgs);
    public static long CallStaticLongMethod(string className, string methodName, string methodSignature, LuaTable luaArgs) => Call<long>(className, methodName, methodSignature, luaArgs);
    public static float CallStaticFloatMethod(string className, string methodName, string methodSignature, LuaTable luaArgs) => Call<float>(className, methodName, methodSignature, luaArgs);
    public static double CallStaticDoubleMethod(string className, string methodName, string methodSignature, LuaTable luaArgs) => Call<double>(className, methodName, methodSignature, luaArgs);

    static T Call<T>(string className, string methodName, string methodSignature, LuaTable luaArgs)
    {
        var args = Arguments(methodSignature, luaArgs);
        // A new handle each call, released also when the call fails.
        using var c = new AndroidJavaClass(className);
        return c.CallStatic<T>(methodName, args);
    }

    /// <summary>The arguments the signature's letters read from the table: the letter at index k takes element k.</summary>
    public static object?[] Arguments(string methodSignature, LuaTable? luaArgs)
    {
        var sig = methodSignature ?? "";
        var args = new List<object?>();
        for (int k = 1; k < sig.Length - 2; k++)
        {
            object? v = luaArgs?.Get((long)k);
            args.Add(sig[k] switch
            {
                'A' => v as string ?? v?.ToString(),
                'B' => (sbyte)Whole(v, k, sbyte.MinValue, sbyte.MaxValue, sig),
                'C' => v is string { Length: > 0 } s ? s[0] : throw new ArgumentException($"argument {k} of {sig} needs a text for 'C'"),
                'D' => Number(v, k, sig),
                'F' => (float)Number(v, k, sig),
                'I' => (int)Whole(v, k, int.MinValue, int.MaxValue, sig),
                'J' => Whole(v, k, long.MinValue, long.MaxValue, sig),
                'S' => (short)Whole(v, k, short.MinValue, short.MaxValue, sig),
                'Z' => v is bool b ? b : throw new ArgumentException($"argument {k} of {sig} needs a boolean for 'Z'"),
                _ => throw new ArgumentException("Error methodSignature: " + sig),
            });
        }
        return args.ToArray();
    }

    static double Number(object? v, int k, string sig) => v switch
    {
        long l => l,
        double d => d,
        int i => i,
        float f => f,
        _ => throw new ArgumentException($"argument {k} of {sig} needs a number"),
    };

    // Fractions are cut toward zero, as a cast would; values outside the type's range are refused rather than wrapped.
    static long Whole(object? v, int k, long min, long max, string sig)
    {
        if (v is long l && l >= min && l <= max) return l;
        double d = Number(v, k, sig);
        if (!double.IsFinite(d) || Math.Truncate(d) < min || Math.Truncate(d) > max)
            throw new ArgumentException($"argument {k} of {sig} is out of range: {d}");
        return (long)Math.Truncate(d);
    }
}
