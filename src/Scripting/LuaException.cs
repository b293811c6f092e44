namespace Scripting;

/// <summary>A Lua error seen from C#: the Lua message, and the traceback when one was taken.</summary>
public sealed class LuaException : Exception
{
    private const string TraceMark = "\nstack traceback:";

    public LuaException(string message) : base(message)
    {
        int cut = message.IndexOf(TraceMark, StringComparison.Ordinal);
        LuaMessage = cut < 0 ? message : message[..cut];
        LuaTraceback = cut < 0 ? "" : message[(cut + 1)..];
    }

    /// <summary>The error value as Lua gave it (position prefix included), without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback: ..." text, empty when none was taken.</summary>
    public string LuaTraceback { get; }
}
