using Nearmiss.Platform.Core;
using nkast.Aether.Physics2D.Dynamics;

namespace Nearmiss.Platform.Physics2D;

/// <summary>
/// Base of every 2D collider shape. A collider belongs to the nearest enabled <see cref="Rigidbody2D"/>
/// on its object or above it; without one it stands still as static ground that follows its transform.
/// </summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;

    [SerializeField] private bool _enabled = true;
    [SerializeField] private Vector2 _offset;
    [SerializeField] private PhysicsMaterial2D? _sharedMaterial;

    [NonSerialized] internal World2D? world;
    [NonSerialized] internal Rigidbody2D? attached;
    /// <summary>Static body of a collider without a rigidbody; null while it rides on one.</summary>
    [NonSerialized] internal Body? ownBody;
    [NonSerialized] internal readonly List<Fixture> fixtures = new(2);
    [NonSerialized] internal int checkedVersion = int.MinValue;
    [NonSerialized] internal Matrix3x2 builtPose;
    [NonSerialized] internal bool appliedTrigger;
    [NonSerialized] internal int appliedLayer = -1;
    [NonSerialized] internal PhysicsMaterial2D? appliedMaterial;
    [NonSerialized] internal int appliedMaterialVersion = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!enabledCalled) return;
            if (value) Physics2DSystem.Register(this);
            else Physics2DSystem.Unregister(this);
        }
    }

    /// <summary>Shift of the shape in the collider's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    /// <summary>Friction and bounciness; a collider without one uses friction 0.4 and no bounce.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; if (world != null) ApplyMaterial(); }
    }

    /// <summary>The rigidbody this collider moves with, or null for static ground.</summary>
    public Rigidbody2D? attachedRigidbody => attached;

    /// <summary>Whether the point (world x/y) lies inside this collider's solid shapes.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (world == null) return false;
        Physics2DSystem.SyncAll();
        var p = Convert2D.ToAether(point);
        for (int i = 0; i < fixtures.Count; i++) if (fixtures[i].TestPoint(ref p)) return true;
        return false;
    }

    protected internal override void OnEnable() { if (_enabled) Physics2DSystem.Register(this); }
    protected internal override void OnDisable() => Physics2DSystem.Unregister(this);

    /// <summary>Adds this collider's shapes, given in its local space, through the builder.</summary>
    internal abstract void BuildShapes(ShapeBuilder builder);

    /// <summary>Shapes are rebuilt at once so queries and the next step see the new outline.</summary>
    protected void ShapeChanged()
    {
        if (world == null) return;
        Physics2DSystem.SyncAll();
        world.Rebuild(this);
    }

    internal void ApplyMaterial()
    {
        appliedMaterial = _sharedMaterial;
        appliedMaterialVersion = _sharedMaterial is null ? -1 : _sharedMaterial.version;
        float f = PhysicsMaterial2D.DefaultFriction, r = PhysicsMaterial2D.DefaultBounciness;
        if (EngineObject.Alive(_sharedMaterial)) { f = _sharedMaterial.friction; r = _sharedMaterial.bounciness; }
        for (int i = 0; i < fixtures.Count; i++)
        {
            var fx = fixtures[i];
            fx.Friction = f;
            fx.Restitution = r;
            // Existing contacts mixed the old values; refresh them too.
            for (var ce = fx.Body.ContactList; ce != null; ce = ce.Next)
            {
                var c = ce.Contact;
                if (c.FixtureA != fx && c.FixtureB != fx) continue;
                c.ResetFriction();
                c.ResetRestitution();
            }
        }
    }

    internal bool MaterialOutOfDate()
        => !ReferenceEquals(appliedMaterial, _sharedMaterial)
           || (_sharedMaterial is not null && appliedMaterialVersion != _sharedMaterial.version);
}

/// <summary>One point where two 2D colliders touch, as seen by the receiving collider.</summary>
public struct ContactPoint2D
{
    public Vector2 point;
    /// <summary>Surface normal pointing from the other collider towards this one.</summary>
    public Vector2 normal;
    public Collider2D collider;
    public Collider2D otherCollider;
}

/// <summary>What a 2D collision callback receives about the other party.</summary>
public sealed class Collision2D
{
    // Both set while the contact lasts; the object is pooled with its contact pair.
    /// <summary>The other collider.</summary>
    public Collider2D collider = null!;
    /// <summary>The receiving collider.</summary>
    public Collider2D otherCollider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
    /// <summary>The other body's velocity minus this one's, measured before the impact was resolved.</summary>
    public Vector2 relativeVelocity;

    internal readonly ContactPoint2D[] points = new ContactPoint2D[2];
    internal int pointCount;

    public int contactCount => pointCount;

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)pointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }
}
