using System.Numerics;
using Engine;

namespace Korin.Player.Replay;

/// <summary>
/// Plays an <see cref="InputScript"/> into <see cref="Input"/> in place of the window's input: each frame takes the
/// steps of its number, in order, through <see cref="InputEvents"/> (so a press and release in one frame still
/// shows as one held frame, then one released).
/// </summary>
public sealed class InputReplay(InputScript script)
{
    readonly InputEvents _events = new();
    readonly System.Text.StringBuilder _typed = new();
    readonly List<string> _shots = new();
    Vector2 _pointer;
    int _next;

    /// <summary>True once a quit step has been reached.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The screenshots asked for by the frame last applied.</summary>
    public IReadOnlyList<string> Screenshots => _shots;

    /// <summary>True when every step has been applied.</summary>
    public bool Finished => _next >= script.Steps.Count;

    /// <summary>Applies the steps of <paramref name="frame"/> (1 for the first frame) and sets this frame's input.</summary>
    public void Apply(int frame)
    {
        float scroll = 0;
        _typed.Clear();
        _shots.Clear();
        var steps = script.Steps;
        // Steps of frames already gone (a script that starts before the replay did) apply now, in order.
        while (_next < steps.Count && steps[_next].Frame <= frame)
        {
            var s = steps[_next++];
            if (s.Position is Vector2 p) _pointer = p;
            switch (s.Action)
            {
                case ReplayAction.Press: _events.ButtonPressed(s.Button); break;
                case ReplayAction.Release: _events.ButtonReleased(s.Button); break;
                case ReplayAction.Click: _events.ButtonPressed(s.Button); _events.ButtonReleased(s.Button); break;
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

    static string Describe(ReplayStep s) => s.Action switch
    {
        ReplayAction.Text => "text " + s.Text,
        ReplayAction.Scroll => "scroll " + s.Amount,
        ReplayAction.KeyDown or ReplayAction.KeyUp or ReplayAction.Key => s.Action.ToString().ToLowerInvariant() + " " + (KeyCode)s.Key,
        _ => s.Action.ToString().ToLowerInvariant() + (s.Position is Vector2 p ? $" {p.X} {p.Y}" : ""),
    };
}
