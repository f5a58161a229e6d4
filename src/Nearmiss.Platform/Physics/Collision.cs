using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics;

/// <summary>One contact point of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider toward the one receiving the callback.</summary>
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    public float separation;
}

/// <summary>
/// What a collision callback receives about the other party. The engine reuses these objects:
/// read what you need inside the callback rather than keeping the collision.
/// </summary>
public sealed class Collision
{
    private static readonly ContactPoint[] NoContacts = Array.Empty<ContactPoint>();

    // One array per possible contact count (a shape pair has at most four points), so contacts.Length is exact.
    private readonly ContactPoint[][] _byCount = { NoContacts, new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4] };

    // Set before each callback; the object is pooled and reused for the next contact.
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.owner;
    /// <summary>Velocity of the other body relative to this one, measured before the solver resolved the impact.</summary>
    public Vector3 relativeVelocity;
    public ContactPoint[] contacts = NoContacts;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];

    internal ContactPoint[] UseContacts(int count)
    {
        contacts = _byCount[Math.Clamp(count, 0, 4)];
        return contacts;
    }
}
