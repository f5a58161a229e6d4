/*
 * Checks steering, stability and braking of the car on a flat road, including the highway assists
 * that keep it moving, centred and upright. Each test builds its own GameWorld and car, sets the
 * pose, speed or inputs, and then either runs physics steps or calls a wheel's ApplySteering
 * directly. Tests that call AddRoadPool cover behaviour tied to the road, such as the edges, the
 * reset to the middle and the brake assist. When a pose is set by hand, the transform and the
 * rigid body get the same rotation before stepping.
 */
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Game.Tests;

public class CarSteeringTests
{
    /// <summary>
    /// The limit falls in a straight line by 5 degrees over 250 km/h, so 125 gives 20 - 2.5 = 17.5,
    /// and stays at 15 beyond that.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(125f, 17.5f)]
    [InlineData(250f, 15f)]
    [InlineData(320f, 15f)]
    public void Steering_limit_narrows_from_20_to_15_degrees_by_250_kmh(float kmh, float limit)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare();
        car.rigid.velocity = new Vector3(0f, 0f, kmh / 3.6f);
        world.PhysicsSteps(1);
        Assert.Equal(limit, car.steerAngle, 0.01f);
    }

    /// <summary>
    /// Waking pulls 45 down to 40 and 5 up to 10, while orgSteerAngle keeps the authored value. The
    /// first step then brings the authored angle back, so code that reads steerAngle before it sees
    /// the clamped one.
    /// </summary>
    [Theory]
    [InlineData(45f, 40f, 45f)]
    [InlineData(5f, 10f, 5f)]
    public void Racing_clamp_of_the_template_steer_angle_lasts_only_until_the_first_step(float authored, float afterWaking, float afterStep)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare(c => c.steerAngle = authored);
        Assert.Equal(afterWaking, car.steerAngle);
        Assert.Equal(authored, car.orgSteerAngle);
        // The racing behaviour also swaps the stock assists for the highway ones.
        Assert.False(car.ABS || car.TCS || car.ESP || car.tractionHelper);
        Assert.True(car.rigid.angularDrag >= 5f);
        world.PhysicsSteps(1);
        Assert.Equal(afterStep, car.steerAngle, 0.001f);
    }

    /// <summary>
    /// Full scale is 20 degrees: a yaw of 10 gives -0.5, and 40 is held at -1. A yaw of 350 must
    /// count as -10, not as a large right turn.
    /// </summary>
    [Theory]
    [InlineData(10f, -0.5f)]
    [InlineData(350f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(40f, -1f)]
    public void Heading_indicator_reads_a_right_turn_as_negative(float yaw, float expected)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare();
        car.transform.rotation = Quat.Euler(0f, yaw, 0f);
        car.rigid.rotation = car.transform.rotation;
        world.PhysicsSteps(1);
        Assert.Equal(expected, car.verticalAngle, 0.01f);
    }

    /// <summary>
    /// The angle is the sum of steer input and both indicators, times 20. At x = 13.6, steering
    /// further right is dropped, leaving only the edge term, 0.25 * 20 = 5. Steering inward still
    /// counts in full: (-1 + 0.25) * 20 = -15. The left edge mirrors this.
    /// </summary>
    [Theory]
    // x, steer input, heading indicator, edge indicator -> front wheel angle (steer limit 20)
    [InlineData(0f, 0.5f, 0f, 0f, 10f)]
    [InlineData(0f, 0.5f, -0.5f, 0f, 0f)]
    [InlineData(13.6f, 1f, 0f, 0f, 0f)]
    [InlineData(13.6f, -1f, 0f, 0f, -20f)]
    [InlineData(13.6f, 1f, 0f, 0.25f, 5f)]
    [InlineData(13.6f, -1f, 0f, 0.25f, -15f)]
    [InlineData(-13.6f, -1f, 0f, 0f, 0f)]
    [InlineData(-13.6f, 1f, 0f, -0.25f, 15f)]
    public void Front_wheels_steer_back_to_the_road_heading_and_only_inward_past_the_edges(float x, float steer, float heading,
        float edge, float expected)
    {
        var world = GameWorld.OnFlatRoad();
        world.AddRoadPool();
        var car = world.Spawn(2, new Vector3(x, 0f, 0f), tune: c => c.steerAngle = 20f);
        car.steerInput = steer;
        car.verticalAngle = heading;
        car.roadAngle = edge;
        foreach (var wheel in new[] { car.FrontLeftWheelCollider, car.FrontRightWheelCollider })
        {
            // Called directly because a physics step would recompute the heading indicator set
            // above.
            wheel.ApplySteering();
            Assert.Equal(expected, wheel.wheelCollider.steerAngle, 0.001f);
        }
    }

    /// <summary>
    /// The first three rows each break one condition: speed, sideways position or height. The last
    /// row is off centre but within bounds and must be left alone.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, 0f, true)]
    [InlineData(30f, 11f, 0f, true)]
    [InlineData(30f, 0f, 11f, true)]
    [InlineData(30f, 5f, 0f, false)]
    public void A_car_too_slow_or_off_the_road_is_put_back_in_the_middle(float kmh, float x, float y, bool reset)
    {
        var world = GameWorld.OnFlatRoad();
        world.AddRoadPool();
        var car = world.Spawn(2, new Vector3(x, y, 50f), kmh);
        // The yaw of 30 degrees lets the test see that a reset also straightens the car.
        car.transform.rotation = Quat.Euler(0f, 30f, 0f);
        car.rigid.rotation = car.transform.rotation;
        world.PhysicsSteps(1);
        var p = car.transform.position;
        if (reset)
        {
            Assert.Equal(0f, p.X, 0.05f);
            Assert.Equal(2f, p.Y, 0.05f);
            // The car is placed 10 m further along than its start at 50. The margin covers its
            // travel during the step.
            Assert.InRange(p.Z, 60f, 60.3f);
            Assert.True(Quat.Angle(car.transform.rotation, Quaternion.Identity) < 0.5f);
            // The reset also replaces the velocity with 10 m/s straight down the road, which is 36
            // km/h.
            Assert.Equal(10f, car.rigid.velocity.Z, 0.1f);
            Assert.Equal(0f, car.rigid.velocity.X, 0.01f);
        }
        else Assert.Equal(x, p.X, 0.2f);
    }

    [Theory]
    // handbrake -> rear brake as a share of the brake torque, rear side grip
    [InlineData(1f, 1.5f, 0.7f)]
    [InlineData(0.5f, 0.75f, 1f)]
    public void Handbrake_brakes_only_the_rear_cuts_its_grip_when_pulled_hard_and_opens_the_clutch(float handbrake, float rearShare, float grip)
    {
        var world = GameWorld.OnFlatRoad();
        // A speed of 80 km/h keeps the car above the floor below which the handbrake is ignored.
        var car = world.Spawn(2, kmh: 80f);
        world.PhysicsSeconds(0.5f);
        car.handbrakeInput = handbrake;
        world.PhysicsSteps(2);
        // The rear torque is 1.5 times the brake torque, scaled by the handbrake, so half a pull
        // gives 0.75. Rear grip drops to 0.7 only in the full-pull row, while the clutch opens
        // fully in both.
        Assert.Equal(car.brakeTorque * rearShare, car.RearLeftWheelCollider.wheelCollider.brakeTorque, 0.5f);
        Assert.Equal(car.brakeTorque * rearShare, car.RearRightWheelCollider.wheelCollider.brakeTorque, 0.5f);
        Assert.Equal(0f, car.FrontLeftWheelCollider.wheelCollider.brakeTorque);
        Assert.Equal(grip, car.RearLeftWheelCollider.wheelCollider.sidewaysFriction.stiffness, 0.001f);
        Assert.Equal(1f, car.FrontLeftWheelCollider.wheelCollider.sidewaysFriction.stiffness, 0.001f);
        Assert.Equal(1f, car.clutchInput);
    }

    [Fact]
    public void Brakes_act_only_above_the_highway_floor()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(2);
        car.brakeInput = 1f;
        car.handbrakeInput = 1f;
        for (int i = 0; i < 100; i++)
        {
            world.PhysicsSteps(1);
            // Steps above the floor are skipped, since brakes may act there. At or below it no
            // wheel may brake, even with both brake inputs held at full.
            if (car.speed > car.minimumSpeed) continue;
            foreach (var wheel in car.allWheelColliders) Assert.Equal(0f, wheel.wheelCollider.brakeTorque);
        }
    }

    [Fact]
    public void Anti_lock_brakes_release_a_wheel_whose_slip_reaches_the_threshold()
    {
        var world = GameWorld.OnFlatRoad();
        // The high brake torque is there to make the wheels slip enough for the anti-lock to step
        // in.
        var car = world.Spawn(2, kmh: 120f, tune: c => c.brakeTorque = 12000f);
        world.PhysicsSteps(1);
        // Switched on after spawning, because the racing behaviour turns the stock assists off
        // when the car wakes.
        car.ABS = true;
        car.brakeInput = 1f;
        var wheel = car.FrontLeftWheelCollider;
        int released = 0, braked = 0;
        for (int i = 0; i < 150 && car.speed > 30f; i++)
        {
            // The slip is read before the step, because the brake torque set during that step
            // depends on the contact from before it.
            wheel.wheelCollider.GetGroundHit(out var before);
            world.PhysicsSteps(1);
            float applied = wheel.wheelCollider.brakeTorque;
            if (MathF.Abs(before.forwardSlip) >= car.ABSThreshold) { Assert.Equal(0f, applied); released++; }
            else { Assert.Equal(car.brakeTorque, applied, 0.5f); braked++; }
        }
        // Both branches must have run, or the loop could pass without ever testing a release or a
        // normal braking step.
        Assert.True(released > 0 && braked > 0);
    }

    /// <summary>
    /// The strength is capped at 1 from level 10 up, but a negative level stays negative. It is not
    /// simply a tenth of the level: 4 gives 0.22.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.22f)]
    [InlineData(10f, 1f)]
    [InlineData(12f, 1f)]
    [InlineData(-3f, -0.3f)]
    public void Handling_level_sets_both_steering_assist_strengths(float level, float strength)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare(c => c.highwaySteeringHelper = level);
        world.PhysicsSteps(1);
        Assert.Equal(strength, car.steerHelperLinearVelStrength, 0.001f);
        Assert.Equal(strength, car.steerHelperAngularVelStrength, 0.001f);
    }

    [Fact]
    public void Highway_brake_assist_slows_the_car_along_the_road_above_the_floor()
    {
        var assisted = GameWorld.OnFlatRoad();
        assisted.AddRoadPool();
        var a = assisted.Spawn(2, kmh: 100f);
        assisted.PhysicsSeconds(0.2f);
        a.brakeInput = 1f;
        assisted.PhysicsSeconds(1f);

        // The second run differs only in having no road pool, which leaves the car without the
        // assist.
        var plain = GameWorld.OnFlatRoad();
        var b = plain.Spawn(2, kmh: 100f);
        plain.PhysicsSeconds(0.2f);
        b.brakeInput = 1f;
        plain.PhysicsSeconds(1f);
        // The assist adds its level in m/s² on top of the wheel brakes.
        Assert.InRange(b.rigid.velocity.Z - a.rigid.velocity.Z, a.highwayBrakingHelper * 0.8f, a.highwayBrakingHelper * 1.2f);
    }

    [Fact]
    public void A_car_on_its_side_is_righted_after_three_seconds()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(2, new Vector3(0f, 1f, 0f));
        car.transform.rotation = Quat.Euler(0f, 20f, 90f);
        car.rigid.rotation = car.transform.rotation;
        world.PhysicsSeconds(2.5f);
        // The timer must be counting at 2.5 s without having righted the car yet; the next second
        // takes it past three.
        Assert.True(car.resetTime > 2f);
        world.PhysicsSeconds(1f);
        // Righting removes the roll but keeps the heading of 20 degrees.
        Assert.Equal(20f, car.transform.eulerAngles.Y, 1f);
        Assert.True(car.transform.up.Y > 0.95f);
    }

    [Fact]
    public void Wheel_camber_tilts_the_right_side_positive_and_the_left_negative()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(2);
        car.FrontRightWheelCollider.camber = 3f;
        car.FrontLeftWheelCollider.camber = 3f;
        world.PhysicsSteps(3);
        Assert.Equal(3f, car.FrontRightWheelCollider.transform.localEulerAngles.Z, 0.01f);
        // Euler angles are reported from 0 to 360, so a tilt of -3 reads as 357.
        Assert.Equal(357f, car.FrontLeftWheelCollider.transform.localEulerAngles.Z, 0.01f);
    }
}
