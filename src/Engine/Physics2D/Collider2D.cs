using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// A 2D shape on an object. Each fixed step the engine finds overlapping pairs and sends their scene objects
/// "OnTriggerEnter2D/Stay2D/Exit2D" (with the other collider) when either is a trigger, otherwise
/// "OnCollisionEnter2D/Stay2D/Exit2D" (with a <see cref="Collision2D"/>). There is no collision response.
/// </summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
    public Vector2 offset;

    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>World-space bounds (rotation ignored: shapes are axis-aligned).</summary>
    public abstract (Vector2 min, Vector2 max) Bounds { get; }

    public abstract bool OverlapPoint(Vector2 point);

    protected internal override void OnEnable() => Contacts.Add(this);
    protected internal override void OnDisable() => Contacts.Remove(this);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public override (Vector2 min, Vector2 max) Bounds
    {
        get
        {
            var s = Transform.lossyScale;
            var half = new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) / 2f;
            var c = WorldCenter;
            return (c - half, c + half);
        }
    }

    public override bool OverlapPoint(Vector2 p)
    {
        var (min, max) = Bounds;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override (Vector2 min, Vector2 max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var r = new Vector2(WorldRadius);
            return (c - r, c + r);
        }
    }

    public override bool OverlapPoint(Vector2 p) => Vector2.DistanceSquared(p, WorldCenter) <= WorldRadius * WorldRadius;
}

/// <summary>What a solid contact reports: the other collider, and where the shapes meet.</summary>
public sealed class Collision2D
{
    public Collider2D collider { get; }
    public Collider2D otherCollider { get; }
    public SceneObject sceneObject => collider.SceneObject;
    public Vector2 contactPoint { get; }

    internal Collision2D(Collider2D other, Collider2D self, Vector2 point)
    {
        collider = other;
        otherCollider = self;
        contactPoint = point;
    }
}
