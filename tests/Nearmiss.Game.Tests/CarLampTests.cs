/*
 * Tests the lamps of the player cars and the way the body leans. Lamps and Beam pick out lamps of
 * one type and the light each one drives; a test then sets the car's light, brake or indicator
 * state and lets steps or frames pass before reading intensities. The waits matter because
 * brightness is read only once it has had time to settle. The last tests cover the chassis with
 * and without its joint, and the light pools. Those read Mobr_Settings, which must be changed
 * after the world is set up and before the car is spawned.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using LampType = Nearmiss.Game.Vehicle.Mobr_Light.LightType;

namespace Nearmiss.Game.Tests;

public class CarLampTests
{
    /// <summary>
    /// Catalogue positions chosen for their lamp kits: the first has neither separate high beams
    /// nor park lamps, the second has high beams and the third park lamps.
    /// </summary>
    private const int Hatch = 0, Sedan = 1, Coupe = 2;

    /// <summary>
    /// Passing true includes inactive objects, so lamps are also found on templates that are not
    /// switched on.
    /// </summary>
    private static Mobr_Light[] Lamps(Component car, LampType type) =>
        Array.FindAll(car.GetComponentsInChildren<Mobr_Light>(true), l => l.lightType == type);

    private static Light Beam(Mobr_Light lamp) => lamp.GetComponent<Light>();

    public static TheoryData<int> Cars()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i <= PlayerCarModels.Catalogue.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_player_car_and_the_bomb_van_carries_a_full_set_of_lamps(int car)
    {
        var look = GameWorld.Look(car);
        // The index one past the catalogue selects the bomb vehicle, matching the inclusive bound
        // in Cars.
        var template = car < PlayerCarModels.Catalogue.Length ? Zarn_PlayerCars.Instance.cars[car].playerCar : Zarn_PlayerCars.Instance.bombedVehicleForBombMode;
        var kit = CarLamps.KitOf(look.name);
        Assert.Equal(2, Lamps(template.transform, LampType.HeadLight).Length);
        Assert.Equal(2, Lamps(template.transform, LampType.BrakeLight).Length);
        Assert.Equal(2, Lamps(template.transform, LampType.ReverseLight).Length);
        Assert.Equal(4, Lamps(template.transform, LampType.Indicator).Length);
        // High beams and park lamps are optional, so the expected count comes from the car's kit
        // flags. A car without the flag must have none at all.
        Assert.Equal((kit & CarLamps.LampKit.HighBeams) != 0 ? 2 : 0, Lamps(template.transform, LampType.HighBeamHeadLight).Length);
        Assert.Equal((kit & CarLamps.LampKit.ParkLamps) != 0 ? 4 : 0, Lamps(template.transform, LampType.ParkLight).Length);
        foreach (var lamp in template.GetComponentsInChildren<Mobr_Light>(true))
        {
            // Every lamp rides on the body, glows through a lens and has a light to drive.
            Assert.True(lamp.transform.IsChildOf(template.GetComponent<Mobr_CarControllerV3>().chassis.transform));
            Assert.NotNull(lamp.lens);
            Assert.NotNull(lamp.GetComponent<Light>());
        }
        Assert.All(Lamps(template.transform, LampType.HeadLight), h => Assert.StartsWith("Headlight", h.name));
    }

    [Theory]
    [InlineData(RoadScenes.HighwayBuildIndex, false)]   // by day the beams stay off
    [InlineData(RoadScenes.RainyBuildIndex, true)]
    [InlineData(RoadScenes.CityNightBuildIndex, true)]
    public void Head_lamp_beams_follow_the_low_beam_switch(int buildIndex, bool lit)
    {
        var world = new GameWorld();
        SceneManager.LoadSceneNow(buildIndex);
        world.Frames(2);
        var heads = Lamps(world.Car, LampType.HeadLight);
        Assert.Equal(2, heads.Length);
        // Gives the intensity time to reach its final value before it is compared to two decimals.
        world.Frames(30);
        Assert.All(heads, h => Assert.Equal(lit ? 0.6f : 0f, Beam(h).intensity, 2));

        world.Car.lowBeamHeadLightsOn = !lit;
        world.Frames(30);
        Assert.All(heads, h => Assert.Equal(lit ? 0f : 0.6f, Beam(h).intensity, 2));
    }

    [Theory]
    // Head lamps that double as high beams: dipped low beams, or a long straight beam.
    [InlineData(Hatch, true, false, 0.6f, 50f, 90f, 10f, -1f)]
    [InlineData(Hatch, true, true, 1f, 200f, 45f, 0f, -1f)]
    [InlineData(Hatch, false, true, 1f, 200f, 45f, 0f, -1f)]
    [InlineData(Hatch, false, false, 0f, 50f, 90f, 6f, -1f)]
    // Separate high beams: the head lamps stay low beams, the high beams carry the long beam.
    [InlineData(Sedan, true, false, 0.6f, 50f, 90f, 6f, 0f)]
    [InlineData(Sedan, true, true, 0.6f, 50f, 90f, 6f, 1f)]
    [InlineData(Sedan, false, true, 0f, 50f, 90f, 6f, 1f)]
    public void Head_lamps_reach_their_beam(int car, bool low, bool high, float intensity, float range, float cone, float dip, float highBeam)
    {
        var world = GameWorld.OnFlatRoad();
        var c = world.Spawn(car);
        c.lowBeamHeadLightsOn = low;
        c.highBeamHeadLightsOn = high;
        world.PhysicsSteps(40);

        foreach (var head in Lamps(c, LampType.HeadLight))
        {
            var light = Beam(head);
            Assert.Equal(intensity, light.intensity, 3);
            Assert.Equal(range, light.range);
            Assert.Equal(cone, light.spotAngle);
            // DeltaAngle brings the angle into the range around zero, so a pitch read as nearly
            // 360 compares as a small negative one.
            Assert.Equal(dip, Mathf.DeltaAngle(0f, Quat.ToEuler(head.transform.localRotation).X), 2);
        }
        var highBeams = Lamps(c, LampType.HighBeamHeadLight);
        // Ties the two facts together: a pair of high beams exists exactly when the row expects a
        // value for them.
        Assert.Equal(highBeam >= 0f, highBeams.Length == 2);
        foreach (var h in highBeams)
        {
            Assert.Equal(highBeam, Beam(h).intensity, 3);
            Assert.Equal(200f, Beam(h).range);
            Assert.Equal(45f, Beam(h).spotAngle);
        }
    }

    [Theory]
    // Without park lamps the brake lamps are the tail lamps at night.
    [InlineData(Hatch, false, 0f, 0f, 0f)]
    [InlineData(Hatch, true, 0f, 0.25f, -1f)]
    [InlineData(Hatch, true, 1f, 1f, -1f)]
    [InlineData(Hatch, false, 1f, 1f, -1f)]
    // With park lamps the brake lamps stay dark until the brake is pressed.
    [InlineData(Coupe, true, 0f, 0f, 0.25f)]
    [InlineData(Coupe, true, 1f, 1f, 0.25f)]
    [InlineData(Coupe, false, 1f, 1f, 0f)]
    public void Brake_and_park_lamps_follow_the_brake_and_the_low_beams(int car, bool low, float brake, float brakeLamp, float parkLamp)
    {
        var world = GameWorld.OnFlatRoad();
        // Starts at speed because holding the brake at a standstill puts the gearbox into reverse,
        // which would be a different case.
        var c = world.Spawn(car, kmh: 90f);
        c.lowBeamHeadLightsOn = low;
        c.brakeInput = brake;
        world.PhysicsSteps(30);

        foreach (var lamp in Lamps(c, LampType.BrakeLight)) Assert.Equal(brakeLamp, Beam(lamp).intensity, 2);
        var parks = Lamps(c, LampType.ParkLight);
        // As above, -1 demands that the car has no park lamps. In the rows with low beams and
        // brake together the brake lamp reads 1, so the tail glow of 0.25 is replaced and not
        // added.
        if (parkLamp < 0f) Assert.Empty(parks);
        foreach (var lamp in parks) Assert.Equal(parkLamp, Beam(lamp).intensity, 2);
    }

    [Fact]
    public void A_lamp_lens_glows_with_its_light_so_braking_shows_by_day()
    {
        var world = GameWorld.OnFlatRoad();
        var c = world.Spawn(Hatch, kmh: 90f);
        var lamp = Lamps(c, LampType.BrakeLight)[0];
        world.PhysicsSteps(30);
        var lens = lamp.lens.sharedMaterials[0];
        // The lens must have a material of its own. If it were shared with the template, braking
        // in one car would light the lenses of others built from it.
        Assert.NotSame(lens, Zarn_PlayerCars.Instance.cars[Hatch].playerCar.GetComponentsInChildren<Mobr_Light>(true)[0].lens.sharedMaterials[0]);
        Assert.Equal(0f, lens.GetColor("_EmissionColor").r, 2);

        c.brakeInput = 1f;
        world.PhysicsSteps(30);
        // Reads the same material object as before the brake was pressed, so the glow has to be
        // written into it and not into a fresh copy.
        float braking = lens.GetColor("_EmissionColor").r;
        Assert.True(braking > 1f, $"brake lens glows {braking}");
    }

    [Fact]
    public void Reverse_lamps_light_while_the_gearbox_runs_backwards()
    {
        var world = GameWorld.OnFlatRoad();
        var c = world.Spawn(Hatch);
        // From rest, a held brake takes the car into reverse, and two seconds are enough for the
        // lamps to reach full brightness.
        c.brakeInput = 1f;
        world.PhysicsSeconds(2f);
        Assert.Equal(-1, c.direction);
        Assert.All(Lamps(c, LampType.ReverseLight), l => Assert.Equal(1f, Beam(l).intensity, 2));
        c.brakeInput = 0f;
        // Stops the car at once, so that the gearbox can return to forward without first having to
        // roll to a halt.
        c.rigid.velocity = Vector3.Zero;
        world.PhysicsSeconds(1f);
        Assert.Equal(1, c.direction);
        Assert.All(Lamps(c, LampType.ReverseLight), l => Assert.Equal(0f, Beam(l).intensity, 2));
    }

    [Fact]
    public void Left_indicators_blink_once_a_second_with_one_click_per_flash_and_the_right_side_stays_dark()
    {
        var world = GameWorld.OnFlatRoad();
        var c = world.Spawn(Hatch);
        var indicators = Lamps(c, LampType.Indicator);
        Assert.Equal(4, indicators.Length);
        // Lets the lamps start up first, so that the click source exists when it is fetched below.
        world.PhysicsSteps(2);
        c.indicatorsOn = Mobr_CarControllerV3.IndicatorsOn.Left;
        // Starts the blink cycle from its beginning, otherwise the three seconds might cut a flash
        // in two and change the count.
        c.indicatorTimer = 0f;

        // Sides are judged in the car's own space, where negative x is left, so the result does
        // not depend on the lamp names or the car's heading.
        var left = Array.FindAll(indicators, l => c.transform.InverseTransformPoint(l.transform.position).X < 0f);
        var right = Array.FindAll(indicators, l => c.transform.InverseTransformPoint(l.transform.position).X > 0f);
        Assert.Equal(2, left.Length);
        var click = left[0].indicatorSound;
        // One click source, shared by the four lamps and made once.
        Assert.All(indicators, l => Assert.Same(click, l.indicatorSound));
        Assert.Single(c.GetComponentsInChildren<AudioSource>(true), s => s.gameObject.name == Mobr_Light.IndicatorSoundName);

        int flashes = 0, clicks = 0;
        bool wasLit = false, wasClicking = false;
        float brightestRight = 0f;
        for (int i = 0; i < 150; i++)   // three seconds
        {
            world.PhysicsSteps(1);
            bool lit = Beam(left[0]).intensity > 0.5f;
            // Counts only the change from dark to lit, so a flash that lasts many steps is one
            // flash. The clicks are counted the same way.
            if (lit && !wasLit) flashes++;
            wasLit = lit;
            if (click.isPlaying && !wasClicking) clicks++;
            wasClicking = click.isPlaying;
            foreach (var r in right) brightestRight = MathF.Max(brightestRight, Beam(r).intensity);
        }
        Assert.Equal(3, flashes);
        Assert.Equal(3, clicks);
        Assert.Equal(0f, brightestRight);

        c.indicatorsOn = Mobr_CarControllerV3.IndicatorsOn.Off;
        world.PhysicsSteps(30);
        // Switching off must also reset the timer, so that the next use begins with a full flash.
        Assert.Equal(0f, c.indicatorTimer);
        Assert.All(indicators, l => Assert.Equal(0f, Beam(l).intensity, 2));
    }

    [Theory]
    [InlineData("Indicator Front Left", 180f, 0f)]    // a front lamp authored backwards turns forwards
    [InlineData("Indicator Rear Left", 0f, 180f)]     // a rear lamp authored forwards turns backwards
    [InlineData("Indicator Front Left", 0f, 0f)]
    [InlineData("Indicator Rear Left", 180f, 180f)]
    public void Lamps_face_out_of_their_end_of_the_car(string lamp, float authoredYaw, float yaw)
    {
        var world = GameWorld.OnFlatRoad();
        // The wrong yaw is set in the tuning callback, before the first step, because the lamp
        // corrects its direction when it starts.
        var c = world.Spawn(Hatch, tune: car => car.chassis.transform.Find(lamp).localRotation = Quat.Euler(0f, authoredYaw, 0f));
        world.PhysicsSteps(1);
        // Comparing through DeltaAngle treats 180 and -180 as the same direction.
        Assert.Equal(0f, Mathf.DeltaAngle(yaw, Quat.ToEuler(c.chassis.transform.Find(lamp).localRotation).Y), 2);
    }

    /// <summary>
    /// The rows spell out the formula with the camera 4 m away: at 30 degrees (100 - 33.3) / 100 /
    /// 3 = 0.2223, at 60 degrees 0.1113. On the axis the formula would give 0.3333, but the value
    /// from before the call has to survive, hence 0.7.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7f)]                                        // along the axis: keeps what it had
    [InlineData(30f, 1f * (4f / 4f) * ((100f - 1.11f * 30f) / 100f) / 3f)]
    [InlineData(60f, 1f * (4f / 4f) * ((100f - 1.11f * 60f) / 100f) / 3f)]
    public void A_lamp_flare_fades_with_the_angle_off_its_axis(float degrees, float expected)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare();
        // Keeps the car from moving, so the distance and angle to the camera stay as placed.
        car.rigid.isKinematic = true;
        var go = new GameObject("Lamp");
        go.transform.SetParent(car.transform, false);
        go.transform.localPosition = new Vector3(0f, 0f, 2f);
        var light = go.AddComponent<Light>();
        var lamp = go.AddComponent<Mobr_Light>();
        lamp.lightType = LampType.ParkLight;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        world.PhysicsSteps(2);
        cam.transform.position = go.transform.position + Vector3.Transform(new Vector3(0f, 0f, 4f), Quat.Euler(0f, degrees, 0f));

        // Set after the steps and directly before the call, since a running step could overwrite
        // both values. The flare finally shows the result times the intensity, so 0.7 becomes
        // 0.35.
        lamp.finalFlareBrightness = 0.7f;
        light.intensity = 0.5f;
        lamp.LensFlare();
        Assert.Equal(expected, lamp.finalFlareBrightness, 4);
        Assert.Equal(expected * 0.5f, lamp.lensFlare.brightness, 4);
    }

    [Theory]
    [InlineData(KeyCode.Q, Mobr_CarControllerV3.IndicatorsOn.Left)]
    [InlineData(KeyCode.E, Mobr_CarControllerV3.IndicatorsOn.Right)]
    [InlineData(KeyCode.Z, Mobr_CarControllerV3.IndicatorsOn.All)]
    public void Indicator_keys_switch_the_indicators_on_and_off_in_a_race(KeyCode key, Mobr_CarControllerV3.IndicatorsOn state)
    {
        var world = new GameWorld();
        world.LoadHighway();
        // Waits until the player has been given control, which the next assert confirms; a key
        // pressed earlier would prove nothing.
        world.Seconds(4.5f);
        Assert.True(world.Car.canControl);
        Tap(world, key);
        Assert.Equal(state, world.Car.indicatorsOn);
        world.Seconds(0.2f);
        Assert.Contains(Lamps(world.Car, LampType.Indicator), l => Beam(l).intensity > 0.5f);
        Tap(world, key);
        Assert.Equal(Mobr_CarControllerV3.IndicatorsOn.Off, world.Car.indicatorsOn);
    }

    /// <summary>
    /// The frame after the release matters: without it a second tap of the same key could look like
    /// one long press and would not switch the indicators off.
    /// </summary>
    private static void Tap(GameWorld world, KeyCode key)
    {
        world.Input.Press(key);
        world.Frame();
        world.Input.Release(key);
        world.Frame();
    }

    /// <summary>
    /// A rate of 0.25 gives 1 degree, so the lean factor is 4; a rate of 4 would give 16 and is
    /// held at 5. Pitch rate tilts the body forwards or back, and yaw rate rolls it.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f, 5f, 5f)]        // fast turns tilt no further than five degrees
    [InlineData(-4f, -4f, -5f, -5f)]
    [InlineData(0.25f, 0.25f, 1f, 1f)]  // a gentle turn tilts by the rate times the lean factor
    public void Without_the_joint_the_body_tilts_with_the_car_at_most_five_degrees(float pitchRate, float yawRate, float pitch, float roll)
    {
        var world = GameWorld.OnFlatRoad();
        Assert.True(Mobr_Settings.Instance.dontUseChassisJoint);
        var car = world.Bare(c =>
        {
            var body = new GameObject("Body");
            body.transform.SetParent(c.transform, false);
            c.chassis = body;
        });
        Assert.NotNull(car.chassis.GetComponent<Mobr_Chassis>());
        for (int i = 0; i < 150; i++)
        {
            // The rate is written again before each step and the car is turned upright after it.
            // The body therefore sees a constant turn while the car itself never tips over.
            car.rigid.angularVelocity = new Vector3(pitchRate, yawRate, 0f);
            world.PhysicsSteps(1);
            car.transform.rotation = Quaternion.Identity;
        }
        var e = Quat.ToEuler(car.chassis.transform.localRotation);
        Assert.Equal(pitch, Mathf.DeltaAngle(0f, e.X), 1);
        Assert.Equal(roll, Mathf.DeltaAngle(0f, e.Z), 1);
    }

    [Fact]
    public void On_the_joint_the_body_rides_on_its_own_sprung_body_and_leans_through_a_lane_change()
    {
        var world = GameWorld.OnFlatRoad();
        // Has to come before Spawn, because the car chooses how to mount its chassis while it is
        // being set up.
        Mobr_Settings.Instance.dontUseChassisJoint = false;
        var car = world.Spawn(Coupe, kmh: 100f);
        car.gasInput = 0.6f;
        world.PhysicsSteps(1);

        var body = car.chassis.transform;
        var mount = body.parent;
        var joint = mount.GetComponent<Nearmiss.Platform.Physics.Joint>();
        Assert.NotNull(joint);
        Assert.Same(car.rigid, joint.connectedBody);
        Assert.False(joint.autoConfigureConnectedAnchor);
        Assert.Same(car.transform, mount.parent);
        // Colliders left under the sprung body would move with its lean, so they must hang on the
        // car itself, in the child looked up on the next line.
        Assert.Empty(body.GetComponentsInChildren<Nearmiss.Platform.Physics.Collider>(true));
        Assert.NotNull(car.transform.Find("Colliders"));

        float mostRoll = 0f, mostOffset = 0f;
        for (int i = 0; i < 200; i++)
        {
            // Runs straight for 40 steps, then changes side at each multiple of 25. The first
            // swing, to the left, is therefore only 10 steps long.
            car.steerInput = i < 40 ? 0f : (i / 25) % 2 == 0 ? 0.6f : -0.6f;
            world.PhysicsSteps(1);
            // The body's rotation as seen from the car, so the roll of the car itself does not
            // count as lean.
            var relative = Quat.ToEuler(Quaternion.Inverse(car.transform.rotation) * body.rotation);
            mostRoll = MathF.Max(mostRoll, MathF.Abs(Mathf.DeltaAngle(0f, relative.Z)));
            mostOffset = MathF.Max(mostOffset, car.transform.InverseTransformPoint(body.position).Length());
        }
        // The lower limit proves that the joint gives at all, the upper one that the springs hold
        // the body.
        Assert.InRange(mostRoll, 1f, 5f);
        Assert.True(mostOffset < 0.05f, $"body drifted {mostOffset} m off its mount");
    }

    [Theory]
    [InlineData(true, false, 10f, 40f)]    // low beams: a short, wide pool
    [InlineData(false, true, 40f, 30f)]    // high beams: long and narrow
    public void With_light_pools_switched_on_each_head_lamp_casts_one_that_follows_its_beam(bool low, bool high, float reach, float fov)
    {
        var world = GameWorld.OnFlatRoad();
        var settings = Mobr_Settings.Instance;
        settings.useLightProjectorForLightingEffect = true;
        settings.projectorIgnoreLayer = 1 << 8;
        var c = world.Spawn(Hatch);
        c.lowBeamHeadLightsOn = low;
        c.highBeamHeadLightsOn = high;
        world.PhysicsSteps(40);

        var heads = Lamps(c, LampType.HeadLight);
        Assert.Equal(2, c.GetComponentsInChildren<Projector>(true).Length);
        foreach (var head in heads)
        {
            var pool = head.projector;
            Assert.True(pool.transform.IsChildOf(head.transform));
            Assert.True(pool.enabled);
            Assert.Equal(1 << 8, pool.ignoreLayers);
            // Each pool needs its own material, because the lamp writes its colour into it; a
            // shared one would give both lamps the colour written last.
            Assert.NotSame(settings.projector.GetComponent<Projector>().material, pool.material);
            Assert.Equal(reach, pool.farClipPlane, 2);
            Assert.Equal(fov, pool.fieldOfView, 2);
            var light = Beam(head);
            // The pool is tinted with the light's colour at half its intensity, so a low beam of
            // 0.6 gives 0.3 of the red value.
            Assert.Equal(light.color.r * light.intensity * 0.5f, pool.material.color.r, 3);
        }
    }
}
