using Jitter2.LinearMath;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Physics;

/// <summary>
/// A car wheel. Each physics step it probes the ground with a ray along its down axis, pushes the
/// body with a spring and damper, and grips the road through its forward and sideways friction
/// curves scaled by the load. Its spin follows motor torque, brake torque, the tyre's push back and
/// the damping rate. Grip is solved as a velocity constraint with the friction curve as its limit,
/// so a wheel that holds the road never overshoots: the car neither creeps nor jitters at low
/// speed, and braking stops it without reversing.
/// </summary>
public sealed class WheelCollider : Collider
{
    private const int Iterations = 8;
    // Below this speed slips are measured against it, so a car at rest does not read as sliding.
    private const float SlipSpeedFloor = 1f;
    private const float MaxSlipSpeed = 30f;

    [SerializeField] private float _radius = 0.35f;
    [SerializeField] private float _mass = 20f;
    [SerializeField] private float _wheelDampingRate = 0.25f;
    [SerializeField] private float _suspensionDistance = 0.3f;
    [SerializeField] private float _forceAppPointDistance;
    [SerializeField] private Vector3 _center;
    [SerializeField] private JointSpring _suspensionSpring = new() { spring = 35000f, damper = 4500f, targetPosition = 0.8f };
    [SerializeField]
    private WheelFrictionCurve _forwardFriction = new()
    { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    [SerializeField]
    private WheelFrictionCurve _sidewaysFriction = new()
    { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };

    [NonSerialized] private float _motorTorque, _brakeTorque, _steerAngle;
    [NonSerialized] private float _omega, _spinDegrees;
    [NonSerialized] private bool _grounded;
    [NonSerialized] private WheelHit _hit;
    [NonSerialized] private float _hitDistance;
    [NonSerialized] private Vector3 _origin, _up;

    // Per-step solver scratch.
    [NonSerialized] private Vector3 _arm, _groundVel, _fw, _side;
    [NonSerialized] private Rigidbody? _groundBody;
    [NonSerialized] private float _kF, _kS, _capF, _capS, _accF, _accS, _accB;
    [NonSerialized] private Vector3 _reaction, _reactionPoint;

    // ---- settings ---------------------------------------------------------------------------

    public float radius
    {
        get => _radius;
        set { if (value > 0f && float.IsFinite(value)) _radius = value; else Log.Warning($"Wheel radius {value} on '{name}' must be positive; kept {_radius}"); }
    }

    /// <summary>Mass of the wheel, kilograms; sets its spin inertia.</summary>
    public float mass
    {
        get => _mass;
        set { if (value > 0f && float.IsFinite(value)) _mass = value; else Log.Warning($"Wheel mass {value} on '{name}' must be positive; kept {_mass}"); }
    }

    /// <summary>Spin damping, newton-metres per radian per second.</summary>
    public float wheelDampingRate
    {
        get => _wheelDampingRate;
        set => _wheelDampingRate = value >= 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Suspension travel, metres.</summary>
    public float suspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = value >= 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Height above the contact where tyre forces act; higher means less body roll.</summary>
    public float forceAppPointDistance
    {
        get => _forceAppPointDistance;
        set => _forceAppPointDistance = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The wheel's centre at full compression, in the wheel object's local space.</summary>
    public Vector3 center { get => _center; set => _center = value; }

    public JointSpring suspensionSpring { get => _suspensionSpring; set => _suspensionSpring = value; }
    public WheelFrictionCurve forwardFriction { get => _forwardFriction; set => _forwardFriction = value; }
    public WheelFrictionCurve sidewaysFriction { get => _sidewaysFriction; set => _sidewaysFriction = value; }

    // ---- driving ----------------------------------------------------------------------------

    /// <summary>Drive torque on the axle, newton-metres; negative drives backwards.</summary>
    public float motorTorque
    {
        get => _motorTorque;
        set
        {
            _motorTorque = float.IsFinite(value) ? value : 0f;
            if (_motorTorque != 0f) WakeBody();
        }
    }

    /// <summary>Brake torque, newton-metres; never turns the wheel backwards.</summary>
    public float brakeTorque
    {
        get => _brakeTorque;
        set => _brakeTorque = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Steering angle in degrees about the wheel's up axis; positive turns right.</summary>
    public float steerAngle
    {
        get => _steerAngle;
        set => _steerAngle = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Wheel spin, revolutions per minute. Setting it spins the wheel at once (a car placed already moving).</summary>
    public float rpm
    {
        get => _omega * (60f / (2f * MathF.PI));
        set => _omega = float.IsFinite(value) ? value * (2f * MathF.PI / 60f) : 0f;
    }

    public bool isGrounded => _grounded;

    /// <summary>The share of the body's mass this wheel carries at rest, from the wheels' layout around the centre of mass.</summary>
    public float sprungMass
    {
        get
        {
            var rb = attachedRigidbody;
            if (rb == null || rb.wheels.Count == 0) return 0f;
            return rb.mass * ShareOf(rb, this);
        }
    }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where the visual wheel goes: on the ground or hanging at full travel, steered and spun.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var up = t.up;
        var origin = t.TransformPoint(_center);
        float drop = _grounded ? MathF.Max(_hitDistance - _radius, 0f) : _suspensionDistance;
        pos = origin - up * drop;
        quat = t.rotation * Quat.Euler(_spinDegrees, _steerAngle, 0f);
    }

    internal override bool HasShapes => false;
    internal override void BuildShapes(in Matrix4x4 toBody, bool forStaticBody) { }

    private void WakeBody()
    {
        var rb = owner;
        if (rb?.body != null && !rb.body.IsActive) rb.body.SetActivationState(true);
    }

    private float SpinInertia => 0.5f * _mass * _radius * _radius;

    // ---- simulation -------------------------------------------------------------------------

    /// <summary>One step of all wheels of a body: suspension, then spin and grip solved together.</summary>
    internal static void SolveVehicle(Rigidbody rb, float dt, PhysicsWorld world)
    {
        var jb = rb.LiveBody;
        var wheels = rb.wheels;
        bool simulate = jb.IsActive && !rb.isKinematic;
        bool groundMoved = false;
        for (int i = 0; i < wheels.Count; i++) groundMoved |= wheels[i].Probe(world, rb);
        if (!simulate && groundMoved && !rb.isKinematic)
        {
            // The ground under a sleeping car moved or vanished: wake it so it settles again.
            jb.SetActivationState(true);
        }
        if (!simulate)
        {
            // A sleeping car keeps its last loads; a kinematic one carries nothing.
            if (rb.isKinematic) for (int i = 0; i < wheels.Count; i++) wheels[i].ClearSlip();
            return;
        }

        var v = jb.Velocity.N();
        var w = jb.AngularVelocity.N();
        bool resting = v.LengthSquared() < RestSpeed * RestSpeed && w.LengthSquared() < RestSpeed * RestSpeed;
        var com = jb.Position.N();
        var invMass = jb.Data.InverseMassVector.N();
        var invI = jb.Data.InverseInertiaWorld;

        for (int i = 0; i < wheels.Count; i++) wheels[i].Prepare(ref v, ref w, com, invMass, invI, dt);
        for (int it = 0; it < Iterations; it++)
            for (int i = 0; i < wheels.Count; i++) wheels[i].Iterate(ref v, ref w, invMass, invI, dt);

        jb.Velocity = rb.Frozen(v, true).J();
        jb.AngularVelocity = rb.Frozen(w, false).J();
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].Finish(v, w, dt);
            resting &= wheels[i]._grounded && wheels[i]._motorTorque == 0f;
        }
        // The wheels push the body every step, which the solver's own sleep test counts as motion;
        // put a car that stands still on all its wheels to sleep here instead.
        rb.wheelRestTime = resting ? rb.wheelRestTime + dt : 0f;
        if (rb.wheelRestTime > 1f)
        {
            rb.wheelRestTime = 0f;
            rb.sleepAfterStep = true;
            jb.SetActivationState(false);
        }
    }

    private const float RestSpeed = 0.005f;

    /// <summary>Finds the ground under the wheel; true when it is not where it was last step.</summary>
    private bool Probe(PhysicsWorld world, Rigidbody rb)
    {
        var t = transform;
        _up = t.up;
        _origin = t.TransformPoint(_center);
        float length = _suspensionDistance + _radius;
        bool wasGrounded = _grounded;
        float lastDistance = _hitDistance;
        RaycastHit ray = default;
        _grounded = Live && world.WheelRay(_origin, -_up, length, gameObject.layer, rb.LiveBody, out ray);
        if (!_grounded)
        {
            _hit = default;
            _hitDistance = length;
            _groundBody = null;
            return wasGrounded;
        }
        _hitDistance = ray.distance;
        var n = ray.normal;
        var heading = Vector3.Transform(Vector3.UnitZ, t.rotation * Quat.Euler(0f, _steerAngle, 0f));
        var f = heading - n * Vector3.Dot(heading, n);
        if (f.LengthSquared() < 1e-8f) f = Vector3.Cross(t.right, n);
        f = Vector3.Normalize(f);
        _fw = f;
        _side = Vector3.Cross(n, f);
        var groundOwner = ray.collider!.owner; // the ray hit, so it names a collider
        _groundBody = groundOwner != rb && groundOwner?.body != null && !groundOwner.isKinematic ? groundOwner : null;
        _hit.point = ray.point;
        _hit.normal = n;
        _hit.forwardDir = _fw;
        _hit.sidewaysDir = _side;
        _hit.collider = ray.collider;
        return !wasGrounded || MathF.Abs(_hitDistance - lastDistance) > 0.002f;
    }

    private void ClearSlip()
    {
        _hit.forwardSlip = 0f;
        _hit.sidewaysSlip = 0f;
        _hit.force = 0f;
    }

    private static Vector3 PointVelocity(Vector3 v, Vector3 w, Vector3 arm) => v + Vector3.Cross(w, arm);

    private static float EffectiveInverseMass(Vector3 dir, Vector3 arm, Vector3 invMass, in JSymmetricMatrix invI)
    {
        var ra = Vector3.Cross(arm, dir);
        return Vector3.Dot(dir * invMass, dir) + Vector3.Dot(ra, JitterMath.Mul(invI, ra));
    }

    private void Prepare(ref Vector3 v, ref Vector3 w, Vector3 com, Vector3 invMass, in JSymmetricMatrix invI, float dt)
    {
        float inertia = SpinInertia;
        _accF = _accS = _accB = 0f;
        _reaction = Vector3.Zero;

        if (_grounded)
        {
            var app = _hit.point + _up * _forceAppPointDistance;
            _arm = app - com;
            _groundVel = _groundBody != null ? _groundBody.GetPointVelocity(_hit.point) : Vector3.Zero;
            _reactionPoint = _hit.point;

            // Slip as it stands, before this step's torques: it decides whether the tyre holds or slides.
            var vp = PointVelocity(v, w, _arm) - _groundVel;
            float vf = Vector3.Dot(vp, _fw);
            float denom = MathF.Max(MathF.Abs(vf), SlipSpeedFloor);
            float slipF = (_omega * _radius - vf) / denom;
            float slipS = MathF.Atan2(Vector3.Dot(vp, _side), denom);

            // Spring and damper along the suspension; it pushes but never pulls.
            float extension = _hitDistance - _radius;
            float relaxed = Mathf.Clamp01(_suspensionSpring.targetPosition) * _suspensionDistance;
            // Rate the suspension lengthens: how fast the ground falls away along the ray, not the body's
            // speed along its tilted up axis (that would read motion over flat ground as bouncing).
            float along = Vector3.Dot(vp, _hit.normal) / MathF.Max(Vector3.Dot(_up, _hit.normal), 0.2f);
            float load = _suspensionSpring.spring * (relaxed - extension) - _suspensionSpring.damper * along;
            if (extension < 0f)
            {
                // Bottomed out: stop the approach and ease the overlap back out.
                float k = EffectiveInverseMass(_hit.normal, _arm, invMass, invI);
                float wanted = -extension * 0.2f / dt - Vector3.Dot(vp, _hit.normal);
                if (wanted > 0f && k > 0f) load = MathF.Max(load, wanted / k / dt);
            }
            load = MathF.Max(load, 0f);
            _hit.force = load;
            // Pushed along the ground normal: a body that sits slightly pitched must not creep off.
            ApplyImpulse(ref v, ref w, _hit.normal * (load * dt), _arm, invMass, invI);
            _reaction -= _hit.normal * (load * dt);

            _kF = EffectiveInverseMass(_fw, _arm, invMass, invI) + _radius * _radius / inertia;
            _kS = EffectiveInverseMass(_side, _arm, invMass, invI);
            _capF = _forwardFriction.Grip(slipF) * MathF.Max(_forwardFriction.stiffness, 0f) * load * dt;
            _capS = _sidewaysFriction.Grip(slipS) * MathF.Max(_sidewaysFriction.stiffness, 0f) * load * dt;
        }

        _omega += _motorTorque * dt / inertia;
        _omega /= 1f + _wheelDampingRate * dt / inertia;
        if (_grounded)
        {
            // A spinning or locked tyre slides at most this much faster than the road; keeps burnouts bounded.
            float road = Vector3.Dot(PointVelocity(v, w, _arm) - _groundVel, _fw) / _radius;
            float spread = MaxSlipSpeed / _radius;
            _omega = Math.Clamp(_omega, road - spread, road + spread);
        }
        if (!_grounded) Brake(inertia, dt);
    }

    private void Brake(float inertia, float dt)
    {
        if (_brakeTorque <= 0f) return;
        float limit = _brakeTorque * dt;
        float target = _accB - _omega * inertia;
        float next = Math.Clamp(target, -limit, limit);
        _omega += (next - _accB) / inertia;
        _accB = next;
    }

    private void Iterate(ref Vector3 v, ref Vector3 w, Vector3 invMass, in JSymmetricMatrix invI, float dt)
    {
        if (!_grounded) return;
        float inertia = SpinInertia;
        Brake(inertia, dt);
        if (_capF <= 0f && _capS <= 0f) return;

        var vp = PointVelocity(v, w, _arm) - _groundVel;
        float slipSpeed = _omega * _radius - Vector3.Dot(vp, _fw);
        float nf = _accF + slipSpeed / _kF;
        float ns = _accS - Vector3.Dot(vp, _side) / _kS;

        // Keep the pair inside the friction ellipse.
        float ef = _capF > 0f ? nf / _capF : 0f;
        float es = _capS > 0f ? ns / _capS : 0f;
        if (_capF <= 0f) nf = 0f;
        if (_capS <= 0f) ns = 0f;
        float e = ef * ef + es * es;
        if (e > 1f)
        {
            float scale = 1f / MathF.Sqrt(e);
            nf *= scale;
            ns *= scale;
        }
        float dF = nf - _accF, dS = ns - _accS;
        _accF = nf;
        _accS = ns;
        var p = _fw * dF + _side * dS;
        ApplyImpulse(ref v, ref w, p, _arm, invMass, invI);
        _omega -= dF * _radius / inertia;
        _reaction -= p;
    }

    private static void ApplyImpulse(ref Vector3 v, ref Vector3 w, Vector3 p, Vector3 arm, Vector3 invMass, in JSymmetricMatrix invI)
    {
        v += p * invMass;
        w += JitterMath.Mul(invI, Vector3.Cross(arm, p));
    }

    private void Finish(Vector3 v, Vector3 w, float dt)
    {
        _spinDegrees = (_spinDegrees + _omega * dt * Mathf.Rad2Deg) % 360f;
        if (!_grounded) return;
        var vp = PointVelocity(v, w, _arm) - _groundVel;
        float vf = Vector3.Dot(vp, _fw);
        float denom = MathF.Max(MathF.Abs(vf), SlipSpeedFloor);
        _hit.forwardSlip = (_omega * _radius - vf) / denom;
        _hit.sidewaysSlip = MathF.Atan2(Vector3.Dot(vp, _side), denom);
        if (_groundBody?.body != null)
        {
            var j = _reaction.J();
            var at = _reactionPoint.J();
            _groundBody.body.ApplyImpulse(j, at, true);
        }
    }

    /// <summary>Least-squares load shares that balance the centre of mass over the wheels.</summary>
    private static float ShareOf(Rigidbody rb, WheelCollider wheel)
    {
        var list = rb.wheels;
        int n = list.Count;
        if (n == 1) return 1f;
        var t = rb.transform;
        var com = rb.centerOfMass;
        // Solve (A A^T) y = b - A w0 with rows [1, x, z]; shares w = w0 + A^T y.
        float w0 = 1f / n;
        double s1 = n, sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        for (int i = 0; i < n; i++)
        {
            var p = t.InverseTransformPoint(list[i].transform.TransformPoint(list[i]._center));
            sx += p.X; sz += p.Z; sxx += p.X * p.X; sxz += p.X * p.Z; szz += p.Z * p.Z;
        }
        var m = new Matrix4x4((float)s1, (float)sx, (float)sz, 0, (float)sx, (float)sxx, (float)sxz, 0, (float)sz, (float)sxz, (float)szz, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(m, out var inv)) return w0;
        var r = new Vector3(1f - (float)(s1 * w0), com.X - (float)(sx * w0), com.Z - (float)(sz * w0));
        var y = new Vector3(
            inv.M11 * r.X + inv.M12 * r.Y + inv.M13 * r.Z,
            inv.M21 * r.X + inv.M22 * r.Y + inv.M23 * r.Z,
            inv.M31 * r.X + inv.M32 * r.Y + inv.M33 * r.Z);
        var q = t.InverseTransformPoint(wheel.transform.TransformPoint(wheel._center));
        return MathF.Max(0f, w0 + y.X + y.Y * q.X + y.Z * q.Z);
    }
}
