/*
 * Keeps the car level, pointed down the road and recoverable, mostly by adding forces and torques
 * to the rigid body on top of what the wheels do. FixedUpdate calls the anti-roll, drift, road and
 * assist methods after EngineStep, whose speed they read; Update calls ResetCar and
 * SteeringWheelVisual. CheckRoadWidth and HighwayBrakeAssist act only when a road pool was found,
 * so elsewhere the car drives without them. Slip and heading results are left in public fields,
 * and TractionHelper writes its result into the front wheels.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.Vehicle;

/// <summary>Steering limits, anti-roll bars, driving assists and the highway recoveries.</summary>
public partial class Mobr_CarControllerV3
{
    // ---- steering, brakes and assists ----------------------------------------------------------

    public Transform SteeringWheel;
    [NonSerialized] public Quaternion orgSteeringWheelRot = Quaternion.Identity;
    public SteeringWheelRotateAround steeringWheelRotateAround = SteeringWheelRotateAround.XAxis;
    public float steeringWheelAngleMultiplier = 3f;
    /// <summary>Centre-of-mass marker; the body's centre of mass follows it every step.</summary>
    public Transform COM;
    public float brakeTorque = 5000f;
    /// <summary>Current maximum road-wheel angle, degrees (recomputed every step).</summary>
    public float steerAngle = 20f;
    public float highspeedsteerAngle = 15f;
    public float highspeedsteerAngleAtspeed = 250f;
    /// <summary>
    /// Force per unit of travel difference between the left and right wheel of an axle; travel runs
    /// from 0 to 1.
    /// </summary>
    public float antiRollFrontHorizontal = 5000f;
    public float antiRollRearHorizontal = 5000f;
    /// <summary>
    /// The same between front and rear wheels of one side, against pitching; 0 applies no force.
    /// </summary>
    public float antiRollVertical;
    [NonSerialized] public float resetTime;
    /// <summary>
    /// Steering lock at rest, saved in Awake because steerAngle is overwritten every step.
    /// </summary>
    [NonSerialized] public float orgSteerAngle;
    [NonSerialized] public Transform velocityDirection;
    [NonSerialized] public Transform steeringDirection;
    [NonSerialized] public float velocityAngle;
    /// <summary>
    /// Angle in radians between heading and travel, negative when the car slides to its right.
    /// </summary>
    [NonSerialized] public float angle;
    [NonSerialized] public float angularVelo;
    /// <summary>
    /// Yaw of the previous step, in degrees, from which SteerHelper gets the turn made since.
    /// </summary>
    [NonSerialized] public float oldRotation;
    public bool ABS;
    public bool TCS;
    public bool ESP;
    public bool steeringHelper = true;
    public bool tractionHelper;
    /// <summary>Forward slip at which a braked wheel is released.</summary>
    public float ABSThreshold = 0.35f;
    public float TCSStrength = 1f;
    /// <summary>Axle side-slip sum that counts as under- or oversteer.</summary>
    public float ESPThreshold = 0.25f;
    public float ESPStrength = 0.25f;
    /// <summary>
    /// FixedUpdate overwrites both strengths from highwaySteeringHelper at the end of each step.
    /// </summary>
    public float steerHelperLinearVelStrength = 0.1f;
    public float steerHelperAngularVelStrength = 0.1f;
    public float tractionHelperStrength = 0.1f;
    [NonSerialized] public bool ABSAct, TCSAct, ESPAct;
    [NonSerialized] public bool overSteering, underSteering;
    [NonSerialized] public bool driftingNow;
    [NonSerialized] public float driftAngle;
    [NonSerialized] public float frontSlip, rearSlip;
    [NonSerialized] public Zarn_RoadPooling roadPooling;
    /// <summary>Highway brake assist on.</summary>
    public bool useHelpersForHighway = true;
    /// <summary>Upgradable handling level; sets the steering assist strengths.</summary>
    public float highwaySteeringHelper = 4f;
    /// <summary>Upgradable braking level: extra deceleration, m/s² per unit of brake.</summary>
    public float highwayBrakingHelper = 4f;
    /// <summary>Heading deviation, -1..1; the front wheels steer back by 20° per unit.</summary>
    [NonSerialized] public float verticalAngle;
    /// <summary>Heading deviation used at the road edges, -1..1.</summary>
    [NonSerialized] public float roadAngle;

    private void AntiRollBars()
    {
        float fl = Travel(FrontLeftWheelCollider, out bool gFL), fr = Travel(FrontRightWheelCollider, out bool gFR);
        float rl = Travel(RearLeftWheelCollider, out bool gRL), rr = Travel(RearRightWheelCollider, out bool gRR);
        // A positive difference means the first wheel hangs lower than the second, so the body is
        // high on that side. With travels 0.75 and 0.25 and a stiffness of 5000, the left side is
        // pushed down and the right side up with 2500 each.
        AntiRoll(FrontLeftWheelCollider, gFL, FrontRightWheelCollider, gFR, (fl - fr) * antiRollFrontHorizontal);
        AntiRoll(RearLeftWheelCollider, gRL, RearRightWheelCollider, gRR, (rl - rr) * antiRollRearHorizontal);
        AntiRoll(FrontLeftWheelCollider, gFL, RearLeftWheelCollider, gRL, (fl - rl) * antiRollVertical);
        AntiRoll(FrontRightWheelCollider, gFR, RearRightWheelCollider, gRR, (fr - rr) * antiRollVertical);
    }

    /// <summary>Suspension travel 0 (compressed) .. 1 (extended); 1 in the air.</summary>
    private static float Travel(Mobr_WheelCollider wheel, out bool grounded)
    {
        grounded = false;
        // A missing wheel counts as hanging in the air; grounded stays false, which keeps AntiRoll
        // from touching it.
        if (!wheel) return 1f;
        var wc = wheel.wheelCollider;
        if (!wc.GetGroundHit(out var hit)) return 1f;
        grounded = true;
        float distance = wc.suspensionDistance;
        if (distance <= 0f) return 1f;
        // The contact's depth below the wheel less the radius is the extension in use. Depth 0.5,
        // radius 0.35 and suspension 0.3 give 0.5.
        return (-wheel.transform.InverseTransformPoint(hit.point).Y - wc.radius) / distance;
    }

    private void AntiRoll(Mobr_WheelCollider a, bool groundedA, Mobr_WheelCollider b, bool groundedB, float force)
    {
        if (force == 0f) return;
        // Wheels in the air get no force, since there is no ground to react against; the partner
        // still gets its half.
        if (groundedA) rigid.AddForceAtPosition(a.transform.up * -force, a.transform.position);
        if (groundedB) rigid.AddForceAtPosition(b.transform.up * force, b.transform.position);
    }

    private void DriftVariables()
    {
        float s = 0f;
        // Only the rear right wheel is sampled, and off the ground the slip counts as 0.
        if (RearRightWheelCollider && RearRightWheelCollider.wheelCollider.GetGroundHit(out var hit)) s = hit.sidewaysSlip;
        driftingNow = MathF.Abs(s) > 0.25f;
        // Under 10 km/h the angle is held at 0; above that a slip of 0.4 gives 0.3.
        driftAngle = speed > 10f ? s * 0.75f : 0f;
    }

    /// <summary>Puts a car that stalled or left the road back on it, facing along the road.</summary>
    private void CheckRoadWidth()
    {
        if (!roadPooling || rigid.isKinematic) return;
        var run = Zarn_GamePlayHandler.Instance;
        // Waits for the start, or a car standing on the line would be moved as stalled. A scene
        // with no handler counts as started.
        if (run && !run.gameStarted) return;
        // Taken before the position test, so the edge heading stays current while the car is on
        // the road.
        roadAngle = HeadingIndicator(30f, false);
        var p = transform.position;
        // A speed under 10 km/h counts as stalled; more than 10 units sideways or vertically from
        // the origin counts as off the road.
        if (speed >= 10f && MathF.Abs(p.X) <= 10f && MathF.Abs(p.Y) <= 10f) return;
        // Back to the centre line, a little above it and 10 units further on. Body and transform
        // get the same pose so that they agree at once.
        rigid.position = new Vector3(0f, 2f, p.Z + 10f);
        rigid.rotation = Quaternion.Identity;
        transform.SetPositionAndRotation(new Vector3(0f, 2f, p.Z + 10f), Quaternion.Identity);
        rigid.angularVelocity = Vector3.Zero;
        // The floor speed halved and used as m/s: 20 gives 10 m/s, or 36 km/h. It has to exceed 10
        // km/h, or the next step would move the car again.
        rigid.velocity = new Vector3(0f, 0f, minimumSpeed * 0.5f);
    }

    /// <summary>Tilt-and-heading deviation over a span of degrees; negative when the car yaws right.</summary>
    private float HeadingIndicator(float span, bool closedRight)
    {
        var rotation = transform.rotation;
        // The full angle to the road direction, so pitch and roll count as well; yaw supplies only
        // the sign. Over a span of 20, a level car turned 10 degrees right gives -0.5, and 10
        // degrees left gives 0.5.
        float a = Quat.Angle(rotation, Quaternion.Identity);
        float yaw = Quat.ToEuler(rotation).Y;
        bool right = closedRight ? yaw >= 0f && yaw <= 180f : yaw > 0f && yaw < 180f;
        return Mathf.Clamp(a / (right ? -span : span), -1f, 1f);
    }

    /// <summary>Turns the car toward where its front wheels point and lets the velocity follow the heading.</summary>
    private void SteerHelper()
    {
        // The first call only creates the nodes; the assist starts with the next step.
        if (!steeringDirection || !velocityDirection)
        {
            if (!steeringDirection) steeringDirection = DirectionNode("Steering Direction", new Vector3(1f, 2f, 0f));
            if (!velocityDirection) velocityDirection = DirectionNode("Velocity Direction", new Vector3(-1f, 2f, 0f));
            return;
        }
        float step = Time.fixedDeltaTime;
        var v = transform.InverseTransformDirection(rigid.velocity);
        // Yaw rate in degrees per second. The clamped forward speed fades it out near standstill
        // and flips its sign in reverse.
        velocityAngle = rigid.angularVelocity.Y * Mathf.Clamp(v.Z, -1f, 1f) * 57.29578f;
        velocityDirection.localRotation = Quat.Lerp(velocityDirection.localRotation,
            Quat.AngleAxis(Mathf.Clamp(velocityAngle, -100f, 100f), Vector3.UnitY), 20f * step);
        float steer = FrontLeftWheelCollider ? FrontLeftWheelCollider.wheelCollider.steerAngle : 0f;
        steeringDirection.localRotation = Quat.AngleAxis(steer, Vector3.UnitY);

        // Both nodes hang from the car, so their local turns compare directly.
        float sign = steeringDirection.localRotation.Y > velocityDirection.localRotation.Y ? 1f : -1f;
        float between = Quat.Angle(steeringDirection.rotation, velocityDirection.rotation);
        // Applied as a velocity change, so mass plays no part. Strength 0.22, 10 degrees between
        // the nodes and 30 m/s give 0.0066 rad/s per step.
        rigid.AddRelativeTorque(Vector3.UnitY * (steerHelperAngularVelStrength * sign * between * Mathf.Clamp(v.Z, -200f, 200f) / 10000f),
            ForceMode.VelocityChange);

        float yaw = transform.eulerAngles.Y;
        // A jump of 10 degrees or more comes from the 359 to 0 wrap or from a car being
        // repositioned, and would swing the velocity wrongly.
        if (MathF.Abs(oldRotation - yaw) < 10f)
        {
            // The velocity follows half the strength's share of the turn: 2 degrees at 0.22 bend
            // it by 0.22.
            var turn = Quat.AngleAxis((yaw - oldRotation) * steerHelperLinearVelStrength * 0.5f, Vector3.UnitY);
            rigid.velocity = Vector3.Transform(rigid.velocity, turn);
        }
        oldRotation = yaw;
    }

    private Transform DirectionNode(string nodeName, Vector3 localPosition)
    {
        var node = new GameObject(nodeName).transform;
        // Parented without keeping the world pose, so the node moves with the car and its local
        // rotation is measured from the heading.
        node.SetParent(transform, false);
        node.localPosition = localPosition;
        node.localScale = new Vector3(0.1f, 0.1f, 3f);
        return node;
    }

    /// <summary>Eases the side grip of a front wheel that steers against a slide.</summary>
    private void TractionHelper()
    {
        var up = transform.up;
        // Drops the part of the velocity along the car's up axis, so bouncing does not count as
        // sliding.
        var v = Vec3.Normalized(rigid.velocity - up * Vector3.Dot(rigid.velocity, up));
        // The clamp guards against rounding just past 1, for which Asin returns NaN.
        angle = -MathF.Asin(Mathf.Clamp(Vector3.Dot(Vector3.Cross(transform.forward, v), up), -1f, 1f));
        angularVelo = rigid.angularVelocity.Y;
        HelpTraction(FrontLeftWheelCollider);
        HelpTraction(FrontRightWheelCollider);
    }

    private void HelpTraction(Mobr_WheelCollider wheel)
    {
        if (!wheel) return;
        // Opposite signs mean the wheel is turned toward the slide. A strength of 0.1 at a yaw
        // rate of 2 rad/s leaves 0.8 of the side grip; otherwise 1 restores it in full.
        wheel.tractionHelpedSidewaysStiffness = angle * wheel.wheelCollider.steerAngle < 0f
            ? 1f - Mathf.Clamp01(tractionHelperStrength * MathF.Abs(angularVelo))
            : 1f;
    }

    private void ESPCheck()
    {
        // Slips add with their signs: 0.15 on both wheels makes 0.30 and passes a threshold of
        // 0.25, while 0.15 and -0.15 cancel out.
        frontSlip = SideSlip(FrontLeftWheelCollider) + SideSlip(FrontRightWheelCollider);
        rearSlip = SideSlip(RearLeftWheelCollider) + SideSlip(RearRightWheelCollider);
        overSteering = MathF.Abs(frontSlip) >= ESPThreshold;
        underSteering = MathF.Abs(rearSlip) >= ESPThreshold;
        ESPAct = overSteering || underSteering;
    }

    private static float SideSlip(Mobr_WheelCollider wheel)
    {
        if (!wheel) return 0f;
        wheel.wheelCollider.GetGroundHit(out var hit);
        return hit.sidewaysSlip;
    }

    /// <summary>On the highway the brake pedal also slows the car along the road, whatever its heading.</summary>
    private void HighwayBrakeAssist()
    {
        // Stops at the floor speed, below which the car is driven forward again and braking would
        // work against that.
        if (!useHelpersForHighway || !roadPooling || speed <= minimumSpeed) return;
        rigid.AddForce(-Vector3.UnitZ * (brakeInput * highwayBrakingHelper), ForceMode.Acceleration);
    }

    /// <summary>Rights a car that has lain on its side for three seconds.</summary>
    private void ResetCar()
    {
        if (speed >= 5f || rigid.isKinematic || !MobrSettings.autoReset) return;
        var e = transform.eulerAngles;
        // Roll runs from 0 to 360, so leaning less than 60 degrees to either side falls outside
        // this band.
        if (e.Z <= 60f || e.Z >= 300f) return;
        resetTime += Time.deltaTime;
        if (resetTime <= 3f) return;
        // Keeps the heading and drops pitch and roll; the lift of 3 units gives the body room to
        // turn upright before it settles on its wheels.
        var upright = Quat.Euler(0f, e.Y, 0f);
        var lifted = transform.position + new Vector3(0f, 3f, 0f);
        rigid.rotation = upright;
        rigid.position = lifted;
        transform.SetPositionAndRotation(lifted, upright);
        resetTime = 0f;
    }

    private void SteeringWheelVisual()
    {
        if (!SteeringWheel) return;
        if (Quat.ToEuler(orgSteeringWheelRot) == Vector3.Zero) orgSteeringWheelRot = SteeringWheel.localRotation;
        float turn = (FrontLeftWheelCollider ? FrontLeftWheelCollider.wheelCollider.steerAngle : 0f) * steeringWheelAngleMultiplier;
        var axis = steeringWheelRotateAround switch
        {
            SteeringWheelRotateAround.YAxis => Vector3.UnitY,
            SteeringWheelRotateAround.ZAxis => Vector3.UnitZ,
            _ => Vector3.UnitX,
        };
        // Turns from the rest rotation rather than the current one, so frames do not add up. Road
        // wheels at 10 degrees with a multiplier of 3 show 30.
        SteeringWheel.localRotation = orgSteeringWheelRot * Quat.AngleAxis(turn, axis);
    }
}
