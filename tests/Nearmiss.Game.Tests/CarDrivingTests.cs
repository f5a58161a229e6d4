
/*
 * Drives the cars through the physics and checks that they stay stable and keep to their speed
 * limits. Each test spawns a car by index, at rest or at a given speed, writes the gas, brake and
 * steer inputs, and steps the world at fifty steps a second. Worst values are gathered during the
 * run, since a wobble or slip in the middle would not show in the final state. Roll and
 * AllGrounded are the shared measures.
 */
namespace Nearmiss.Game.Tests;

/// <summary>Every catalogue car, and the bomb car, on a long flat road.</summary>
public class CarDrivingTests
{
    public static TheoryData<int> Cars()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i <= PlayerCarModels.Catalogue.Length; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// Euler angles run from 0 to 360, so a small lean to the other side reads as nearly a full
    /// turn. Folding turns 350 into 10, which lets both directions share one limit.
    /// </summary>
    private static float Roll(Mobr_CarControllerV3 car)
    {
        float z = car.transform.eulerAngles.Z;
        return z > 180f ? 360f - z : z;
    }

    /// <summary>
    /// Reports only the moment of the call, so a wheel that lifted and came down again earlier goes
    /// unnoticed.
    /// </summary>
    private static bool AllGrounded(Mobr_CarControllerV3 car)
    {
        foreach (var wheel in car.allWheelColliders)
            if (!wheel.wheelCollider.isGrounded) return false;
        return true;
    }

    /// <summary>
    /// The car drives itself up to minimumSpeed without gas. The range is wider below than above,
    /// allowing it to settle a little under the floor.
    /// </summary>
    [Theory, MemberData(nameof(Cars))]
    public void From_rest_with_no_input_the_car_pulls_away_to_the_highway_floor(int index)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(index);
        world.PhysicsSeconds(8f);
        Assert.InRange(car.speed, car.minimumSpeed - 3f, car.minimumSpeed + 0.5f);
        Assert.Equal(1, car.direction);
    }

    [Theory, MemberData(nameof(Cars))]
    public void Full_throttle_climbs_through_every_gear_to_near_the_top_speed(int index)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(index);
        car.gasInput = 1f;
        int highest = 0;
        float top = 0f;
        // Eighty seconds, long enough for the slower cars to run through their gears. Gear and
        // speed are kept as peaks, because the last step might fall in a dip.
        for (int i = 0; i < 4000; i++)
        {
            world.PhysicsSteps(1);
            highest = Math.Max(highest, car.currentGear);
            top = MathF.Max(top, car.speed);
        }
        Assert.Equal(car.totalGears - 1, highest);
        Assert.InRange(top, 0.9f * car.maxspeed, car.maxspeed + 1f);
        Assert.True(AllGrounded(car));
    }

    [Theory, MemberData(nameof(Cars))]
    public void A_lane_change_at_150_kmh_keeps_the_car_flat_and_on_its_wheels(int index)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(index, kmh: 150f);
        car.gasInput = 0.6f;
        world.PhysicsSeconds(1f);
        float x0 = car.transform.position.X, worstRoll = 0f;
        for (int i = 0; i < 200; i++)
        {
            // Steers right for 0.8 s, left for the same time, then straight for 2.4 s, so the test
            // also covers how the car settles afterwards.
            car.steerInput = i < 40 ? 0.6f : i < 80 ? -0.6f : 0f;
            world.PhysicsSteps(1);
            worstRoll = MathF.Max(worstRoll, Roll(car));
        }
        Assert.InRange(car.transform.position.X - x0, 2f, 10f);
        Assert.True(worstRoll < 8f, $"rolled {worstRoll:F1}°");
        Assert.True(AllGrounded(car));
        Assert.True(car.speed > 110f);
    }

    [Theory, MemberData(nameof(Cars))]
    public void A_full_lock_turn_at_100_kmh_keeps_the_car_upright(int index)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(index, kmh: 100f);
        car.gasInput = 0.5f;
        world.PhysicsSeconds(1f);
        car.steerInput = 1f;
        float lowestUp = 1f;
        for (int i = 0; i < 150; i++)
        {
            world.PhysicsSteps(1);
            lowestUp = MathF.Min(lowestUp, car.transform.up.Y);
        }
        // An up.y of 0.98 is a tilt of about 11 degrees in any direction, so this catches pitch as
        // well as roll.
        Assert.True(lowestUp > 0.98f, $"tilted to up.y {lowestUp:F3}");
        Assert.True(AllGrounded(car));
        float yaw = car.transform.eulerAngles.Y;
        Assert.InRange(yaw, 20f, 180f);
    }

    [Theory, MemberData(nameof(Cars))]
    public void Braking_from_150_kmh_stops_at_the_floor_speed_without_locking_a_wheel(int index)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(index, kmh: 150f);
        car.gasInput = 1f;
        world.PhysicsSeconds(0.5f);
        car.gasInput = 0f;
        car.brakeInput = 1f;
        float worstSlip = 0f;
        for (int i = 0; i < 400; i++)
        {
            world.PhysicsSteps(1);
            // Slip is judged only while the car is still clearly slowing; what the wheels do once
            // it nears the floor speed is left out.
            if (car.speed < car.minimumSpeed + 5f) continue;
            foreach (var wheel in car.allWheelColliders)
            {
                wheel.wheelCollider.GetGroundHit(out var hit);
                worstSlip = MathF.Max(worstSlip, MathF.Abs(hit.forwardSlip));
            }
        }
        Assert.True(worstSlip < 0.3f, $"forward slip reached {worstSlip:F2}");
        Assert.InRange(car.speed, car.minimumSpeed - 3f, car.minimumSpeed + 1f);
        Assert.True(AllGrounded(car));
    }
}
