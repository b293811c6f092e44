using System.Numerics;

namespace Engine.Physics2D;

/// <summary>Where a 2D ray met a collider. <see cref="collider"/> is null in the record of a miss.</summary>
public readonly struct RaycastHit2D
{
    public Collider2D? collider { get; }
    public Vector2 point { get; }
    /// <summary>The outward normal at <see cref="point"/> (against the ray for a ray that starts inside).</summary>
    public Vector2 normal { get; }
    public float distance { get; }
    public SceneObject? sceneObject => collider?.SceneObject;

    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }
}

/// <summary>Queries against the enabled 2D colliders of active objects, filtered by their objects' layers.</summary>
public static class Physics2DQuery
{
    public const int AllLayers = -1;

    /// <summary>
    /// The nearest collider in <paramref name="layerMask"/> along the ray from <paramref name="origin"/> within
    /// <paramref name="distance"/>. A ray that starts inside a shape hits it at distance 0.
    /// </summary>
    public static bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit2D hitInfo, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hitInfo = default;
        float len = direction.Length();
        if (!(len > 0) || !float.IsFinite(len) || !(distance >= 0)) return false;
        var d = direction / len;
        Collider2D? best = null;
        float bestT = float.PositiveInfinity;
        Vector2 bestNormal = default;
        var list = Contacts.Live;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!InMask(c, layerMask)) continue;
            if (Intersect(c, origin, d, out var n) is not float t || t > distance || t >= bestT) continue;
            best = c;
            bestT = t;
            bestNormal = n;
        }
        if (best == null) return false;
        hitInfo = new RaycastHit2D(best, origin + d * bestT, bestNormal, bestT);
        return true;
    }

    /// <summary>The colliders in <paramref name="layerMask"/> that contain a world point, in the order they were enabled.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var found = new List<Collider2D>();
        OverlapPoint(point, layerMask, found);
        return found.ToArray();
    }

    /// <summary>As <see cref="OverlapPointAll"/>, appending to <paramref name="into"/>.</summary>
    public static void OverlapPoint(Vector2 point, int layerMask, List<Collider2D> into)
    {
        var list = Contacts.Live;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (InMask(c, layerMask) && c.OverlapPoint(point)) into.Add(c);
        }
    }

    static bool InMask(Collider2D c, int mask) =>
        !c.IsDestroyed && c.isActiveAndEnabled && (mask & (1 << (c.SceneObject.layer & 31))) != 0;

    static float? Intersect(Collider2D c, Vector2 o, Vector2 d, out Vector2 normal)
    {
        normal = -d;
        if (c is CircleCollider2D circle)
        {
            var oc = o - circle.WorldCenter;
            float r = circle.WorldRadius;
            float b = Vector2.Dot(oc, d), cc = oc.LengthSquared() - r * r;
            if (cc <= 0) return 0;
            float disc = b * b - cc;
            if (disc < 0) return null;
            float t = -b - MathF.Sqrt(disc);
            if (t < 0) return null;
            normal = Vector2.Normalize(o + d * t - circle.WorldCenter);
            return t;
        }
        var (min, max) = c.Bounds;
        if (!Physics3D.RaySlab.Intersect(new Vector3(o, 0), new Vector3(d, 0), new Vector3(min, 0), new Vector3(max, 0), out float near, out int axis)) return null;
        if (near <= 0 || axis < 0) return 0;
        normal = axis == 0 ? new Vector2(d.X > 0 ? -1 : 1, 0) : new Vector2(0, d.Y > 0 ? -1 : 1);
        return near;
    }
}
