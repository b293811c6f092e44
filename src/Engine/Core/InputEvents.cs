using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Turns a host's ordered press and release events into the per-frame state of <see cref="Input"/>, so that no
/// press is lost: a key or button pressed and released between two frames shows as held (down) for one frame
/// and released (up) in the next, and presses that come faster than that wait their turn, one frame held and
/// one released each. Key codes from 0 to 511; allocates nothing per frame.
/// </summary>
public sealed class InputEvents
{
    const int KeySlots = 512, MaxQueued = 8;

    readonly bool[] _held = new bool[KeySlots], _shown = new bool[KeySlots];
    readonly int[] _fresh = new int[KeySlots], _queued = new int[KeySlots];
    readonly List<int> _active = new(16), _heldList = new(16), _show = new(16);
    readonly bool[] _buttonHeld = new bool[3], _buttonShown = new bool[3];
    readonly int[] _buttonFresh = new int[3], _buttonQueued = new int[3];

    public void KeyPressed(int key)
    {
        if ((uint)key >= KeySlots) return;
        if (!_held[key]) { _held[key] = true; _heldList.Add(key); }
        _fresh[key]++;
        if (!_active.Contains(key)) _active.Add(key);
    }

    public void KeyReleased(int key)
    {
        if ((uint)key >= KeySlots || !_held[key]) return;
        _held[key] = false;
        _heldList.Remove(key);
    }

    /// <summary>The keys the host reported pressed and not yet released (for a host that polls releases).</summary>
    public IReadOnlyList<int> Held => _heldList;

    public void ButtonPressed(int button)
    {
        if ((uint)button >= 3) return;
        _buttonHeld[button] = true;
        _buttonFresh[button]++;
    }

    public void ButtonReleased(int button)
    {
        if ((uint)button < 3) _buttonHeld[button] = false;
    }

    public bool IsButtonHeld(int button) => (uint)button < 3 && _buttonHeld[button];

    /// <summary>Once per frame: hands the frame's state to <see cref="Input"/>.</summary>
    public void Apply(Vector2 pointer, float scroll)
    {
        _show.Clear();
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            int k = _active[i];
            if (Step(ref _shown[k], _held[k], ref _queued[k], ref _fresh[k])) _show.Add(k);
            else if (!_held[k] && _queued[k] == 0) _active.RemoveAt(i);
        }
        _show.Reverse(); // in the order the keys became active
        Input.SetKeys(CollectionsMarshal.AsSpan(_show));
        for (int b = 0; b < 3; b++) Step(ref _buttonShown[b], _buttonHeld[b], ref _buttonQueued[b], ref _buttonFresh[b]);
        Input.SetPointer(pointer, _buttonShown[0], _buttonShown[1], _buttonShown[2], scroll);
    }

    /// <summary>One key's frame: whether it shows held, from what it showed last frame and the presses waiting.</summary>
    static bool Step(ref bool shown, bool held, ref int queued, ref int fresh)
    {
        int waiting = queued + fresh;
        fresh = 0;
        bool show;
        if (shown) show = held && waiting == 0; // a new press while shown needs a released frame first
        else if (waiting > 0) { show = true; waiting--; }
        else show = held;
        queued = Math.Min(waiting, MaxQueued);
        shown = show;
        return show;
    }

    public void Clear()
    {
        Array.Clear(_held); Array.Clear(_shown); Array.Clear(_fresh); Array.Clear(_queued);
        _active.Clear(); _heldList.Clear(); _show.Clear();
        Array.Clear(_buttonHeld); Array.Clear(_buttonShown); Array.Clear(_buttonFresh); Array.Clear(_buttonQueued);
    }
}
