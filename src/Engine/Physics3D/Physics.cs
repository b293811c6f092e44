namespace Engine.Physics3D;

/// <summary>Ray queries against the enabled 3D colliders of active objects. Main thread only.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    static readonly List<Collider> _colliders = new();
    static bool _hooked;

    internal static void Add(Collider c)
    {
        if (!_hooked)
        {
            _hooked = true;
            FrameDriver.Resetting += () =>
            {
                _colliders.Clear();
                _hooked = false;
            };
        }
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal static void Remove(Collider c) => _colliders.Remove(c);

    /// <summary>
    /// The nearest collider along <paramref name="ray"/> within <paramref name="maxDistance"/> whose object's layer is
    /// in <paramref name="layerMask"/>. A ray that starts inside a shape hits it at distance 0; of equally near
    /// shapes the one enabled first wins.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (ray.direction == default || !(maxDistance >= 0)) return false; // default(Ray) has no direction
        Collider? best = null;
        float bestDistance = float.PositiveInfinity;
        var bestNormal = default(System.Numerics.Vector3);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled || (layerMask & (1 << (c.SceneObject.layer & 31))) == 0) continue;
            if (c.Intersect(ray, out var normal) is not float t || t > maxDistance || t >= bestDistance) continue;
            best = c;
            bestDistance = t;
            bestNormal = normal;
        }
        if (best == null) return false;
        hitInfo = new RaycastHit(best, ray.GetPoint(bestDistance), bestNormal, bestDistance);
        return true;
    }

    /// <summary>Whether anything in <paramref name="layerMask"/> lies along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);
}
