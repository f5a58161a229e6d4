/*
 * Checks the powertrain of Mobr_CarControllerV3: gear speeds and shifting, pedal mapping, boost,
 * rev limiter, fuel and key bindings. Each test builds its own GameWorld with a flat road and
 * takes a car from Bare or Spawn, so no state passes between tests. Some tests set inputs and then
 * advance physics, because the car updates its state during steps. Others set fields and read the
 * underscored inputs at once, because those are worked out when read. Speeds are in km/h, except
 * rigid.velocity, which is in m/s.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Game.Tests;

public class CarPowertrainTests
{
    [Fact]
    public void Default_gearbox_spreads_six_gears_over_the_top_speed()
    {
        var car = GameWorld.OnFlatRoad().Bare();
        // Gear tops are evenly spaced, 242 / 6 = 40.33 apart.
        float[] top = { 40.33f, 80.67f, 121f, 161.33f, 201.67f, 242f };
        // One entry fewer than the gears, because the top gear has no higher gear to shift into.
        // The spacing of 31.17 equals 0.85 * 220 / 6.
        float[] target = { 31.17f, 62.33f, 93.5f, 124.67f, 155.83f };
        Assert.Equal(top.Length, car.maxSpeedForGear.Length);
        Assert.Equal(target.Length, car.targetSpeedForGear.Length);
        for (int i = 0; i < top.Length; i++) Assert.Equal(top[i], car.maxSpeedForGear[i], 0.01f);
        for (int i = 0; i < target.Length; i++) Assert.Equal(target[i], car.targetSpeedForGear[i], 0.01f);
        // First gear peaks a fifth of the way up its range and gives out at its top.
        Assert.Equal(2.5f, car.engineTorqueCurve[0].Evaluate(top[0] / 5f), 0.001f);
        Assert.Equal(0f, car.engineTorqueCurve[0].Evaluate(top[0]), 0.001f);
        // Far past the end of sixth gear the curve reads negative, so it holds the car back
        // instead of pulling.
        Assert.Equal(-3f, car.engineTorqueCurve[5].Evaluate(1000f), 0.001f);
    }

    [Fact]
    public void Automatic_gearbox_shifts_up_and_down_at_the_gear_speeds()
    {
        var world = GameWorld.OnFlatRoad();
        // The tuning is pinned because the shift speeds expected below are derived from these
        // three numbers.
        var car = world.Spawn(2, tune: c => { c.maxspeed = 220f; c.totalGears = 6; c.gearShiftingThreshold = 0.85f; });
        var ups = new List<(int from, float speed)>();
        var downs = new List<(int from, float speed)>();
        bool shifting = false;
        // Must run after each single step, as it detects the moment changingGear turns true. A
        // shift that lasts several steps is then recorded once, with the gear being left still in
        // currentGear. The throttle tells the two lists apart: it is 1 in the first loop and 0 in
        // the second.
        void Watch()
        {
            if (car.changingGear && !shifting) (car.speed > 0f && car.gasInput > 0f ? ups : downs).Add((car.currentGear, car.speed));
            shifting = car.changingGear;
        }

        car.gasInput = 1f;
        // The step limit ends the loop if the car never reaches top gear, so the counts below fail
        // instead of the test hanging.
        for (int i = 0; i < 2500 && car.currentGear < 5; i++) { world.PhysicsSteps(1); Watch(); }
        // Gives the last upshift time to finish before the car starts braking.
        world.PhysicsSeconds(1f);
        car.gasInput = 0f;
        car.brakeInput = 1f;
        for (int i = 0; i < 1500 && car.currentGear > 0; i++) { world.PhysicsSteps(1); Watch(); }

        // Upshifts come at 90% of the target speed and downshifts at 70%: with a first target of
        // 31.17 that is 28.05 and 21.82. The gap between them keeps the gearbox from shifting back
        // and forth around one speed.
        float[] upAt = { 28.05f, 56.1f, 84.15f, 112.2f, 140.25f };
        float[] downBelow = { 21.82f, 43.63f, 65.45f, 87.27f, 109.08f };
        Assert.Equal(5, ups.Count);
        for (int g = 0; g < 5; g++)
        {
            Assert.Equal(g, ups[g].from);
            // The range opens upward only, because the shift is seen on a step after the speed has
            // passed the threshold. Downshifts below mirror this.
            Assert.InRange(ups[g].speed, upAt[g], upAt[g] + 2.5f);
        }
        Assert.Equal(5, downs.Count);
        for (int k = 0; k < 5; k++)
        {
            var (from, speed) = downs[k];
            Assert.Equal(5 - k, from);
            // Leaving gear 5 is judged by the last entry, 109.08, since entry n belongs to the
            // change between gears n and n + 1.
            Assert.InRange(speed, downBelow[from - 1] - 2.5f, downBelow[from - 1]);
        }
    }

    [Fact]
    public void Raising_the_top_speed_regenerates_the_curves_and_drops_to_first_gear()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(2, kmh: 120f);
        car.gasInput = 1f;
        world.PhysicsSeconds(3f);
        // Makes sure the car is well above first gear, or the drop to gear 0 below would prove
        // nothing.
        Assert.True(car.currentGear >= 3);
        var before = car.engineTorqueCurve;

        // Only maxspeed is written; the next step notices the change, copies it to orgMaxSpeed and
        // rebuilds the curves. The new last gear ends at 1.1 * 260 = 286.
        car.maxspeed = 260f;
        world.PhysicsSteps(1);
        Assert.Equal(0, car.currentGear);
        Assert.Equal(260f, car.orgMaxSpeed);
        Assert.NotSame(before, car.engineTorqueCurve);
        Assert.Equal(1.1f * 260f, car.maxSpeedForGear[^1], 0.01f);
    }

    [Fact]
    public void A_gearbox_without_gears_is_reported_and_gets_one()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare(c => c.totalGears = 0);
        Assert.True(world.Logged(LogLevel.Error, Mobr_CarControllerV3.GearZeroError));
        // The count is corrected while the car is being set up, before any step has run.
        Assert.Equal(1, car.totalGears);
        world.PhysicsSteps(5);
        Assert.Single(car.engineTorqueCurve);
    }

    /// <summary>
    /// gasInput is left alone, so the throttle read here comes from minGasInput: full up to 10
    /// km/h, 0.75 at 15 and none from 20 upward.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(15f, 0.75f)]
    [InlineData(20f, 0f)]
    [InlineData(40f, 0f)]
    public void Below_the_highway_floor_the_car_gives_itself_throttle(float kmh, float expected)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare();
        car.rigid.velocity = new Vector3(0f, 0f, kmh / 3.6f);
        world.PhysicsSteps(1);
        Assert.Equal(expected, car.minGasInput, 0.02f);
        Assert.Equal(MathF.Min(1f, expected), car._gasInput, 0.02f);

        // A stopped engine gets no automatic throttle, whatever the speed.
        car.KillEngine();
        world.PhysicsSteps(1);
        Assert.Equal(0f, car.minGasInput);
        Assert.Equal(0f, car._gasInput);
    }

    /// <summary>
    /// At 10 km/h both brakes are suppressed. At exactly 20 the handbrake works but the foot brake
    /// still does not; it needs more than 20. In reverse the pedals trade places, so gas 1 arrives
    /// as brake 1, unless the gearbox is semi-automatic.
    /// </summary>
    [Theory]
    // speed, gas, brake, handbrake, direction, semi-automatic -> wheels' throttle, brake, handbrake
    [InlineData(10f, 0f, 1f, 1f, 1, false, 1f, 0f, 0f)]
    [InlineData(20f, 0f, 1f, 1f, 1, false, 0f, 0f, 1f)]
    [InlineData(20.5f, 0f, 1f, 1f, 1, false, 0f, 1f, 1f)]
    [InlineData(50f, 0.7f, 0.3f, 0f, 1, false, 0.7f, 0.3f, 0f)]
    [InlineData(50f, 1f, 0f, 0f, -1, false, 0f, 1f, 0f)]
    [InlineData(50f, 0f, 1f, 0f, -1, false, 1f, 0f, 0f)]
    [InlineData(50f, 1f, 0f, 0f, -1, true, 1f, 0f, 0f)]
    public void Pedals_reach_the_wheels_through_the_floor_and_the_reverse_swap(float kmh, float gas, float brake, float handbrake,
        int direction, bool semiAutomatic, float wheelGas, float wheelBrake, float wheelHandbrake)
    {
        var car = GameWorld.OnFlatRoad().Bare(c => c.semiAutomaticGear = semiAutomatic);
        car.speed = kmh;
        // No physics step runs in this test, so the automatic throttle has to be set by hand.
        car.minGasInput = kmh < 20f ? 1f : 0f;
        car.gasInput = gas;
        car.brakeInput = brake;
        car.handbrakeInput = handbrake;
        car.direction = direction;
        Assert.Equal(wheelGas, car._gasInput, 0.001f);
        Assert.Equal(wheelBrake, car._brakeInput, 0.001f);
        Assert.Equal(wheelHandbrake, car._handbrakeInput, 0.001f);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_engages_reverse_and_backs_the_car_away()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(2);
        car.brakeInput = 1f;
        // Once direction is -1 the held brake pedal acts as throttle, which is what pushes the car
        // backwards.
        world.PhysicsSeconds(2f);
        Assert.Equal(-1, car.direction);
        Assert.True(car.transform.InverseTransformDirection(car.rigid.velocity).Z < -1f);

        // Let go and the car rolls back to a crawl, then the box finds first gear and drives on.
        car.brakeInput = 0f;
        for (int i = 0; i < 1000 && car.direction != 1; i++) world.PhysicsSteps(1);
        Assert.Equal(1, car.direction);
        // No gas is pressed here; the automatic throttle at low speed moves the car forward.
        world.PhysicsSeconds(3f);
        Assert.True(car.transform.InverseTransformDirection(car.rigid.velocity).Z > 1f);
    }

    /// <summary>
    /// A result of 1 means no boost. The nitrous level must be above 5, so exactly 5 gives nothing,
    /// and a throttle of 0.4 is not open enough.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 1f, 1f)]
    [InlineData(true, 5.1f, 1f, 2.5f)]
    [InlineData(true, 50f, 0.4f, 1f)]
    [InlineData(false, 50f, 1f, 1f)]
    public void Boost_reaches_the_wheels_only_with_nitrous_left_and_the_throttle_open(bool useNos, float nos, float gas, float expected)
    {
        var car = GameWorld.OnFlatRoad().Bare(c => c.useNOS = useNos);
        car.NoS = nos;
        car.minGasInput = 0f;
        car.gasInput = gas;
        car.boostInput = 2.5f;
        Assert.Equal(expected, car._boostInput);
    }

    [Fact]
    public void Nitrous_burns_while_boosting_and_refills_after_three_seconds_up_to_full()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare(c => c.useNOS = true);
        car.rigid.velocity = new Vector3(0f, 0f, 30f);
        car.gasInput = 1f;
        car.boostInput = 2.5f;
        world.PhysicsSeconds(1f);
        // One second of boost burns 25 of the initial 100.
        Assert.Equal(75f, car.NoS, 0.01f);

        car.boostInput = 1f;
        world.PhysicsSeconds(3f);
        // The level has to stay put for the whole three-second wait.
        Assert.Equal(75f, car.NoS, 0.01f);
        world.PhysicsSeconds(1f);
        // Two thirds of the burn rate once the wait is over.
        Assert.Equal(75f + 0.98f * 25f / 1.5f, car.NoS, 0.4f);
        world.PhysicsSeconds(3f);
        // Refilling stops once the level has reached 100, so the last step may overshoot by at
        // most one step's refill.
        Assert.InRange(car.NoS, 100f, 100f + 25f / 1.5f * GameWorld.PhysicsStep);
    }

    [Fact]
    public void Rev_limiter_cuts_at_the_red_line_and_releases_only_below_95_percent()
    {
        var car = GameWorld.OnFlatRoad().Bare(c => c.useRevLimiter = true);
        (float rpm, bool cut)[] sequence = { (6900f, false), (7000f, true), (6700f, true), (6660f, true), (6640f, false), (6800f, false) };
        foreach (var (rpm, cut) in sequence)
        {
            car.engineRPM = rpm;
            car.RevLimiter();
            Assert.Equal(cut, car.cutGas);
        }
        car.cutGas = true;
        Assert.Equal(0f, car._gasInput);
    }

    [Fact]
    public void An_empty_tank_stops_the_engine_and_a_delayed_start_takes_a_second()
    {
        var world = GameWorld.OnFlatRoad();
        // So little fuel runs out within the first second, and the level must stop at exactly
        // zero.
        var car = world.Bare(c => { c.useFuelConsumption = true; c.fuelTank = 0.001f; });
        world.PhysicsSeconds(1f);
        Assert.Equal(0f, car.fuelTank);
        Assert.False(car.engineRunning);
        Assert.Equal(0f, car._gasInput);

        car.fuelTank = 10f;
        car.StartEngine();
        // The checks at 0.9 s and 1.1 s bracket the one-second delay.
        world.PhysicsSeconds(0.9f);
        Assert.False(car.engineRunning);
        world.PhysicsSeconds(0.2f);
        Assert.True(car.engineRunning);
        Assert.Equal(1f, car.fuelInput);
    }

    [Fact]
    public void Keyboard_drives_through_the_settings_key_bindings()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare();
        car.canControl = true;
        var s = car.MobrSettings;
        world.Input.Press(KeyCode.DownArrow);
        world.Input.Press(s.handbrakeKB);
        world.Input.Press(s.boostKB);
        world.Input.Press(s.lowBeamHeadlightsKB);
        world.Input.Press(s.leftIndicatorKB);
        // Thirty steps give the pedal values time to build up. The down arrow feeds both pedals,
        // driving gasInput negative while brakeInput rises.
        world.PhysicsSteps(30);
        Assert.True(car.brakeInput > 0.9f);
        Assert.True(car.gasInput < -0.9f);
        Assert.Equal(1f, car.handbrakeInput);
        Assert.Equal(2.5f, car.boostInput);
        Assert.True(car.lowBeamHeadLightsOn);
        Assert.Equal(Mobr_CarControllerV3.IndicatorsOn.Left, car.indicatorsOn);

        world.Input.ReleaseAll();
        // A step with all keys up lets the release register, so that the next press of the
        // indicator key counts as a new one and toggles it off.
        world.PhysicsSteps(1);
        world.Input.Press(s.leftIndicatorKB);
        world.Input.Press(s.startEngineKB);
        world.PhysicsSteps(1);
        Assert.Equal(Mobr_CarControllerV3.IndicatorsOn.Off, car.indicatorsOn);
        Assert.False(car.engineRunning);
        Assert.Equal(0f, car.handbrakeInput);
    }
}
