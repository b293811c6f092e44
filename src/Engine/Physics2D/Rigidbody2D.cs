using System.Numerics;

namespace Engine.Physics2D;

/// <summary>Moves its object by <see cref="velocity"/> (world units per second) each fixed step.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 velocity;
    public bool isKinematic;
    public float gravityScale;
    public static Vector2 gravity = new(0, -9.81f);

    protected internal override void OnFixedUpdate()
    {
        if (isKinematic) return;
        float dt = EngineTime.fixedDeltaTime;
        velocity += gravity * gravityScale * dt;
        Transform.position += new Vector3(velocity * dt, 0);
    }
}
