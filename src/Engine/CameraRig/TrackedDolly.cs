using System.Numerics;

namespace Engine.CameraRig;

/// <summary>
/// The body of a <see cref="VirtualCamera"/> that rides a <see cref="DollyPath"/>: the camera stands at the track's
/// point for <see cref="PathPosition"/> plus <see cref="PathOffset"/>. Tween the position to move the camera along.
/// </summary>
public sealed class TrackedDolly : Component
{
    public DollyPath? Path { get; set; }
    /// <summary>Where on the track the camera stands, in the track's waypoint units.</summary>
    public float PathPosition { get; set; }
    /// <summary>Added to the track's point, in world units.</summary>
    public Vector3 PathOffset { get; set; }

    /// <summary>The world point the body puts its camera at now; its own position without a track.</summary>
    public Vector3 CameraPosition =>
        Path is DollyPath p && !p.IsDestroyed ? p.EvaluatePosition(PathPosition) + PathOffset : Transform.position;
}
