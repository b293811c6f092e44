using System.Globalization;
using System.Numerics;
using Engine;

namespace Korin.Player.Replay;

/// <summary>What one line of an input script does.</summary>
public enum ReplayAction { Move, Press, Release, Click, ClickOn, Scroll, KeyDown, KeyUp, Key, Text, Screenshot, Quit, When }

/// <summary>
/// One line of an input script: at <see cref="Frame"/> (the first frame is 1; with <see cref="Relative"/>, counted
/// from the frame the last "when" line's log text appeared), an action with its pointer position (pixels from the
/// window's top-left), mouse button (0 left, 1 right, 2 middle), key code, text, target or file.
/// </summary>
public sealed record ReplayStep(int Frame, ReplayAction Action, int Line)
{
    public bool Relative { get; init; }
    public Vector2? Position { get; init; }
    public int Button { get; init; }
    public int Key { get; init; }
    public float Amount { get; init; }
    public string Text { get; init; } = "";
}

/// <summary>A line of an input script that cannot be read; the message names the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Input to replay at given frames, read from a small text format: one step a line, "FRAME ACTION ARGS", frames
/// in ascending order, "#" starts a comment. Actions: move X Y; press [X Y] [left|right|middle]; release [X Y]
/// [button]; click X Y [button] (press and release in one frame); click-on TARGET (a click at the middle of the
/// widget named TARGET or showing the text TARGET); scroll N; keydown KEY; keyup KEY; key KEY (down and up); text
/// ANY TEXT (typed characters, to the end of the line); screenshot FILE (after the frame is drawn; relative to the
/// script's folder); quit. KEY is a key name (Enter, A, 7, F5, Backspace...) or a key code of two or more digits. A line "when TEXT"
/// waits for a log line containing TEXT; the frames after it are written "+N", counted from the frame it appeared.
/// </summary>
public sealed class InputScript
{
    public const int MaxFrame = 10_000_000;

    public IReadOnlyList<ReplayStep> Steps { get; }

    InputScript(List<ReplayStep> steps) => Steps = steps;

    /// <summary>Reads a script file; relative screenshot paths are resolved against the file's folder.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"cannot read input script '{path}': {e.Message}");
        }
        return Parse(text, Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public static InputScript Parse(string text, string baseDir)
    {
        var steps = new List<ReplayStep>();
        var lines = text.Split('\n');
        int lastFrame = 0;
        bool anchored = false;
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.StartsWith("when", StringComparison.Ordinal) && (line.Length == 4 || char.IsWhiteSpace(line[4])))
            {
                string wanted = line[4..].Trim();
                if (wanted.Length == 0) throw new InputScriptException($"line {n + 1}: when needs the log text to wait for (in '{line}')");
                steps.Add(new ReplayStep(0, ReplayAction.When, n + 1) { Relative = true, Text = wanted });
                anchored = true;
                lastFrame = 0;
                continue;
            }
            var step = ParseLine(line, n + 1, baseDir);
            if (anchored && !step.Relative)
                throw new InputScriptException($"line {n + 1}: after a 'when' line, frames are counted from it and written +N (in '{line}')");
            if (!anchored && step.Relative)
                throw new InputScriptException($"line {n + 1}: a +N frame needs a 'when' line before it (in '{line}')");
            if (step.Frame < lastFrame)
                throw new InputScriptException($"line {n + 1}: frame {step.Frame} comes after frame {lastFrame}; steps must be in frame order");
            lastFrame = step.Frame;
            steps.Add(step);
        }
        return new InputScript(steps);
    }

    static ReplayStep ParseLine(string line, int number, string baseDir)
    {
        string Fail(string why) => throw new InputScriptException($"line {number}: {why} (in '{line}')");
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        bool relative = words[0].StartsWith('+');
        if (!int.TryParse(relative ? words[0][1..] : words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            || frame < (relative ? 0 : 1) || frame > MaxFrame)
            Fail($"a step starts with its frame, a whole number from 1 to {MaxFrame} (or +N after a 'when' line)");
        if (words.Length < 2) Fail("the frame needs an action");
        string action = words[1].ToLowerInvariant();
        var args = words.AsSpan(2);
        var step = new ReplayStep(frame, ReplayAction.Quit, number) { Relative = relative };
        switch (action)
        {
            case "move":
                if (args.Length != 2) Fail("move takes X Y");
                return step with { Action = ReplayAction.Move, Position = Point(args[0], args[1]) };
            case "press" or "release" or "click":
            {
                var kind = action == "press" ? ReplayAction.Press : action == "release" ? ReplayAction.Release : ReplayAction.Click;
                Vector2? at = null;
                if (args.Length >= 2) { at = Point(args[0], args[1]); args = args[2..]; }
                else if (kind == ReplayAction.Click) Fail("click takes X Y [button]");
                int button = 0;
                if (args.Length == 1) button = Button(args[0]);
                else if (args.Length > 1) Fail(action + " takes [X Y] [left|right|middle]");
                return step with { Action = kind, Position = at, Button = button };
            }
            case "click-on":
            {
                string target = RestAfter(line, 2);
                if (target.Length == 0) Fail("click-on needs a widget's name or text");
                return step with { Action = ReplayAction.ClickOn, Text = target };
            }
            case "scroll":
                if (args.Length != 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) || !float.IsFinite(amount))
                    Fail("scroll takes one number (wheel steps, positive away from the user)");
                return step with { Action = ReplayAction.Scroll, Amount = amount };
            case "keydown" or "keyup" or "key":
                if (args.Length != 1) Fail(action + " takes one key name or number");
                return step with
                {
                    Action = action == "keydown" ? ReplayAction.KeyDown : action == "keyup" ? ReplayAction.KeyUp : ReplayAction.Key,
                    Key = Key(args[0]),
                };
            case "text":
            {
                string rest = RestAfter(line, 2);
                if (rest.Length == 0) Fail("text needs the characters to type");
                return step with { Action = ReplayAction.Text, Text = rest };
            }
            case "screenshot":
            {
                string file = RestAfter(line, 2);
                if (file.Length == 0) Fail("screenshot needs a file name");
                return step with { Action = ReplayAction.Screenshot, Text = Path.GetFullPath(Path.Combine(baseDir, file)) };
            }
            case "quit":
                if (args.Length != 0) Fail("quit takes nothing");
                return step;
            default:
                Fail($"unknown action '{words[1]}' (move, press, release, click, click-on, scroll, keydown, keyup, key, text, screenshot, quit)");
                return step;
        }

        Vector2 Point(string x, string y)
        {
            if (!float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var px) || !float.IsFinite(px)
                || !float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var py) || !float.IsFinite(py))
                Fail($"'{x} {y}' is not a pointer position in pixels");
            return new Vector2(px, py);
        }

        int Button(string name) => name.ToLowerInvariant() switch
        {
            "left" => 0,
            "right" => 1,
            "middle" => 2,
            _ => throw new InputScriptException($"line {number}: unknown mouse button '{name}' (left, right or middle) (in '{line}')"),
        };

        int Key(string name)
        {
            // One digit is that digit's key; a longer number is a key code.
            if (name.Length == 1 && char.IsAsciiDigit(name[0])) return (int)KeyCode.Alpha0 + (name[0] - '0');
            if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int code))
                return code is > 0 and < 512 ? code : throw new InputScriptException($"line {number}: key number {code} is not from 1 to 511 (in '{line}')");
            if (Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) && key != KeyCode.None && Enum.IsDefined(key)) return (int)key;
            throw new InputScriptException($"line {number}: unknown key '{name}' (in '{line}')");
        }
    }

    /// <summary>The line after its first <paramref name="words"/> words, as typed (inner spaces kept).</summary>
    static string RestAfter(string line, int words)
    {
        int i = 0;
        for (int w = 0; w < words; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        if (i < line.Length) i++; // the one separating space
        return line[i..].TrimEnd();
    }
}
