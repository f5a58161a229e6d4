using Nearmiss.Platform.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Nearmiss.Platform.Physics2D;

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

public enum ForceMode2D
{
    /// <summary>A push spread over the next physics step (velocity change = force / mass × step).</summary>
    Force = 0,
    /// <summary>An immediate change of momentum (velocity change = impulse / mass).</summary>
    Impulse = 1,
}

/// <summary>Whether drawing shows the body between physics steps.</summary>
public enum RigidbodyInterpolation2D { None = 0, Interpolate = 1 }

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePosition = 3,
    FreezeRotation = 4,
    FreezeAll = 7,
}

/// <summary>
/// A body in the plane: its object's x/y position and rotation about the depth axis follow the
/// simulation, and moving the transform by hand moves the body before the next step.
/// Angles are degrees; velocities are units and degrees per second.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField] private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _gravityScale = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private RigidbodyConstraints2D _constraints;
    [SerializeField] private bool _simulated = true;
    [SerializeField] private bool _continuous;
    [SerializeField] private RigidbodyInterpolation2D _interpolation;

    [NonSerialized] internal World2D? world;
    [NonSerialized] internal Body? body;
    // The world steps and configures only the bodies it holds.
    internal Body LiveBody => body ?? throw new InvalidOperationException($"Rigidbody2D on '{name}' has no physics body");
    [NonSerialized] internal readonly List<Collider2D> attachedColliders = new(2);
    [NonSerialized] internal int syncedVersion = int.MinValue;
    [NonSerialized] internal AVector2 writtenPosition;
    [NonSerialized] internal float writtenAngle;
    [NonSerialized] internal Vector2 preStepVelocity;
    [NonSerialized] internal AVector2 preStepPosition;
    [NonSerialized] internal float preStepAngle;
    [NonSerialized] internal bool recoveredOnce;
    [NonSerialized] internal bool showingBetween;
    [NonSerialized] internal int betweenVersion;
    [NonSerialized] internal AVector2 frozenPosition;
    [NonSerialized] internal bool hasMove, hasTurn;
    [NonSerialized] internal AVector2 moveTarget;
    [NonSerialized] internal float turnTarget;
    [NonSerialized] internal AVector2 savedVelocity;
    [NonSerialized] internal float savedAngular;
    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private float _angularVelocity;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set { _bodyType = value; if (body != null) { body.BodyType = ToAether(value); ApplyMass(); ApplyGravityMode(); } }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Warning($"Rigidbody2D on '{name}': mass {value} must be positive; kept {_mass}"); return; }
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (0 floats, negative rises).</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set { if (Finite(value, nameof(gravityScale), _gravityScale)) { _gravityScale = value; ApplyGravityMode(); } }
    }

    /// <summary>Linear damping: each step divides velocity by 1 + drag × step.</summary>
    public float drag
    {
        get => _drag;
        set { if (Finite(value, nameof(drag), _drag)) { _drag = MathF.Max(0f, value); } }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { if (Finite(value, nameof(angularDrag), _angularDrag)) { _angularDrag = MathF.Max(0f, value); } }
    }

    public RigidbodyConstraints2D constraints
    {
        get => _constraints;
        set { _constraints = value & RigidbodyConstraints2D.FreezeAll; if (body != null) { body.FixedRotation = freezeRotation; ApplyMass(); } }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? _constraints | RigidbodyConstraints2D.FreezeRotation : _constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>When false the body and its colliders leave the simulation and every query.</summary>
    public bool simulated
    {
        get => _simulated;
        set { _simulated = value; if (body != null) body.Enabled = value; }
    }

    /// <summary>Sweeps fast bodies against each other as well as against static ground.</summary>
    public bool continuous
    {
        get => _continuous;
        set { _continuous = value; if (body != null) body.IsBullet = value; }
    }

    /// <summary>
    /// With <see cref="RigidbodyInterpolation2D.Interpolate"/> the transform is drawn between the last two
    /// physics poses, so motion looks smooth when frames and steps do not line up; frame code still
    /// reads the simulated pose.
    /// </summary>
    public RigidbodyInterpolation2D interpolation
    {
        get => _interpolation;
        set => _interpolation = value;
    }

    public Vector2 velocity
    {
        get => body != null ? Convert2D.ToNumerics(body.LinearVelocity) : _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) { Log.Warning($"Rigidbody2D on '{name}': velocity {value} is not finite; ignored"); return; }
            _velocity = value;
            if (body != null) body.LinearVelocity = Convert2D.ToAether(value);
        }
    }

    /// <summary>Degrees per second, positive counter-clockwise.</summary>
    public float angularVelocity
    {
        get => body != null ? body.AngularVelocity * Mathematics.Mathf.Rad2Deg : _angularVelocity;
        set
        {
            if (!Finite(value, nameof(angularVelocity), angularVelocity)) return;
            _angularVelocity = value;
            if (body != null) body.AngularVelocity = value * Mathematics.Mathf.Deg2Rad;
        }
    }

    /// <summary>World x/y of the body; setting it teleports the body and its transform.</summary>
    public Vector2 position
    {
        get => body != null ? Convert2D.ToNumerics(body.Position) : new Vector2(transform.position.X, transform.position.Y);
        set
        {
            var p = transform.position;
            transform.position = new Vector3(value.X, value.Y, p.Z);
            if (body != null && world != null) world.Teleport(this);
        }
    }

    /// <summary>Degrees about the depth axis, counter-clockwise.</summary>
    public float rotation
    {
        get => (body != null ? body.Rotation : Convert2D.AngleOf(transform.rotation)) * Mathematics.Mathf.Rad2Deg;
        set
        {
            transform.rotation = Convert2D.RotationOf(value * Mathematics.Mathf.Deg2Rad);
            if (body != null && world != null) world.Teleport(this);
        }
    }

    public float inertia => body?.Inertia ?? 0f;

    public Vector2 worldCenterOfMass => body != null ? Convert2D.ToNumerics(body.WorldCenter) : position;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y)) { Log.Warning($"Rigidbody2D on '{name}': force {force} is not finite; ignored"); return; }
        if (force == Vector2.Zero) return;
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(Convert2D.ToAether(force));
        else body.ApplyForce(Convert2D.ToAether(force));
    }

    public void AddRelativeForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        float a = body?.Rotation ?? Convert2D.AngleOf(transform.rotation);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        AddForce(new Vector2(force.X * c - force.Y * s, force.X * s + force.Y * c), mode);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(point.X) || !float.IsFinite(point.Y)) return;
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(Convert2D.ToAether(force), Convert2D.ToAether(point));
        else body.ApplyForce(Convert2D.ToAether(force), Convert2D.ToAether(point));
    }

    /// <summary>Torque in the plane; an impulse in angular-momentum units for <see cref="ForceMode2D.Impulse"/>.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || _bodyType != RigidbodyType2D.Dynamic || !float.IsFinite(torque) || torque == 0f) return;
        if (mode == ForceMode2D.Impulse) body.ApplyAngularImpulse(torque);
        else body.ApplyTorque(torque);
    }

    /// <summary>Velocity of the body at a world point, including its spin.</summary>
    public Vector2 GetPointVelocity(Vector2 point)
        => body != null ? Convert2D.ToNumerics(body.GetLinearVelocityFromWorldPoint(Convert2D.ToAether(point))) : _velocity;

    /// <summary>Moves the body to the point during the next step, pushing what lies in the way.</summary>
    public void MovePosition(Vector2 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y)) { Log.Warning($"Rigidbody2D on '{name}': MovePosition target {target} is not finite; ignored"); return; }
        if (body == null) { position = target; return; }
        hasMove = true;
        moveTarget = Convert2D.ToAether(target);
    }

    /// <summary>Turns the body to the angle (degrees) during the next step.</summary>
    public void MoveRotation(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        if (body == null) { rotation = degrees; return; }
        hasTurn = true;
        turnTarget = degrees * Mathematics.Mathf.Deg2Rad;
    }

    public void Sleep() { if (body != null) body.Awake = false; }
    public void WakeUp() { if (body != null) body.Awake = true; }
    public bool IsAwake() => body != null && body.Awake && _simulated;
    public bool IsSleeping() => !IsAwake();

    protected internal override void OnEnable() => Physics2DSystem.Register(this);
    protected internal override void OnDisable() => Physics2DSystem.Unregister(this);

    // ---- internals used by the world --------------------------------------------------------

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    internal void ApplySettings()
    {
        var b = LiveBody;
        // Damping is applied by the world with the engine's formula.
        b.LinearDamping = 0f;
        b.AngularDamping = 0f;
        b.FixedRotation = freezeRotation;
        b.IsBullet = _continuous;
        b.Enabled = _simulated;
        ApplyGravityMode();
        if (_velocity != Vector2.Zero) b.LinearVelocity = Convert2D.ToAether(_velocity);
        if (_angularVelocity != 0f) b.AngularVelocity = _angularVelocity * Mathematics.Mathf.Deg2Rad;
    }

    /// <summary>Gravity scale 1 uses the world's gravity; any other scale is added by hand each step.</summary>
    internal bool ScaledGravity => _gravityScale != 1f;

    private void ApplyGravityMode()
    {
        if (body != null) body.IgnoreGravity = ScaledGravity;
    }

    /// <summary>Spreads the set mass over the fixtures so inertia stays consistent with the shapes.</summary>
    internal void ApplyMass()
    {
        if (body == null || body.BodyType != BodyType.Dynamic) return;
        float area = 0f;
        for (int i = 0; i < attachedColliders.Count; i++)
        {
            var fx = attachedColliders[i].fixtures;
            for (int j = 0; j < fx.Count; j++)
            {
                fx[j].Shape.Density = 1f;
                area += fx[j].Shape.MassData.Area;
            }
        }
        if (area > 1e-9f)
        {
            float density = _mass / area;
            for (int i = 0; i < attachedColliders.Count; i++)
            {
                var fx = attachedColliders[i].fixtures;
                for (int j = 0; j < fx.Count; j++) fx[j].Shape.Density = density;
            }
            body.ResetMassData();
        }
        else
        {
            body.ResetMassData();
            body.Mass = _mass;
        }
    }

    private bool Finite(float v, string what, float old)
    {
        if (float.IsFinite(v)) return true;
        Log.Warning($"Rigidbody2D on '{name}': {what} {v} is not finite; kept {old}");
        return false;
    }
}
