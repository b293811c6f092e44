using System.Numerics;

namespace Engine.Physics3D;

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/> (kept at unit length).</summary>
public readonly struct Ray
{
    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        float length = direction.Length();
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentException("a ray needs a finite direction that is not zero", nameof(direction));
        this.origin = origin;
        this.direction = direction / length;
    }

    /// <summary>The point <paramref name="distance"/> world units along the ray.</summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>Where a ray met a collider. <see cref="collider"/> is null in the record of a miss.</summary>
public readonly struct RaycastHit
{
    public Collider? collider { get; }
    public Vector3 point { get; }
    /// <summary>The surface normal at <see cref="point"/>, pointing out of the shape (against the ray for a ray that starts inside).</summary>
    public Vector3 normal { get; }
    public float distance { get; }
    public SceneObject? sceneObject => collider?.SceneObject;
    public Transform? transform => collider?.Transform;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }
}
