using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Nearmiss.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Nearmiss.Platform.Physics;

/// <summary>
/// Base of every 3D collider shape. A collider becomes a shape of the nearest rigidbody above it
/// (on its own object or a parent); with no rigidbody above it, it is static and follows its
/// transform when moved.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private PhysicMaterial? _material;

    [SerializeField] private bool _isTrigger;

    /// <summary>A trigger never pushes; overlaps raise the trigger callbacks every step instead.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Triggers carry no mass, so the body's mass properties change with the flag.
            if (owner != null) MarkShapeDirty();
        }
    }

    // Physics state, owned by the world.
    [NonSerialized] internal Rigidbody? owner;
    /// <summary>The switched-off rigidbody whose parked body these shapes wait for; they are reused when it returns.</summary>
    [NonSerialized] internal Rigidbody? parkedOn;
    [NonSerialized] internal JBody? staticBody;
    [NonSerialized] internal readonly List<RigidBodyShape> shapes = new(1);
    [NonSerialized] internal readonly List<JVector> offsets = new(1);
    [NonSerialized] internal bool queued;
    [NonSerialized] internal bool shapeDirty = true;
    [NonSerialized] internal int syncedVersion = -1;
    [NonSerialized] internal Vector3 builtScale;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (awakeCalled) PhysicsWorld.Get().MarkDirty(this);
        }
    }

    /// <summary>The surface material, shared: ground lookups compare it by reference.</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>Same as <see cref="sharedMaterial"/>; materials are never copied behind the caller's back.</summary>
    public PhysicMaterial? material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The rigidbody this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            PhysicsWorld.Current?.FlushStructure();
            return owner;
        }
    }

    /// <summary>World axis-aligned box around the collider, from its transform as it is now.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.Zero);

    /// <summary>True while the collider takes part in the simulation.</summary>
    internal bool Live => _enabled && enabledCalled && !destroyed;

    /// <summary>The physics body its shapes sit on.</summary>
    internal JBody? Body => owner != null ? owner.body : staticBody;

    protected internal override void OnEnable() => PhysicsWorld.Get().MarkDirty(this);
    protected internal override void OnDisable() => PhysicsWorld.Current?.MarkDirty(this);
    protected internal override void OnDestroy() => PhysicsWorld.Current?.MarkDirty(this);

    /// <summary>Call after changing a size, centre or radius.</summary>
    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        if (awakeCalled) PhysicsWorld.Current?.MarkDirty(this);
    }

    /// <summary>Whether this collider produces shapes (wheels do not).</summary>
    internal virtual bool HasShapes => true;

    /// <summary>
    /// Builds the collider's shapes in a body frame. <paramref name="toBody"/> maps the collider's
    /// local space (scale included) into the body's frame.
    /// </summary>
    internal abstract void BuildShapes(in Matrix4x4 toBody, bool forStaticBody);

    internal void AddBuiltShape(RigidBodyShape shape, JVector offset)
    {
        shapes.Add(shape);
        offsets.Add(offset);
    }
}
