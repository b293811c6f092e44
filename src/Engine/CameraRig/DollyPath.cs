using System.Numerics;

namespace Engine.CameraRig;

/// <summary>
/// A track of waypoints (in this object's local space) joined by straight segments. Positions along it are in
/// waypoint units: 0 is the first waypoint, 1 the second, 1.5 half-way to the third.
/// </summary>
public sealed class DollyPath : Component
{
    public List<Vector3> Waypoints { get; } = new();
    /// <summary>A looped track runs from the last waypoint back to the first, and positions wrap around.</summary>
    public bool Looped { get; set; }

    /// <summary>The largest position before wrapping or clamping: the number of segments.</summary>
    public float MaxPosition => Waypoints.Count == 0 ? 0 : Looped ? Waypoints.Count : Waypoints.Count - 1;

    /// <summary>A position clamped to the track, or wrapped around a looped one.</summary>
    public float Standardize(float position)
    {
        float max = MaxPosition;
        if (max <= 0 || float.IsNaN(position)) return 0;
        if (!Looped) return Math.Clamp(position, 0, max);
        float p = position % max;
        return p < 0 ? p + max : p;
    }

    /// <summary>The world point at <paramref name="position"/>; the object's own position when the track is empty.</summary>
    public Vector3 EvaluatePosition(float position)
    {
        int n = Waypoints.Count;
        if (n == 0) return Transform.position;
        float p = Standardize(position);
        int i = (int)MathF.Floor(p);
        if (i >= n - (Looped ? 0 : 1)) i = Looped ? n - 1 : n - 2;
        if (i < 0) return Transform.TransformPoint(Waypoints[0]);
        var a = Waypoints[i];
        var b = Waypoints[(i + 1) % n];
        return Transform.TransformPoint(Vector3.Lerp(a, b, p - i));
    }
}
