/*
 * Turns overlaps between enabled colliders into messages by comparing each pass with the last. The
 * first Add hooks Step to the end of the fixed step. Step gathers overlapping pairs in _next,
 * reporting each as Enter or Stay, then reports Exit for pairs found only in _current. The sets
 * swap at the end, so _current holds the previous pass when Step next starts.
 */
using System.Numerics;

namespace Engine.Physics2D;

/// <summary>Finds 2D overlaps after each fixed step and reports enter, stay and exit.</summary>
public static class Contacts
{
    static readonly List<Collider2D> _colliders = new();
    static HashSet<(Collider2D, Collider2D)> _current = new(), _next = new();
    static bool _hooked;

    internal static void Add(Collider2D c)
    {
        Hook();
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal static void Remove(Collider2D c) => _colliders.Remove(c);

    /// <summary>The enabled colliders, in the order they were enabled (for queries).</summary>
    internal static List<Collider2D> Live => _colliders;

    static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        FrameDriver.FixedStepEnd += Step;
        // Clearing _hooked lets the first Add after a reset subscribe again.
        FrameDriver.Resetting += () =>
        {
            _colliders.Clear();
            _current.Clear();
            _next.Clear();
            _hooked = false;
        };
    }

    /// <summary>One pass: called after each fixed step's handlers.</summary>
    public static void Step()
    {
        _next.Clear();
        // A copy, since message handlers may enable or disable colliders and so change _colliders
        // mid-loop.
        var list = _colliders.ToArray();
        for (int i = 0; i < list.Length; i++)
            for (int j = i + 1; j < list.Length; j++)
            {
                var a = list[i];
                var b = list[j];
                if (a.SceneObject == b.SceneObject || !Overlap(a, b)) continue;
                // Ordering by InstanceId gives a pair one key even when its colliders change
                // places in the list, as after a disable and enable.
                var key = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
                _next.Add(key);
                Report(key.Item1, key.Item2, _current.Contains(key) ? "Stay" : "Enter");
            }
        foreach (var gone in _current)
            if (!_next.Contains(gone)) Report(gone.Item1, gone.Item2, "Exit");
        (_current, _next) = (_next, _current);
    }

    static void Report(Collider2D a, Collider2D b, string phase)
    {
        bool trigger = a.isTrigger || b.isTrigger;
        // The midpoint of the two centres, whatever the shapes' sizes: (0, 0) and (4, 2) give (2,
        // 1).
        var point = (a.WorldCenter + b.WorldCenter) / 2f;
        Send(a, b, phase, trigger, point);
        Send(b, a, phase, trigger, point);
    }

    static void Send(Collider2D self, Collider2D other, string phase, bool trigger, Vector2 point)
    {
        // An Exit pair may hold a collider that is gone, and the first Send's handler can destroy
        // the second's target.
        if (EngineObject.IsNull(self) || self._owner == null || EngineObject.IsNull(self.SceneObject)) return;
        if (trigger) self.SceneObject.SendMessage($"OnTrigger{phase}2D", other);
        else self.SceneObject.SendMessage($"OnCollision{phase}2D", new Collision2D(other, self, point));
    }

    public static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca && b is CircleCollider2D cb)
        {
            float r = ca.WorldRadius + cb.WorldRadius;
            return Vector2.DistanceSquared(ca.WorldCenter, cb.WorldCenter) <= r * r;
        }
        if (a is CircleCollider2D c1 && b is BoxCollider2D b1) return CircleBox(c1, b1);
        if (a is BoxCollider2D b2 && b is CircleCollider2D c2) return CircleBox(c2, b2);
        var (amin, amax) = a.Bounds;
        var (bmin, bmax) = b.Bounds;
        return amin.X <= bmax.X && bmin.X <= amax.X && amin.Y <= bmax.Y && bmin.Y <= amax.Y;
    }

    static bool CircleBox(CircleCollider2D c, BoxCollider2D b)
    {
        var (min, max) = b.Bounds;
        // Clamp yields the box's point nearest the circle's centre, or the centre itself when
        // inside. For a box from (0, 0) to (2, 2) and a centre at (3, 1) it is (2, 1), so a radius
        // of 1 just touches.
        var p = Vector2.Clamp(c.WorldCenter, min, max);
        return Vector2.DistanceSquared(p, c.WorldCenter) <= c.WorldRadius * c.WorldRadius;
    }

    /// <summary>The colliders that contain a world point, for picking.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point) => _colliders.Where(c => c.OverlapPoint(point)).ToArray();
}
