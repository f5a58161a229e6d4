using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics;

/// <summary>One contact point of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    public float separation;
}

/// <summary>What a collision callback receives about the other party.</summary>
public sealed class Collision
{
    public Collider collider;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    /// <summary>Relative velocity of the two bodies, measured before the solver resolved the impact.</summary>
    public Vector3 relativeVelocity;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
}
