/*
 * Drives a four-wheeled car over a long flat ground and checks how its wheels carry, grip, brake,
 * steer and spin in the simulated physics. Most tests begin with SettledRig, which resets the
 * world, lays the ground, drops the car and steps until it rests on its springs. They then set
 * torque, brake or steer on the rig, advance the world through PhysicsTestKit and read back the
 * body's motion and the wheels' contacts. Bodies move only while the kit steps, so inputs must be
 * set before the steps that are meant to feel them. The airborne test builds its own world without
 * ground.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Object = Nearmiss.Platform.Core.EngineObject;

namespace Nearmiss.Platform.Tests;

public class PhysicsWheelTests
{
    /// <summary>
    /// Turns wheel rpm into rim speed. The rolling check holds only while this equals the radius
    /// the rig's wheels are built with.
    /// </summary>
    private const float Radius = 0.35f;

    /// <summary>
    /// The reset has to come first, or it would clear the ground and car again. The body starts at
    /// 0.8 m, and three seconds let it drop and its springs come to rest, so later readings are not
    /// mixed with the landing.
    /// </summary>
    private static PhysicsRig SettledRig(float mass = 1350f)
    {
        PhysicsTestKit.Reset();
        PhysicsTestKit.Ground(length: 8000f, width: 400f);
        var rig = new PhysicsRig(new Vector3(0f, 0.8f, 0f), mass: mass);
        PhysicsTestKit.Seconds(3f);
        return rig;
    }

    /// <summary>
    /// Heading in degrees from the flat part of the forward vector: 0 along +Z and positive towards
    /// +X, so a forward of (1, 0, 0) gives 90.
    /// </summary>
    private static float Yaw(PhysicsRig rig)
    {
        var f = rig.body.transform.forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    [Theory]
    [InlineData(1000f)]
    [InlineData(1350f)]
    [InlineData(2000f)]
    public void Rig_settles_on_its_springs_carrying_a_quarter_of_its_weight_per_wheel(float mass)
    {
        var rig = SettledRig(mass);
        // For 1350 kg this is about 3311 N per wheel, so the contact force may lie between roughly
        // 3145 and 3476 N.
        float quarter = mass * 9.81f / 4f;
        Assert.True(MathF.Abs(rig.body.velocity.Y) < 0.01f);
        foreach (var w in rig.all)
        {
            Assert.True(w.GetGroundHit(out var hit), $"{w.name} grounded");
            Assert.InRange(hit.force, quarter * 0.95f, quarter * 1.05f);
            // The spring holds the body well inside its travel, neither hanging nor bottomed out.
            float travel = (-w.transform.InverseTransformPoint(hit.point).Y - w.radius) / w.suspensionDistance;
            // Here 0 is fully compressed and 1 is fully extended. A contact 0.45 below the wheel's
            // origin, with radius 0.35 and suspension distance 0.2, gives 0.5.
            Assert.InRange(travel, 0.15f, 0.85f);
            Assert.InRange(w.sprungMass, mass / 4f - 1f, mass / 4f + 1f);
        }
    }

    [Fact]
    public void Rig_standing_still_neither_creeps_nor_jitters()
    {
        var rig = SettledRig();
        var start = rig.body.position;
        float maxSpeed = 0f;
        for (int i = 0; i < 500; i++)
        {
            PhysicsTestKit.Steps(1);
            // The peak is kept as well as the final position, because a body that shakes and
            // returns to its start would pass the distance check alone.
            maxSpeed = MathF.Max(maxSpeed, rig.body.velocity.Length());
        }
        Assert.True(Vector3.Distance(start, rig.body.position) < 0.005f, $"moved {Vector3.Distance(start, rig.body.position)}");
        Assert.True(maxSpeed < 0.01f, $"speed reached {maxSpeed}");
    }

    [Fact]
    public void Resting_car_wakes_when_the_ground_under_it_moves_or_it_is_given_a_velocity()
    {
        var rig = SettledRig();
        // The car must be asleep here, otherwise the next steps would not show that moving the
        // ground wakes it.
        Assert.True(rig.body.IsSleeping(), "a car standing still goes to sleep");
        var ground = Object.FindObjectOfType<BoxCollider>();
        // Makes sure the search found the ground and not some other box, since the test is about
        // to move it.
        Assert.Equal("Ground", ground.name);
        ground.transform.position += new Vector3(0f, -0.5f, 0f);
        PhysicsTestKit.Seconds(2f);
        // The ground went down by 0.5, so the body has to follow from a rest height near 0.6 to
        // near 0.1. One that stayed asleep would hang at the old height.
        Assert.InRange(rig.body.position.Y, 0.09f, 0.11f);

        // So does one given a velocity, as a spawn or a rescue does.
        PhysicsTestKit.Seconds(2f);
        Assert.True(rig.body.IsSleeping());
        rig.body.velocity = new Vector3(0f, 0f, 20f);
        PhysicsTestKit.Seconds(1f);
        Assert.InRange(rig.ForwardSpeed, 19f, 20.5f);
    }

    [Fact]
    public void Constant_torque_reaches_100_kmh_straight_with_wheels_rolling_at_road_speed()
    {
        var rig = SettledRig();
        rig.Drive(800f);
        float elapsed = 0f;
        // The time limit ends the loop if the car never gets there; the assert below then reports
        // the speed it reached.
        while (rig.SpeedKmh < 100f && elapsed < 30f)
        {
            PhysicsTestKit.Steps(1);
            elapsed += PhysicsTestKit.Step;
        }
        Assert.True(rig.SpeedKmh >= 100f, $"only {rig.SpeedKmh} km/h after {elapsed} s");
        Assert.InRange(elapsed, 5f, 15f);
        // Keeps rolling straight.
        PhysicsTestKit.Seconds(2f);
        Assert.True(MathF.Abs(rig.body.position.X) < 0.05f, $"drifted to x={rig.body.position.X}");
        Assert.True(MathF.Abs(Yaw(rig)) < 0.5f, $"yawed {Yaw(rig)} degrees");
        float speed = rig.ForwardSpeed;
        foreach (var w in rig.all)
        {
            // Revolutions per minute times circumference over 60 gives metres per second. At 100
            // km/h, or 27.8 m/s, a 0.35 m wheel turns at about 758 rpm.
            float wheelSpeed = w.rpm * 2f * MathF.PI * Radius / 60f;
            Assert.True(MathF.Abs(wheelSpeed - speed) < speed * 0.01f, $"{w.name}: wheel {wheelSpeed} m/s, car {speed} m/s");
            w.GetGroundHit(out var hit);
            Assert.True(MathF.Abs(hit.forwardSlip) < 0.05f && MathF.Abs(hit.sidewaysSlip) < 0.01f);
        }
    }

    [Fact]
    public void Wheelspin_launch_spins_the_driven_wheels_but_keeps_the_car_straight()
    {
        var rig = SettledRig();
        rig.Drive(2500f);
        PhysicsTestKit.Seconds(1f);
        rig.rearLeft.GetGroundHit(out var rear);
        rig.frontLeft.GetGroundHit(out var front);
        // Slip is read one second in, while the rear tyres are still spinning. The front wheel has
        // to keep rolling at road speed under the same launch.
        Assert.True(rear.forwardSlip > 0.5f, $"rear slip {rear.forwardSlip}");
        Assert.True(MathF.Abs(front.forwardSlip) < 0.05f, "the free wheels roll");
        PhysicsTestKit.Seconds(4f);
        Assert.True(rig.SpeedKmh > 40f);
        Assert.True(MathF.Abs(Yaw(rig)) < 2f, $"yawed {Yaw(rig)} degrees");
    }

    [Fact]
    public void Brake_torque_stops_the_car_without_reversing_and_holds_it()
    {
        var rig = SettledRig();
        rig.Drive(1500f);
        while (rig.SpeedKmh < 100f) PhysicsTestKit.Steps(1);
        // Throttle comes off before the brake goes on, so the stop measures brake torque alone.
        rig.Drive(0f);
        rig.Brake(1000f);
        float furthest = float.MinValue;
        for (int i = 0; i < 500; i++)
        {
            PhysicsTestKit.Steps(1);
            // Keeps the greatest Z reached; the gap between it and the final Z is how far the car
            // came back.
            furthest = MathF.Max(furthest, rig.body.position.Z);
            // The allowance of 0.5 rpm is about 0.02 m/s at the rim.
            foreach (var w in rig.all) Assert.True(w.rpm >= -0.5f, $"{w.name} turned backwards at {w.rpm} rpm");
        }
        // The body may rock back on its springs as it stops, but the car does not roll back.
        Assert.True(furthest - rig.body.position.Z < 0.02f, $"rolled back {furthest - rig.body.position.Z} m");
        Assert.True(MathF.Abs(rig.ForwardSpeed) < 0.01f);
        var stopped = rig.body.position;
        // The brake is still applied, so this checks that it holds the car and not just that it
        // slows it.
        PhysicsTestKit.Seconds(2f);
        Assert.True(Vector3.Distance(stopped, rig.body.position) < 0.005f);
    }

    [Fact]
    public void Steady_steer_holds_a_circle_of_the_geometric_radius()
    {
        var rig = SettledRig();
        rig.Drive(600f);
        while (rig.SpeedKmh < 40f) PhysicsTestKit.Steps(1);
        rig.Drive(0f);
        rig.Steer(5f);
        // Gives the yaw rate time to build up after the steer step, so the samples cover the
        // settled turn.
        PhysicsTestKit.Seconds(2f);
        var rates = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            PhysicsTestKit.Steps(1);
            rates.Add(rig.body.angularVelocity.Y);
        }
        // Turning without slip gives a yaw rate of speed times tan(steer) over wheelbase, with 2.7
        // in the wheelbase's place. At 11 m/s and 5 degrees that is about 0.36 rad/s.
        float expected = rig.ForwardSpeed * MathF.Tan(5f * Mathf.Deg2Rad) / 2.7f;
        Assert.True(rates.Min() > expected * 0.85f && rates.Max() < expected * 1.15f,
            $"yaw rate {rates.Min()}..{rates.Max()}, expected {expected}");
        Assert.True(rates.Max() - rates.Min() < expected * 0.05f, "the turn is steady");
        Assert.True(Vector3.Dot(rig.body.transform.up, Vector3.UnitY) > 0.99f, "stays upright");
    }

    [Fact]
    public void Rig_is_stable_at_300_kmh()
    {
        var rig = SettledRig();
        // Sets the torque on the wheels directly, so all four pull instead of what Drive would
        // power.
        foreach (var w in rig.all) w.motorTorque = 700f;
        float elapsed = 0f;
        while (rig.SpeedKmh < 300f && elapsed < 60f)
        {
            PhysicsTestKit.Steps(1);
            elapsed += PhysicsTestKit.Step;
        }
        Assert.True(rig.SpeedKmh >= 300f);
        foreach (var w in rig.all) w.motorTorque = 0f;
        // A lane-change sized steer: about half a g at this speed.
        rig.Steer(0.1f);
        float minUp = 1f, maxVy = 0f;
        for (int i = 0; i < 250; i++)
        {
            PhysicsTestKit.Steps(1);
            minUp = MathF.Min(minUp, Vector3.Dot(rig.body.transform.up, Vector3.UnitY));
            maxVy = MathF.Max(maxVy, MathF.Abs(rig.body.velocity.Y));
            Assert.All(rig.all, w => Assert.True(w.isGrounded));
        }
        // An up.y of 0.995 is a lean of about 5.7 degrees.
        Assert.True(minUp > 0.995f, $"rolled to up.y={minUp}");
        Assert.True(maxVy < 0.05f, $"bounced at {maxVy} m/s");
    }

    [Fact]
    public void A_minute_of_hard_random_driving_stays_finite_upright_and_on_the_road()
    {
        var rig = SettledRig();
        // The fixed seed repeats the same inputs on each run, so a failure can be replayed.
        // Adding, removing or reordering draws below changes the whole drive.
        var random = new Random(7);
        float maxSpeed = 0f;
        for (int second = 0; second < 60; second++)
        {
            // Each second a new mix of throttle (with wheelspin), braking (with lock-ups) and steering.
            float throttle = (float)random.NextDouble() * 3000f;
            float brake = random.NextDouble() < 0.3 ? (float)random.NextDouble() * 6000f : 0f;
            float steer = ((float)random.NextDouble() * 2f - 1f) * 30f;
            // Braking wins over throttle, so the two are not applied together.
            rig.Drive(brake > 0f ? 0f : throttle);
            rig.Brake(brake);
            rig.Steer(steer);
            foreach (var w in rig.all)
            {
                // Stiffness is changed on a local and assigned back through the property. About
                // one wheel in five gets half the side grip for this second, so left and right
                // often differ.
                var side = w.sidewaysFriction;
                side.stiffness = random.NextDouble() < 0.2 ? 0.5f : 1f;
                w.sidewaysFriction = side;
            }
            for (int i = 0; i < 50; i++)
            {
                PhysicsTestKit.Steps(1);
                var p = rig.body.position;
                // One sum covers three components: a NaN or infinity in any of them leaves the sum
                // non-finite.
                Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(rig.body.velocity.Length()));
                // 0.5 is the cosine of 60 degrees, the furthest the body may lean.
                Assert.True(Vector3.Dot(rig.body.transform.up, Vector3.UnitY) > 0.5f, $"rolled over at {second} s");
                foreach (var w in rig.all) Assert.True(float.IsFinite(w.rpm));
                maxSpeed = MathF.Max(maxSpeed, rig.SpeedKmh);
            }
        }
        Assert.True(maxSpeed > 30f, "it did drive");
        Assert.InRange(rig.body.position.Y, 0.3f, 1.2f);
    }

    [Fact]
    public void Wheel_in_the_air_reports_no_ground_and_hangs_at_full_travel()
    {
        PhysicsTestKit.Reset();
        var rig = new PhysicsRig(new Vector3(0f, 10f, 0f));
        // Without gravity the body stays up, and with no ground laid the wheels have nothing to
        // touch.
        rig.body.useGravity = false;
        rig.Drive(100f);
        PhysicsTestKit.Steps(10);
        var w = rig.rearLeft;
        Assert.False(w.isGrounded);
        Assert.False(w.GetGroundHit(out _));
        Assert.True(w.rpm > 0f, "motor torque spins a free wheel");
        w.GetWorldPose(out var pos, out _);
        // With no contact the wheel sits a full suspension distance below its origin, measured
        // along the wheel's own up axis.
        var expected = w.transform.position - w.transform.up * w.suspensionDistance;
        Assert.True(Vector3.Distance(expected, pos) < 1e-4f);
    }
}
