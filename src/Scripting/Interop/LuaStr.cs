using System.Buffers;
using System.Text;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>UTF-8 strings across the boundary; Lua strings are byte strings.</summary>
internal static unsafe class LuaStr
{
    private static readonly UTF8Encoding Utf8 = new(false, false);

    public static void Push(IntPtr L, string s)
    {
        int max = Utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Utf8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Utf8.GetBytes(s, 0, s.Length, rented, 0);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void Push(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Reads a value that is a string (type already checked).</summary>
    public static string ReadString(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring_str(L, idx, out nuint len);
        return len == 0 ? "" : Utf8.GetString((byte*)p, (int)len);
    }

    /// <summary>Reads a string or number as text (numbers are converted by Lua).</summary>
    public static string? ToText(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? null : Utf8.GetString((byte*)p, (int)len);
    }

    public static byte[] ReadBytes(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring_str(L, idx, out nuint len);
        return new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }
}
