using System.Numerics;

namespace Engine.Physics3D;

/// <summary>
/// A 3D shape on an object that rays can hit. Shapes follow their object's position, rotation and scale; there is
/// no simulation, only queries (<see cref="Physics.Raycast"/>).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>Distance along <paramref name="ray"/> to the shape's surface (0 when the ray starts inside), or null for a miss.</summary>
    internal abstract float? Intersect(in Ray ray, out Vector3 normal);

    protected internal override void OnEnable() => Physics.Add(this);
    protected internal override void OnDisable() => Physics.Remove(this);
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override float? Intersect(in Ray ray, out Vector3 normal)
    {
        normal = default;
        var toWorld = Transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return null; // a box scaled flat has no inside
        // The map to local space is affine, so a ray parameter means the same point in both spaces and, with the
        // world direction at unit length, stays a world distance.
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var half = size / 2f;
        if (!RaySlab.Intersect(o, d, center - half, center + half, out float near, out int axis)) return null;
        if (near <= 0 || axis < 0)
        {
            normal = -ray.direction;
            return 0;
        }
        var local = Vector3.Zero;
        local[axis] = d[axis] > 0 ? -1 : 1;
        // Normals map through the inverse transpose.
        var n = Vector3.TransformNormal(local, Matrix4x4.Transpose(toLocal));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.direction;
        return near;
    }
}

/// <summary>A sphere around <see cref="Collider.center"/>; its radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(center);

    public float WorldRadius
    {
        get
        {
            var s = Transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override float? Intersect(in Ray ray, out Vector3 normal)
    {
        normal = default;
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0)
        {
            normal = -ray.direction;
            return 0;
        }
        float disc = b * b - cc;
        if (disc < 0) return null;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) return null;
        normal = Vector3.Normalize(ray.GetPoint(t) - c);
        return t;
    }
}
