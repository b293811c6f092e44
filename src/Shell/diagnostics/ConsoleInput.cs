using System.Text;

namespace ConsoleUtils;

/// <summary>Where typed keys come from; the terminal by default, a script of keys in tests.</summary>
public interface IConsoleKeys
{
    bool KeyAvailable { get; }
    ConsoleKeyInfo ReadKey();
}

/// <summary>The terminal's keyboard, read without waiting; nothing when input is not a terminal.</summary>
public sealed class TerminalKeys : IConsoleKeys
{
    public bool KeyAvailable
    {
        get
        {
            if (Console.IsInputRedirected) return false;
            try { return Console.KeyAvailable; }
            catch (InvalidOperationException) { return false; }
        }
    }

    public ConsoleKeyInfo ReadKey() => Console.ReadKey(intercept: true);
}

/// <summary>
/// A line editor for the debug console: the owner calls <see cref="Update"/> once a frame; each entered line
/// raises <see cref="OnInputText"/>.
/// </summary>
public sealed class ConsoleInput
{
    public event Action<string>? OnInputText;
    public string inputString = "";

    readonly IConsoleKeys _keys;
    readonly Func<TextWriter> _output;
    bool _lineDrawn;

    public ConsoleInput() : this(new TerminalKeys(), null) { }

    public ConsoleInput(IConsoleKeys keys, TextWriter? output)
    {
        _keys = keys;
        _output = output != null ? () => output : () => Console.Out;
    }

    /// <summary>Reads at most one key.</summary>
    public void Update()
    {
        if (!_keys.KeyAvailable) return;
        var key = _keys.ReadKey();
        switch (key.Key)
        {
            case ConsoleKey.Backspace:
                if (inputString.Length > 0)
                {
                    // Drop a whole character, not half of a surrogate pair.
                    int cut = inputString.Length >= 2 && char.IsLowSurrogate(inputString[^1]) && char.IsHighSurrogate(inputString[^2]) ? 2 : 1;
                    inputString = inputString[..^cut];
                    ClearLine();
                    RedrawInputLine();
                }
                break;
            case ConsoleKey.Escape:
                ClearLine();
                inputString = "";
                break;
            case ConsoleKey.Enter:
                ClearLine();
                string entered = inputString;
                Write(ConsoleWindow.Green + "> " + entered + ConsoleWindow.Reset + "\n");
                inputString = "";
                OnInputText?.Invoke(entered);
                break;
            default:
                if (key.KeyChar != '\0' && !char.IsControl(key.KeyChar))
                {
                    inputString += key.KeyChar;
                    RedrawInputLine();
                }
                break;
        }
    }

    /// <summary>Blanks the line the cursor is on and returns to its start.</summary>
    public void ClearLine()
    {
        Write("\r\u001b[2K\r");
        _lineDrawn = false;
    }

    public void RedrawInputLine()
    {
        if (inputString.Length == 0) return;
        if (_lineDrawn) ClearLine();
        Write(ConsoleWindow.Green + inputString + ConsoleWindow.Reset);
        _lineDrawn = true;
    }

    void Write(string text)
    {
        var w = _output();
        w.Write(text);
        w.Flush();
    }
}
