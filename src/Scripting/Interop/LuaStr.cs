using System.Buffers;
using System.Text;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>UTF-8 strings across the boundary; Lua strings are byte strings.</summary>
internal static unsafe class LuaStr
{
    private static readonly UTF8Encoding _utf8 = new(false, false);

    public static void Push(IntPtr state, string s)
    {
        int max = _utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = _utf8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(state, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = _utf8.GetBytes(s, 0, s.Length, rented, 0);
            fixed (byte* p = rented) lua_pushlstring(state, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void Push(IntPtr state, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(state, p, (nuint)bytes.Length);
    }

    /// <summary>Reads a value that is a string (type already checked).</summary>
    public static string ReadString(IntPtr state, int idx)
    {
        IntPtr p = lua_tolstring_str(state, idx, out nuint len);
        return len == 0 ? "" : _utf8.GetString((byte*)p, (int)len);
    }

    /// <summary>Reads a string or number as text (numbers are converted by Lua).</summary>
    public static string? ToText(IntPtr state, int idx)
    {
        IntPtr p = lua_tolstring(state, idx, out nuint len);
        return p == IntPtr.Zero ? null : _utf8.GetString((byte*)p, (int)len);
    }

    public static byte[] ReadBytes(IntPtr state, int idx)
    {
        IntPtr p = lua_tolstring_str(state, idx, out nuint len);
        return new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }
}
