using System.Numerics;
using Engine;

namespace Korin.Player.Dev;

/// <summary>
/// Development runs: the last uncaught script error (or a failed rebuild) drawn over the game with its message
/// and traceback, until the game is restarted with F5 or a live reload applies a change.
/// </summary>
public sealed class ErrorScreen
{
    public const KeyCode RestartKey = KeyCode.F5;
    const int MaxLines = 18;

    public string? Title { get; private set; }
    public string Message { get; private set; } = "";
    public IReadOnlyList<string> Trace { get; private set; } = [];
    public bool Visible => Title != null;

    /// <summary>Listens to the log for uncaught errors (the engine logs them as exceptions).</summary>
    public void Attach() => EngineLog.MessageReceived += OnLog;

    public void Detach() => EngineLog.MessageReceived -= OnLog;

    void OnLog(string message, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || Visible) return; // the first error is the one to fix; later ones follow from it
        // A Lua error carries its traceback inside the message; other exceptions carry the .NET stack.
        int cut = message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (cut >= 0) Show("Script error", message[..cut], message[(cut + 1)..]);
        else Show("Error", message, stackTrace);
    }

    public void Show(string title, string message, string trace)
    {
        Title = title;
        Message = message.Trim();
        Trace = trace.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Replace("\t", "    ")).Take(MaxLines).ToArray();
    }

    public void Clear() => Title = null;

    public void Draw(IRenderBackend b)
    {
        if (Title == null) return;
        b.SetClip(null);
        float w = b.Width, h = b.Height, pad = 24;
        b.FillRect(new RectF(0, 0, w, h), new Color(0.08f, 0.02f, 0.03f, 0.92f), 0);
        b.FillRect(new RectF(0, 0, 8, h), new Color(0.9f, 0.25f, 0.25f, 1), 0);
        float y = pad;
        int repeats = EngineLog.RepeatCount;
        y = Line(b, Title + (repeats > 0 ? $"  (repeated {repeats} times)" : ""), pad, y, 26, new Color(1, 0.45f, 0.42f, 1));
        foreach (var line in Wrap(b, Message, 20, w - 2 * pad)) y = Line(b, line, pad, y, 20, Color.White);
        y += 10;
        foreach (var line in Trace)
        {
            if (y > h - 60) break;
            y = Line(b, line, pad, y, 16, new Color(0.8f, 0.82f, 0.88f, 1));
        }
        Line(b, $"{RestartKey}: restart the game    (saving a fix with --watch reloads it)", pad, h - 40, 18, new Color(1, 0.85f, 0.4f, 1));
    }

    static float Line(IRenderBackend b, string text, float x, float y, float size, Color c)
    {
        b.DrawText(Engine.Content.Font.Default, text, new Vector2(x, y), size, c);
        return y + size * 1.35f;
    }

    static IEnumerable<string> Wrap(IRenderBackend b, string text, float size, float width)
    {
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && b.MeasureText(Engine.Content.Font.Default, next, size).X > width)
                {
                    yield return line;
                    line = word;
                }
                else line = next;
            }
            yield return line;
        }
    }
}
