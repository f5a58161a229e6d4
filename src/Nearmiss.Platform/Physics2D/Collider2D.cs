using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics2D;

/// <summary>Base of every 2D collider shape.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
}

/// <summary>What a 2D collision callback receives about the other party.</summary>
public sealed class Collision2D
{
    public Collider2D collider;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    public Vector2 relativeVelocity;
}
