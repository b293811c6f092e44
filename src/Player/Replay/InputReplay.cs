using System.Numerics;
using Engine;

namespace Korin.Player.Replay;

/// <summary>
/// Plays an <see cref="InputScript"/> into <see cref="Input"/> in place of the window's input: each frame takes the
/// steps due by then, in order, through <see cref="InputEvents"/> (so a press and release in one frame still shows
/// as one held frame, then one released). A "when" step holds the steps after it until a log line containing its
/// text has been written; their "+N" frames count from the frame that line appeared.
/// </summary>
public sealed class InputReplay : IDisposable
{
    readonly InputScript _script;
    readonly InputEvents _events = new();
    readonly System.Text.StringBuilder _typed = new();
    readonly List<string> _shots = new();
    // Log lines since the last "when" step fired, with the frame each came in: a line may come before its step is reached.
    readonly List<(int Frame, string Text)> _lines = new();
    const int MaxKeptLines = 100_000;
    Vector2 _pointer;
    int _next, _frame, _anchor, _scanned, _waitingSince = -1;

    /// <summary>How often a "when" that still waits says so in the log, in frames (10 s at 60 frames a second).</summary>
    public const int WaitReportFrames = 600;

    public InputReplay(InputScript script)
    {
        _script = script;
        EngineLog.MessageReceived += OnLog;
    }

    /// <summary>True once a quit step has been reached.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The screenshots asked for by the frame last applied.</summary>
    public IReadOnlyList<string> Screenshots => _shots;

    /// <summary>True when every step has been applied.</summary>
    public bool Finished => _next >= _script.Steps.Count;

    void OnLog(string message, string stackTrace, LogType type)
    {
        if (Finished || message.StartsWith("input script:", StringComparison.Ordinal)) return;
        if (_lines.Count >= MaxKeptLines)
        {
            // Bounded while a "when" waits long: the newest lines are kept.
            int drop = MaxKeptLines / 2;
            _lines.RemoveRange(0, drop);
            _scanned = Math.Max(0, _scanned - drop);
        }
        _lines.Add((_frame, message));
    }

    /// <summary>Applies the steps due at <paramref name="frame"/> (1 for the first frame) and sets this frame's input.</summary>
    public void Apply(int frame)
    {
        _frame = frame;
        float scroll = 0;
        _typed.Clear();
        _shots.Clear();
        var steps = _script.Steps;
        while (_next < steps.Count)
        {
            var s = steps[_next];
            if (s.Action == ReplayAction.When)
            {
                int seen = _lines.FindIndex(_scanned, l => l.Text.Contains(s.Text, StringComparison.Ordinal));
                if (seen < 0)
                {
                    _scanned = _lines.Count; // only lines that come later can match
                    if (_waitingSince < 0) _waitingSince = frame;
                    else if ((frame - _waitingSince) % WaitReportFrames == 0)
                        EngineLog.Info($"input script: frame {frame}: still waiting for '{s.Text}' (line {s.Line}, since frame {_waitingSince})");
                    break;
                }
                _waitingSince = -1;
                _anchor = _lines[seen].Frame;
                _lines.Clear();
                _scanned = 0;
                _next++;
                EngineLog.Info($"input script: frame {frame}: when '{s.Text}' (seen at frame {_anchor})");
                continue;
            }
            if ((s.Relative ? _anchor + s.Frame : s.Frame) > frame) break;
            _next++;
            if (s.Position is Vector2 p) _pointer = p;
            switch (s.Action)
            {
                case ReplayAction.Press: _events.ButtonPressed(s.Button); break;
                case ReplayAction.Release: _events.ButtonReleased(s.Button); break;
                case ReplayAction.Click: _events.ButtonPressed(s.Button); _events.ButtonReleased(s.Button); break;
                case ReplayAction.ClickOn:
                    if (UiTarget.Find(s.Text) is not Vector2 at)
                    {
                        EngineLog.Error($"input script: frame {frame}: line {s.Line}: nothing named or showing '{s.Text}' is on screen");
                        continue;
                    }
                    _pointer = at;
                    _events.ButtonPressed(0);
                    _events.ButtonReleased(0);
                    break;
                case ReplayAction.Scroll: scroll += s.Amount; break;
                case ReplayAction.KeyDown: _events.KeyPressed(s.Key); break;
                case ReplayAction.KeyUp: _events.KeyReleased(s.Key); break;
                case ReplayAction.Key: _events.KeyPressed(s.Key); _events.KeyReleased(s.Key); break;
                case ReplayAction.Text: _typed.Append(s.Text); break;
                case ReplayAction.Screenshot: _shots.Add(s.Text); break;
                case ReplayAction.Quit: QuitRequested = true; break;
            }
            if (s.Action is not (ReplayAction.Screenshot or ReplayAction.Quit))
                EngineLog.Info($"input script: frame {frame}: {Describe(s)}");
        }
        _events.Apply(_pointer, scroll);
        Input.SetText(_typed.ToString());
    }

    string Describe(ReplayStep s) => s.Action switch
    {
        ReplayAction.Text => "text " + s.Text,
        ReplayAction.Scroll => "scroll " + s.Amount,
        ReplayAction.ClickOn => $"click-on {s.Text} at {_pointer.X:0} {_pointer.Y:0}",
        ReplayAction.KeyDown or ReplayAction.KeyUp or ReplayAction.Key => s.Action.ToString().ToLowerInvariant() + " " + (KeyCode)s.Key,
        _ => s.Action.ToString().ToLowerInvariant() + (s.Position is Vector2 p ? $" {p.X} {p.Y}" : ""),
    };

    public void Dispose() => EngineLog.MessageReceived -= OnLog;
}
