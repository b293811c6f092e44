using System.Numerics;
using Engine.Physics2D;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Lets the pointer reach 2D colliders: the event system asks every enabled one after the canvases, so colliders
/// on layers in <see cref="eventMask"/> under the pointer get pointer events like graphics do (UI stays on top).
/// Screen points map to the world through the camera on this object, else the main camera.
/// </summary>
public sealed class Physics2DRaycaster : Component
{
    static readonly List<Physics2DRaycaster> _live = new();
    static bool _hooked;

    /// <summary>Layers whose colliders take pointer hits (bit n = layer n); all by default.</summary>
    public int eventMask = -1;

    readonly List<Collider2D> _found = new();
    readonly List<RaycastResult> _records = new(); // rewritten by each reusing raycast

    public Camera2D? eventCamera
    {
        get
        {
            var own = GetComponent<Camera2D>();
            if (own != null && own.isActiveAndEnabled) return own;
            var main = Camera2D.main;
            return main != null && !main.IsDestroyed && main.isActiveAndEnabled ? main : null;
        }
    }

    protected internal override void OnEnable()
    {
        if (!_hooked)
        {
            _hooked = true;
            FrameDriver.Resetting += () =>
            {
                _live.Clear();
                _hooked = false;
            };
        }
        if (!_live.Contains(this)) _live.Add(this);
        EventSystem.EnsureExists(SceneObject.scene);
    }

    protected internal override void OnDisable() => _live.Remove(this);

    /// <summary>Appends the colliders under the event's position, top-most (highest renderer order) first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results) => Raycast(eventData.position, results, false);

    internal void Raycast(Vector2 screen, List<RaycastResult> results, bool reuse)
    {
        if (!isActiveAndEnabled) return;
        var world = ScreenToWorld(screen);
        _found.Clear();
        Physics2DQuery.OverlapPoint(new Vector2(world.X, world.Y), eventMask, _found);
        if (_found.Count == 0) return;
        // Drawn later is on top: higher sorting order first, then the later-enabled collider (a stable insertion
        // sort of the reversed list; hit lists are short).
        _found.Reverse();
        for (int i = 1; i < _found.Count; i++)
        {
            var c = _found[i];
            int order = Order(c), j = i - 1;
            for (; j >= 0 && Order(_found[j]) < order; j--) _found[j + 1] = _found[j];
            _found[j + 1] = c;
        }
        for (int i = 0; i < _found.Count; i++)
        {
            RaycastResult? record = null;
            if (reuse)
            {
                if (i == _records.Count) _records.Add(new RaycastResult());
                record = _records[i];
            }
            results.Add(RaycastResult.For(_found[i], Order(_found[i]), results.Count, screen, world, record));
        }
        _found.Clear();
    }

    static int Order(Collider2D c) => c.GetComponent<Renderer>() is Renderer r ? r.sortingOrder : 0;

    Vector3 ScreenToWorld(Vector2 screen)
    {
        if (eventCamera is Camera2D cam) return cam.ScreenToWorld(screen);
        var (pos, zoom) = Camera2D.Current();
        return new Vector3(pos.X + (screen.X - Screen.width / 2f) / zoom, pos.Y - (screen.Y - Screen.height / 2f) / zoom, 0);
    }

    /// <summary>Every enabled raycaster's hits under a screen point, in the order the raycasters were enabled.</summary>
    internal static void RaycastAll(Vector2 screen, List<RaycastResult> results, bool reuse)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var r = _live[i];
            if (!r.IsDestroyed) r.Raycast(screen, results, reuse);
        }
    }
}
