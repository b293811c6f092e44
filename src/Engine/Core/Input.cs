using System.Numerics;

namespace Engine;

/// <summary>
/// Pointer and key state of the current frame, written by the host before each frame. The mouse doubles as a
/// single touch on the desktop.
/// </summary>
public static class Input
{
    static readonly HashSet<int> _keys = new(), _keysDown = new(), _keysUp = new();
    static readonly bool[] _buttons = new bool[3], _buttonsDown = new bool[3], _buttonsUp = new bool[3];

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseDelta { get; private set; }
    public static float mouseScroll { get; private set; }
    public static bool mousePresent { get; private set; } = true;

    public static bool GetMouseButton(int button) => (uint)button < 3 && _buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonsDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonsUp[button];

    public static bool GetKey(int key) => _keys.Contains(key);
    public static bool GetKeyDown(int key) => _keysDown.Contains(key);
    public static bool GetKeyUp(int key) => _keysUp.Contains(key);

    /// <summary>Touches derived from the left button: 0 or 1.</summary>
    public static int touchCount => _buttons[0] || _buttonsUp[0] ? 1 : 0;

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
        var now = new HashSet<int>(held);
        _keysDown.Clear();
        _keysUp.Clear();
        foreach (var k in now) if (!_keys.Contains(k)) _keysDown.Add(k);
        foreach (var k in _keys) if (!now.Contains(k)) _keysUp.Add(k);
        _keys.Clear();
        _keys.UnionWith(now);
    }

    static void Edge(int i, bool held)
    {
        _buttonsDown[i] = held && !_buttons[i];
        _buttonsUp[i] = !held && _buttons[i];
        _buttons[i] = held;
    }

    internal static void Reset()
    {
        _keys.Clear(); _keysDown.Clear(); _keysUp.Clear();
        Array.Clear(_buttons); Array.Clear(_buttonsDown); Array.Clear(_buttonsUp);
        mousePosition = mouseDelta = Vector2.Zero;
        mouseScroll = 0;
    }
}
