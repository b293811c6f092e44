using System.Numerics;

namespace Engine;

/// <summary>
/// Pointer and key state of the current frame, written by the host before each frame. The mouse doubles as a
/// single touch on the desktop.
/// </summary>
public static class Input
{
    // Key codes index flat flags (the desktop's codes are below 512); the lists name the set flags so that a frame
    // touches only the keys that changed and allocates nothing.
    const int KeySlots = 512;
    static readonly bool[] _keys = new bool[KeySlots], _keysDown = new bool[KeySlots], _keysUp = new bool[KeySlots], _now = new bool[KeySlots];
    static readonly List<int> _heldList = new(16), _downList = new(8), _upList = new(8), _scratch = new(16);
    static readonly bool[] _buttons = new bool[3], _buttonsDown = new bool[3], _buttonsUp = new bool[3];

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseDelta { get; private set; }
    public static float mouseScroll { get; private set; }
    public static bool mousePresent { get; private set; } = true;

    public static bool GetMouseButton(int button) => (uint)button < 3 && _buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonsDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonsUp[button];

    public static bool GetKey(int key) => (uint)key < KeySlots && _keys[key];
    public static bool GetKeyDown(int key) => (uint)key < KeySlots && _keysDown[key];
    public static bool GetKeyUp(int key) => (uint)key < KeySlots && _keysUp[key];
    public static bool GetKey(KeyCode key) => GetKey((int)key);
    public static bool GetKeyDown(KeyCode key) => GetKeyDown((int)key);
    public static bool GetKeyUp(KeyCode key) => GetKeyUp((int)key);

    /// <summary>The keys held this frame, in the order they went down.</summary>
    public static IReadOnlyList<int> heldKeys => _heldList;

    /// <summary>Characters typed this frame, in order (control keys such as backspace are keys, not text).</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>Host: records the characters typed this frame; set it every frame, empty when nothing was typed.</summary>
    public static void SetText(string? typed) => inputString = typed ?? "";

    static Touch[] _touches = new Touch[4];
    static int _hostTouchCount = -1; // -1: the touch is the left button

    /// <summary>
    /// Touches this frame: those the host set with <see cref="SetTouches"/>, else one touch from the left button
    /// (held, or released this frame).
    /// </summary>
    public static int touchCount => _hostTouchCount >= 0 ? _hostTouchCount : _buttons[0] || _buttonsUp[0] ? 1 : 0;

    /// <summary>Touch <paramref name="index"/> of this frame, in the order the fingers went down.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"there are {touchCount} touches this frame");
        if (_hostTouchCount >= 0) return _touches[index];
        var phase = _buttonsDown[0] ? TouchPhase.Began : _buttonsUp[0] ? TouchPhase.Ended
            : mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, mousePosition, mouseDelta, phase);
    }

    /// <summary>Host with a touch screen: this frame's touches (copied); from then on touches no longer follow the left button.</summary>
    public static void SetTouches(ReadOnlySpan<Touch> touches)
    {
        if (_touches.Length < touches.Length) _touches = new Touch[touches.Length];
        touches.CopyTo(_touches);
        _hostTouchCount = touches.Length;
    }

    /// <summary>Host: records this frame's pointer state; press and release edges come from the previous state.</summary>
    public static void SetPointer(Vector2 position, bool left, bool right = false, bool middle = false, float scroll = 0)
    {
        mouseDelta = position - mousePosition;
        mousePosition = position;
        mouseScroll = scroll;
        Edge(0, left);
        Edge(1, right);
        Edge(2, middle);
    }

    /// <summary>Host: records the keys held this frame.</summary>
    public static void SetKeys(IEnumerable<int> held)
    {
        _scratch.Clear();
        _scratch.AddRange(held);
        SetKeys(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratch));
    }

    /// <summary>Host: records the keys held this frame; down and up edges come from the previous frame. Allocates nothing.</summary>
    public static void SetKeys(ReadOnlySpan<int> held)
    {
        foreach (var k in _downList) _keysDown[k] = false;
        foreach (var k in _upList) _keysUp[k] = false;
        _downList.Clear();
        _upList.Clear();
        foreach (var k in held)
            if ((uint)k < KeySlots) _now[k] = true;
        for (int i = _heldList.Count - 1; i >= 0; i--)
        {
            int k = _heldList[i];
            if (_now[k]) continue;
            _keys[k] = false;
            _keysUp[k] = true;
            _upList.Add(k);
            _heldList.RemoveAt(i);
        }
        foreach (var k in held)
        {
            if ((uint)k >= KeySlots || !_now[k]) continue;
            _now[k] = false;
            if (_keys[k]) continue;
            _keys[k] = true;
            _keysDown[k] = true;
            _downList.Add(k);
            _heldList.Add(k);
        }
    }

    static void Edge(int i, bool held)
    {
        _buttonsDown[i] = held && !_buttons[i];
        _buttonsUp[i] = !held && _buttons[i];
        _buttons[i] = held;
    }

    internal static void Reset()
    {
        Array.Clear(_keys); Array.Clear(_keysDown); Array.Clear(_keysUp); Array.Clear(_now);
        _heldList.Clear(); _downList.Clear(); _upList.Clear();
        Array.Clear(_buttons); Array.Clear(_buttonsDown); Array.Clear(_buttonsUp);
        mousePosition = mouseDelta = Vector2.Zero;
        mouseScroll = 0;
        inputString = "";
        _hostTouchCount = -1;
    }
}

/// <summary>Touch phases, numbered as the scripts see them.</summary>
public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger on the screen: position in screen pixels (origin top-left) and its movement this frame.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>Key numbers as the desktop host passes them (the window library's key codes).</summary>
public enum KeyCode
{
    None = 0,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Insert = 260,
    Delete = 261,
    RightArrow = 262,
    LeftArrow = 263,
    DownArrow = 264,
    UpArrow = 265,
    PageUp = 266,
    PageDown = 267,
    Home = 268,
    End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter = 335,
    LeftShift = 340,
    LeftControl = 341,
    LeftAlt = 342,
    RightShift = 344,
    RightControl = 345,
    RightAlt = 346,
}
