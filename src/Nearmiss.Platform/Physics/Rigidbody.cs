/*
 * Couples a Jitter body to the object's transform. Before the solver, PreStep feeds transform
 * changes, pending moves, gathered forces and drag into the body; afterwards PostStep writes the
 * solved pose back. The body sits at the centre of mass and the transform at the object's origin,
 * so poses crossing between them add or subtract the rotated centerOfMass. syncedVersion records
 * the transform version this class last read or wrote; a different version means the object was
 * moved from outside, and PreStep teleports the body there. CreateBody must run before code that
 * goes through LiveBody; without a body, velocities wait as pending values and forces are dropped.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Nearmiss.Platform.Physics;

/// <summary>
/// A simulated body. Its colliders are the colliders on its object and on children that have no
/// rigidbody of their own. Forces gather until the next physics step; impulses and velocity changes
/// act at once. Drag damps velocity by v / (1 + drag * step) every step.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private float _maxAngularVelocity = 7f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;
    [SerializeField] private Vector3 _centerOfMass;
    [SerializeField] private bool _centerOfMassSet;

    /// <summary>Smooths the drawn pose between steps; game logic in the fixed step always sees the true pose.</summary>
    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.None;

    /// <summary>
    /// Null until CreateBody and again after ReleaseBody. Property getters then fall back to the
    /// transform or the pending values, while the step code goes through LiveBody and throws.
    /// </summary>
    [NonSerialized] internal JBody? body;
    // The world steps and configures only the bodies it holds.
    internal JBody LiveBody => body ?? throw new InvalidOperationException($"Rigidbody on '{name}' has no physics body");
    /// <summary>The body kept, without its shapes, while the rigidbody is switched off, to be taken up again when it is switched on.</summary>
    [NonSerialized] internal JBody? parkedBody;
    [NonSerialized] internal bool unparked;
    [NonSerialized] internal readonly List<Collider> colliders = new(2);
    [NonSerialized] internal readonly List<WheelCollider> wheels = new(0);
    [NonSerialized] internal bool shapesDirty;
    [NonSerialized] internal int syncedVersion = -1;
    /// <summary>
    /// World-space sums gathered by AddForce and AddTorque. PreStep turns them into velocity and
    /// clears them, so a steady push must be added again for every step.
    /// </summary>
    [NonSerialized] internal Vector3 force, torque;
    /// <summary>
    /// Velocity after forces, drag and kinematic moves but before the solver, so it still shows the
    /// motion a contact in that step may change.
    /// </summary>
    [NonSerialized] internal Vector3 preStepVelocity;
    [NonSerialized] internal Vector3 autoCenterOfMass;
    /// <summary>
    /// Seconds the body has stood still on all its wheels. WheelCollider.SolveVehicle adds dt or
    /// resets it to 0, and puts the body to sleep once it passes 1.
    /// </summary>
    [NonSerialized] internal float wheelRestTime;
    /// <summary>
    /// Set by WheelCollider.SolveVehicle when it puts the body to sleep, so that PostStep clears
    /// the leftover velocity. Setting velocity or angularVelocity cancels it, or the new value
    /// would be wiped.
    /// </summary>
    [NonSerialized] internal bool sleepAfterStep;
    /// <summary>
    /// Velocities set while there is no body, or saved by ReleaseBody; CreateBody hands them to a
    /// dynamic body.
    /// </summary>
    [NonSerialized] private Vector3 _pendingVelocity, _pendingAngularVelocity;
    [NonSerialized] private bool _hasMovePosition, _hasMoveRotation;
    [NonSerialized] private Vector3 _movePosition;
    [NonSerialized] private Quaternion _moveRotation;
    /// <summary>
    /// True from a kinematic move until the first step without a target, which has to stop the body
    /// once.
    /// </summary>
    [NonSerialized] private bool _kinematicMoved;
    // Interpolation: the last two step poses and whether the transform currently shows a blend.
    [NonSerialized] internal Vector3 prevPos, currPos;
    [NonSerialized] internal Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;
    [NonSerialized] internal bool showingBlend;

    // ---- properties -------------------------------------------------------------------------

    public float mass
    {
        get => _mass;
        set
        {
            // The negated comparison also catches NaN, which would slip through a test for value
            // <= 0.
            if (!(value > 0f) || float.IsInfinity(value)) { Log.Warning($"Mass {value} on '{name}' must be positive; kept {_mass}"); return; }
            if (_mass == value) return;
            _mass = value;
            // The inertia is scaled to the mass, so both have to be set again together.
            if (body != null) ApplyMassProperties();
        }
    }

    public float drag
    {
        get => _drag;
        // NaN fails every comparison, so it needs its own test to end up as 0.
        set => _drag = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Angular speed limit, radians per second.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is moved only by its transform and MovePosition/MoveRotation; forces and hits leave it alone.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (body == null) return;
            // Going back to dynamic also reapplies mass and inertia here. Going to kinematic, the
            // old velocity must be cleared below, or the body would coast on with it.
            ApplyMotionType();
            if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            body.SetActivationState(true);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (body != null) ApplyAllowedMotion(); }
    }

    public bool freezeRotation
    {
        // The whole mask is compared, so a body with just some of its rotation axes frozen reads
        // false. Setting false clears the whole mask, including axes that were frozen one by one.
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Centre of mass in the body's local frame. Until set, the mass-weighted centre of its colliders.</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMassSet ? _centerOfMass : autoCenterOfMass;
        set
        {
            // The threshold is a squared distance, so moves under 1e-5 units are ignored. The
            // first call passes even for an equal value, because it has to set the flag.
            if (_centerOfMassSet && Vector3.DistanceSquared(_centerOfMass, value) < 1e-10f) return;
            if (body == null) { _centerOfMass = value; _centerOfMassSet = true; return; }
            // The physics body sits at the centre of mass: keep the object where it is and move the body.
            var origin = position;
            // position is worked out from centerOfMass, so origin had to be read before this
            // assignment; the old body position less the new offset would give a shifted origin.
            _centerOfMass = value;
            _centerOfMassSet = true;
            shapesDirty = true;
            PhysicsWorld.Get().RebuildBody(this, origin);
        }
    }

    public void ResetCenterOfMass()
    {
        if (!_centerOfMassSet) return;
        _centerOfMassSet = false;
        if (body != null) { var origin = position; shapesDirty = true; PhysicsWorld.Get().RebuildBody(this, origin); }
    }

    public Vector3 worldCenterOfMass => body != null ? body.Position.N() : transform.TransformPoint(centerOfMass);

    public Vector3 velocity
    {
        get => body != null ? body.Velocity.N() : _pendingVelocity;
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Ignored a non-finite velocity on '{name}'"); return; }
            if (body == null) { _pendingVelocity = value; return; }
            if (_isKinematic) return;
            // Cancels the wipe that PostStep would otherwise do for a body its wheels have put to
            // sleep.
            sleepAfterStep = false;
            body.Velocity = value.J();
            // A zero velocity leaves a sleeping body asleep, so code that clears the velocity
            // repeatedly does not keep it awake.
            if (!body.IsActive && value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity.N() : _pendingAngularVelocity;
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Ignored a non-finite angular velocity on '{name}'"); return; }
            if (body == null) { _pendingAngularVelocity = value; return; }
            if (_isKinematic) return;
            sleepAfterStep = false;
            body.AngularVelocity = value.J();
            if (!body.IsActive && value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>The body's origin in the world (its object's position as of the last step or teleport).</summary>
    public Vector3 position
    {
        // Takes the rotated offset off the body's position. With centerOfMass (0, 0.5, 0), a
        // quarter turn about Z makes the offset (-0.5, 0, 0), so a body at (2, 1, 0) has its
        // origin at (2.5, 1, 0).
        get => body != null ? body.Position.N() - Vector3.Transform(centerOfMass, body.Orientation.N()) : transform.position;
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Ignored a non-finite position on '{name}'"); return; }
            if (body == null) { transform.position = value; return; }
            body.Position = (value + Vector3.Transform(centerOfMass, body.Orientation.N())).J();
            // Both step poses become the new one, so the drawn object jumps there instead of
            // sliding across the gap.
            ResetInterpolation();
        }
    }

    public Quaternion rotation
    {
        get => body != null ? body.Orientation.N() : transform.rotation;
        set
        {
            if (body == null) { transform.rotation = value; return; }
            // Read before the orientation changes, because position depends on it. The body is
            // then moved around this point, which makes the object turn about its origin and not
            // its centre of mass.
            var origin = position;
            var q = Quaternion.Normalize(value);
            body.Orientation = q.J();
            body.Position = (origin + Vector3.Transform(centerOfMass, q)).J();
            ResetInterpolation();
        }
    }

    // ---- forces -----------------------------------------------------------------------------

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(f)) { Log.Warning($"Ignored a non-finite force on '{name}'"); return; }
        if (body == null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            // PreStep divides by the mass again, so the mass cancels out. An acceleration of 2 on
            // 1000 kg is stored as 2000 N and adds 0.04 to the velocity in a step of 0.02 s.
            case ForceMode.Acceleration: force += f * _mass; break;
            case ForceMode.Impulse: ChangeVelocity(f / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(f); break;
        }
        Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(f, rotation), mode);

    /// <summary>World torque; newton-metres for Force.</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(t)) { Log.Warning($"Ignored a non-finite torque on '{name}'"); return; }
        if (body == null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            // Stored as the torque that gives this angular acceleration; PreStep multiplies it by
            // the inverse inertia and so gets the acceleration back.
            case ForceMode.Acceleration: torque += InertiaTimes(t); break;
            case ForceMode.Impulse: ChangeAngularVelocity(JitterMath.Mul(body.Data.InverseInertiaWorld, t)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(t); break;
        }
        Wake();
    }

    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(t, rotation), mode);

    public void AddForceAtPosition(Vector3 f, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        // Both values are checked before either call, so a bad point cannot leave the force
        // applied without its torque.
        if (!IsFinite(f) || !IsFinite(worldPosition)) { Log.Warning($"Ignored a non-finite force on '{name}'"); return; }
        if (body == null || _isKinematic) return;
        AddForce(f, mode);
        // The lever arm starts at the centre of mass, not the origin. A force of (0, 0, 10) acting
        // 2 units along X from it gives a torque of (0, -20, 0).
        AddTorque(Vector3.Cross(worldPosition - worldCenterOfMass, f), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return Vector3.Zero;
        // Linear velocity plus spin crossed with the arm from the centre of mass, which is where
        // the body's position lies.
        return body.Velocity.N() + Vector3.Cross(body.AngularVelocity.N(), worldPoint - body.Position.N());
    }

    /// <summary>Velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>Moves the body to a position during the next step: a kinematic body sweeps there and pushes what it meets.</summary>
    public void MovePosition(Vector3 p)
    {
        if (!IsFinite(p)) { Log.Warning($"Ignored a non-finite move on '{name}'"); return; }
        // Held until the next PreStep, so of several calls between two steps the last one counts.
        _movePosition = p;
        _hasMovePosition = true;
    }

    public void MoveRotation(Quaternion q)
    {
        _moveRotation = Quaternion.Normalize(q);
        _hasMoveRotation = true;
    }

    public void Sleep() => body?.SetActivationState(false);
    public void WakeUp() => body?.SetActivationState(true);
    public bool IsSleeping() => body != null && !body.IsActive;

    // ---- lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable() => PhysicsWorld.Get().AddBody(this);
    protected internal override void OnDisable() => PhysicsWorld.Current?.RemoveBody(this);
    protected internal override void OnDestroy() => PhysicsWorld.Current?.DestroyBody(this);

    internal void CreateBody(JBody b)
    {
        // Assigned first, because the Apply methods below reach the body through LiveBody.
        body = b;
        b.Tag = this;
        // PreStep applies drag and angularDrag itself; damping left on in the body would slow it a
        // second time.
        b.Damping = (0f, 0f);
        b.AffectedByGravity = _useGravity;
        var rot = transform.rotation;
        b.Orientation = rot.J();
        // The pose uses centerOfMass and the inertia below uses colliders, so both should be up to
        // date before this call.
        b.Position = (transform.position + Vector3.Transform(centerOfMass, rot)).J();
        ApplyMotionType();
        ApplyAllowedMotion();
        ApplyMassProperties();
        if (!_isKinematic)
        {
            b.Velocity = _pendingVelocity.J();
            b.AngularVelocity = _pendingAngularVelocity.J();
        }
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
        // Marks the transform's pose as taken, so the next PreStep does not treat it as a
        // teleport.
        syncedVersion = transform.version;
        ResetInterpolation();
    }

    internal void ReleaseBody()
    {
        if (body != null)
        {
            // Saved so that a later CreateBody carries on with the same motion. Gathered forces
            // are dropped.
            _pendingVelocity = body.Velocity.N();
            _pendingAngularVelocity = body.AngularVelocity.N();
        }
        body = null;
        force = torque = Vector3.Zero;
        colliders.Clear();
    }

    internal void ApplyMotionType()
    {
        var jb = LiveBody;
        jb.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // ApplyMassProperties does nothing for a body that is not dynamic, so a mass set while
        // kinematic reaches the body here, after the motion type has changed.
        if (!_isKinematic) ApplyMassProperties();
    }

    internal void ApplyAllowedMotion()
    {
        var jb = LiveBody;
        var allowed = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        jb.AllowedMotion = allowed;
    }

    /// <summary>Mass as set; inertia from the solid colliders (about the centre of mass), scaled to the mass.</summary>
    internal void ApplyMassProperties()
    {
        var jb = LiveBody;
        if (jb.MotionType != MotionType.Dynamic) return;
        JSymmetricMatrix total = default;
        float totalMass = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Triggers add no weight and do not shape the inertia.
            if (c.isTrigger) continue;
            for (int k = 0; k < c.shapes.Count; k++)
            {
                c.shapes[k].CalculateMassInertia(out var inertia, out _, out float m);
                // Skips a shape whose mass is zero, negative, NaN or infinite, since one such
                // value would spoil both sums.
                if (!(m > 0f) || float.IsInfinity(m)) continue;
                total = Add(total, inertia);
                totalMass += m;
            }
        }
        JSymmetricMatrix scaled;
        // The shapes' own masses serve as weights and set how the inertia is spread; the factor
        // then brings it to the set mass. Shapes adding up to 4 on a body of 1000 give a factor of
        // 250.
        if (totalMass > 1e-9f) scaled = Scale(total, _mass / totalMass);
        else
        {
            // No solid shape: a solid sphere of radius 0.5.
            float i = 0.1f * _mass;
            // Two fifths of the mass times 0.5 squared is 0.1 of the mass, so a 20 kg body gets 2
            // on each diagonal entry.
            scaled = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
        }
        jb.SetMassInertia(scaled, _mass, false);
    }

    /// <summary>
    /// A symmetric matrix needs six stored entries for its nine, so six sums are enough.
    /// </summary>
    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b)
        => new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static JSymmetricMatrix Scale(in JSymmetricMatrix a, float s)
        => new(a.M11 * s, a.M12 * s, a.M13 * s, a.M22 * s, a.M23 * s, a.M33 * s);

    private Vector3 InertiaTimes(Vector3 t)
    {
        var jb = LiveBody;
        // Acceleration-mode torque: the torque that gives this angular acceleration.
        var inv = JitterMath.Full(jb.Data.InverseInertiaWorld);
        // If the matrix cannot be inverted, the result is zero and an Acceleration torque adds
        // nothing.
        if (!JMatrix.Inverse(inv, out var inertia)) return Vector3.Zero;
        return JitterMath.Mul(inertia, t);
    }

    private void ChangeVelocity(Vector3 dv)
    {
        var jb = LiveBody;
        var v = jb.Velocity.N() + dv;
        // Frozen works on the sum and not on the change, so speed already present along a frozen
        // axis is removed too.
        jb.Velocity = Frozen(v, true).J();
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        var jb = LiveBody;
        var w = jb.AngularVelocity.N() + dw;
        jb.AngularVelocity = Frozen(w, false).J();
    }

    private void Wake()
    {
        var jb = LiveBody;
        if (!jb.IsActive) jb.SetActivationState(true);
    }

    /// <summary>Zeroes the components along frozen world axes.</summary>
    internal Vector3 Frozen(Vector3 v, bool linear)
    {
        if (_constraints == RigidbodyConstraints.None) return v;
        // The masks are 2, 4 and 8 for linear X, Y and Z, and 16, 32 and 64 for angular. This
        // depends on the numeric order of the RigidbodyConstraints flags, whereas
        // ApplyAllowedMotion uses their names.
        int shift = linear ? 0 : 3;
        if (((int)_constraints & (2 << shift)) != 0) v.X = 0f;
        if (((int)_constraints & (4 << shift)) != 0) v.Y = 0f;
        if (((int)_constraints & (8 << shift)) != 0) v.Z = 0f;
        return v;
    }

    // ---- step -------------------------------------------------------------------------------

    [NonSerialized] private Vector3 _frozenPos;

    /// <summary>Transform to body, pending moves, forces and drag: everything before the solver.</summary>
    internal void PreStep(float dt)
    {
        var jb = LiveBody;
        // Must come before the version test. An untouched blend is undone and its version
        // recorded, so it is not mistaken for a move; if the object was moved during the blend,
        // the versions still differ and the body teleports.
        RestoreStepPose();
        if (transform.version != syncedVersion) TeleportToTransform();
        if (_isKinematic)
        {
            KinematicMove(dt);
        }
        else
        {
            // A dynamic body is placed at its target at once and keeps its velocity; it does not
            // sweep there as a kinematic one does.
            if (_hasMovePosition || _hasMoveRotation)
            {
                if (_hasMoveRotation) jb.Orientation = _moveRotation.J();
                var origin = _hasMovePosition ? _movePosition : position;
                jb.Position = (origin + Vector3.Transform(centerOfMass, jb.Orientation.N())).J();
                _hasMovePosition = _hasMoveRotation = false;
            }
            // A force on a sleeping body wakes it for the next step; it still acts in this one.
            if (jb.IsActive || force != Vector3.Zero || torque != Vector3.Zero)
            {
                var v = jb.Velocity.N();
                var w = jb.AngularVelocity.N();
                if (force != Vector3.Zero) v += force * (dt / _mass);
                if (torque != Vector3.Zero) w += JitterMath.Mul(jb.Data.InverseInertiaWorld, torque) * dt;
                // Dividing keeps the direction however large the drag is. A drag of 50 with a step
                // of 0.02 halves the velocity, where multiplying by 1 - drag * dt would stop it,
                // and a higher drag would reverse it.
                v /= 1f + _drag * dt;
                w /= 1f + _angularDrag * dt;
                float wl = w.Length();
                // Shortens the spin and keeps its axis: 14 rad/s with a limit of 7 is halved. The
                // solver runs later, so a hit can exceed the limit until the next step.
                if (wl > _maxAngularVelocity && wl > 0f) w *= _maxAngularVelocity / wl;
                // Writing a velocity counts as a disturbance for sleeping, so only write real changes.
                v = Frozen(v, true);
                w = Frozen(w, false);
                // The thresholds are squared, so a change of less than about 1e-6 is not written.
                if (Vector3.DistanceSquared(v, jb.Velocity.N()) > 1e-12f) jb.Velocity = v.J();
                if (Vector3.DistanceSquared(w, jb.AngularVelocity.N()) > 1e-12f) jb.AngularVelocity = w.J();
            }
        }
        force = torque = Vector3.Zero;
        // Taken after teleports and pending moves, so those can still shift a frozen coordinate;
        // PostStep then holds the new value.
        _frozenPos = jb.Position.N();
        preStepVelocity = jb.Velocity.N();
    }

    private void KinematicMove(float dt)
    {
        var jb = LiveBody;
        if (!_hasMovePosition && !_hasMoveRotation)
        {
            // The sweep's velocity stays on the body after the target is reached, so without this
            // it would drift on past it.
            if (_kinematicMoved) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; _kinematicMoved = false; }
            return;
        }
        var q = jb.Orientation.N();
        var targetRot = _hasMoveRotation ? _moveRotation : q;
        var targetOrigin = _hasMovePosition ? _movePosition : position;
        var targetCom = targetOrigin + Vector3.Transform(centerOfMass, targetRot);
        // The speed that covers the whole distance in one step: 0.1 units in 0.02 s gives 5 units
        // per second. dt must not be zero.
        jb.Velocity = ((targetCom - jb.Position.N()) / dt).J();
        var dq = targetRot * Quaternion.Inverse(q);
        // A quaternion and its negative are the same rotation; a positive W picks the short way
        // round. A turn of 350 degrees has a negative W, and after the flip it comes out as 10
        // degrees the other way.
        if (dq.W < 0f) dq = -dq;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        var w = Vector3.Zero;
        // With almost no turn the axis is undefined and the division below would blow up, so the
        // spin stays zero.
        if (sinHalf > 1e-7f)
        {
            // Atan2 stays accurate for small turns, where W is close to 1 and an arc cosine would
            // lose precision.
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }
        jb.AngularVelocity = w.J();
        jb.SetActivationState(true);
        _hasMovePosition = _hasMoveRotation = false;
        _kinematicMoved = true;
    }

    /// <summary>Body to transform, after the solver.</summary>
    internal void PostStep()
    {
        var jb = LiveBody;
        if (sleepAfterStep && !jb.IsActive)
        {
            // Put to rest by its wheels: drop the spring push the last step left on the velocity.
            sleepAfterStep = false;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        // A sleeping body leaves its transform alone, but a kinematic move is still written back
        // even if the body has gone to sleep.
        if (!jb.IsActive && !_kinematicMoved) return;
        if (_constraints != RigidbodyConstraints.None && !_isKinematic)
        {
            // The solver may drift a frozen coordinate a little; hold it exactly.
            var p = jb.Position.N();
            var held = new Vector3(
                (_constraints & RigidbodyConstraints.FreezePositionX) != 0 ? _frozenPos.X : p.X,
                (_constraints & RigidbodyConstraints.FreezePositionY) != 0 ? _frozenPos.Y : p.Y,
                (_constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? _frozenPos.Z : p.Z);
            if (held != p) jb.Position = held.J();
            // Drops any speed the solver added along a frozen axis, which would otherwise carry
            // into the next step.
            jb.Velocity = Frozen(jb.Velocity.N(), true).J();
            jb.AngularVelocity = Frozen(jb.AngularVelocity.N(), false).J();
        }
        var rot = jb.Orientation.N();
        var origin = jb.Position.N() - Vector3.Transform(centerOfMass, rot);
        // The last pose has to be shifted down before the new one overwrites it; ShowBlend needs
        // both.
        prevPos = currPos; prevRot = currRot;
        currPos = origin; currRot = rot;
        transform.SetPositionAndRotation(origin, rot);
        // Read after the write, so that this write is not taken for a move by the game in the next
        // PreStep.
        syncedVersion = transform.version;
    }

    /// <summary>
    /// Moves the body straight to the transform's pose without a sweep, and leaves its velocity as
    /// it was.
    /// </summary>
    internal void TeleportToTransform()
    {
        var jb = LiveBody;
        var rot = transform.rotation;
        jb.Orientation = rot.J();
        jb.Position = (transform.position + Vector3.Transform(centerOfMass, rot)).J();
        syncedVersion = transform.version;
        ResetInterpolation();
    }

    internal void ResetInterpolation()
    {
        if (body == null) return;
        var rot = body.Orientation.N();
        currPos = prevPos = body.Position.N() - Vector3.Transform(centerOfMass, rot);
        currRot = prevRot = rot;
        showingBlend = false;
    }

    /// <summary>Puts the transform back on the last step pose if it shows a blend the game did not touch.</summary>
    internal void RestoreStepPose()
    {
        if (!showingBlend) return;
        showingBlend = false;
        // The object was moved while the blend was showing: that pose wins, and PreStep passes it
        // to the body.
        if (transform.version != syncedVersion) return;
        transform.SetPositionAndRotation(currPos, currRot);
        syncedVersion = transform.version;
    }

    /// <summary>Shows the pose <paramref name="alpha"/> of the way from the previous step to the last one.</summary>
    internal void ShowBlend(float alpha)
    {
        // An outside move not yet taken over by the body must not be painted over with a blend.
        if (transform.version != syncedVersion) return;
        var p = Vector3.Lerp(prevPos, currPos, alpha);
        var r = Quat.Lerp(prevRot, currRot, alpha);
        transform.SetPositionAndRotation(p, r);
        // Without this the next PreStep would take the drawn pose for a teleport and pull the body
        // back to it.
        syncedVersion = transform.version;
        showingBlend = true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
