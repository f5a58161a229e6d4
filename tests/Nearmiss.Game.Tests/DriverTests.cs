using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

/// <summary>The computer driver on the real roads: its health over whole runs, and what it does on an empty road.</summary>
public sealed class DriverTests : IDisposable
{
    public void Dispose() => Engine.Reset();

    private static GameWorld Race(int seed, int car, Zarn_GamePlayHandler.Mode mode)
    {
        var world = new GameWorld();
        GameRandom.InitState(seed);
        LaunchOptions.Autopilot = true;
        GameWorld.SetPrefs(("SelectedPlayerCarIndex", car), ("SelectedModeIndex", (int)mode));
        return world;
    }

    /// <summary>The highway with no traffic of its own, for traffic a test places itself.</summary>
    private static void LoadEmptyHighway()
    {
        SceneManager.Register(91, new SceneDefinition("Empty Highway", scene =>
        {
            RoadScenes.Build(scene, RoadTheme.Highway);
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponent<Zarn_TrafficPooling>() is { } pool) pool.trafficCars = Array.Empty<Zarn_TrafficPooling.TrafficCars>();
        }));
        SceneManager.LoadSceneNow(91);
    }

    /// <summary>Sedans side by side in <paramref name="lanes"/>, their rears <paramref name="ahead"/> metres ahead of the player's nose.</summary>
    private static List<Zarn_TrafficCar> Row(Mobr_CarControllerV3 car, float ahead, params int[] lanes)
    {
        var pool = Zarn_TrafficPooling.Instance;
        var kind = TrafficCarModels.Kinds[1];
        var template = TrafficCarModels.Build(kind, pool.transform, false);
        float front = car.GetComponent<BoxCollider>().bounds.max.Z;
        var row = new List<Zarn_TrafficCar>();
        foreach (int lane in lanes)
        {
            var copy = EngineObject.Instantiate(template, new Vector3(RoadKit.LaneX(lane), 0f, front + ahead + kind.length * 0.5f), Quaternion.Identity);
            copy.SetActive(true);
            var traffic = copy.GetComponent<Zarn_TrafficCar>();
            pool._trafficCars.Add(traffic);
            row.Add(traffic);
        }
        return row;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Driver_runs_a_minute_of_traffic_on_the_road_without_faults(int seed)
    {
        var world = Race(seed, 0, Zarn_GamePlayHandler.Mode.OneWay);
        world.LoadHighway();
        world.Seconds(Zarn_GamePlayHandler.CountdownSeconds + 0.1f);
        var runner = world.Player;
        var car = world.Car;
        var body = car.rigid;
        float startZ = car.transform.position.Z, lastZ = startZ;

        for (int frame = 0; frame < 60 * 60 && !runner.gameOver; frame++)
        {
            world.Frame();
            var p = car.transform.position;
            var v = body.velocity;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position {p} at frame {frame}");
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"velocity {v} at frame {frame}");
            Assert.True(float.IsFinite(car.steerInput) && float.IsFinite(car.gasInput) && float.IsFinite(car.brakeInput));
            // On the tarmac between the rails; a car that stalls behind a stopped wall of traffic may be
            // set back on the road two units up, which is no fault of the driver's line.
            Assert.InRange(p.X, -RoadKit.DrivableHalfWidth, RoadKit.DrivableHalfWidth);
            Assert.True(p.Y > -0.5f && p.Y < 2.5f, $"height {p.Y} at frame {frame}");
            Assert.True(p.Z >= lastZ - 0.5f, $"rolled back at frame {frame}");
            lastZ = p.Z;
        }

        Assert.Equal(0, Log.ExceptionCount);
        // A driver that stalls or crawls fails here even if it never faults.
        Assert.True(lastZ - startZ > 1000f, $"only {lastZ - startZ:F0} m driven");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_an_empty_road_the_driver_runs_flat_out_and_opens_the_nitrous_only_when_fitted(bool nitrous)
    {
        var world = Race(1, 0, Zarn_GamePlayHandler.Mode.OneWay);
        if (nitrous) Prefs.SetInt(Zarn_PlayerCars.Instance.cars[0].playerCar.name + "(Clone)NOS", 1);
        LoadEmptyHighway();
        world.Seconds(Zarn_GamePlayHandler.CountdownSeconds + 0.1f);
        var car = world.Car;
        Assert.Equal(nitrous, car.useNOS);

        bool boosted = false;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            world.Frame();
            Assert.Equal(1f, car.gasInput);
            Assert.Equal(0f, car.brakeInput);
            boosted |= car.boostInput > 1f;
        }
        Assert.Equal(nitrous, boosted);
        Assert.True(world.Player.topSpeed >= 0.9f * car.maxspeed, $"top speed {world.Player.topSpeed:F0} of {car.maxspeed:F0}");
        Assert.InRange(car.transform.position.X, RoadScenes.SpawnPoint.X - 0.3f, RoadScenes.SpawnPoint.X + 0.3f);
    }

    // A bumped car stops dead with its hazards on right in front, so even the bomb van, which must keep
    // its speed up, brakes for the wall rather than touch it.
    [Theory]
    [InlineData(Zarn_GamePlayHandler.Mode.OneWay)]
    [InlineData(Zarn_GamePlayHandler.Mode.Bomb)]
    public void A_wall_of_traffic_a_little_slower_makes_the_driver_brake_without_touching_it(Zarn_GamePlayHandler.Mode mode)
    {
        var world = Race(1, 0, mode);
        LoadEmptyHighway();
        world.Seconds(Zarn_GamePlayHandler.CountdownSeconds + 0.1f);
        var car = world.Car;
        var runner = world.Player;
        for (int frame = 0; frame < 60 * 30 && car.rigid.velocity.Z < 95f / 3.6f; frame++) world.Frame();
        Assert.True(car.rigid.velocity.Z >= 95f / 3.6f, "the car never got up to speed");

        // A car in every lane, 5 m ahead and 3.5 m/s slower: no lane to take.
        float u = car.rigid.velocity.Z - 3.5f;
        var wall = Row(car, 5f, 0, 1, 2, 3);

        float worstBrake = 0f, health = runner.bombHealth;
        bool touched = false;
        for (int frame = 0; frame < 120 && !runner.gameOver && !touched; frame++)
        {
            foreach (var traffic in wall) traffic.rigid.velocity = new Vector3(0f, 0f, u);
            world.Frame();
            foreach (var traffic in wall) touched |= traffic.immobilized;
            worstBrake = MathF.Max(worstBrake, car.brakeInput);
        }

        Assert.True(worstBrake > 0f, "the driver never braked");
        Assert.False(touched, "the driver ran into the wall");
        Assert.False(runner.gameOver, $"run ended: {runner.ended}");
        Assert.Equal(health, runner.bombHealth);
    }

    // The one lane left open is two lanes over: the driver has to see the row coming and be across
    // before it gets there, since by the time it is close the lane between is closed to it too.
    [Fact]
    public void A_row_ahead_with_one_lane_open_two_lanes_over_is_threaded_at_speed_without_braking()
    {
        var world = Race(1, 0, Zarn_GamePlayHandler.Mode.OneWay);
        Prefs.SetInt("SelectedPlayerCarIndex", FastestCar());
        LoadEmptyHighway();
        world.Seconds(Zarn_GamePlayHandler.CountdownSeconds + 0.1f);
        var car = world.Car;
        for (int frame = 0; frame < 60 * 40 && car.rigid.velocity.Z < 180f / 3.6f; frame++) world.Frame();
        float start = car.rigid.velocity.Z;
        Assert.True(start >= 180f / 3.6f, "the car never got up to speed");
        Assert.InRange(car.transform.position.X, RoadKit.LaneX(2) - 0.3f, RoadKit.LaneX(2) + 0.3f);

        // Traffic at 80 km/h across the player's lane and both beside it, 70 m ahead.
        const float u = 80f / 3.6f;
        var row = Row(car, 70f, 1, 2, 3);
        float slowest = start, worstBrake = 0f;
        bool touched = false, passed = false;
        for (int frame = 0; frame < 60 * 8 && !world.Player.gameOver && !passed; frame++)
        {
            foreach (var traffic in row) traffic.rigid.velocity = new Vector3(0f, 0f, u);
            world.Frame();
            foreach (var traffic in row) touched |= traffic.immobilized;
            slowest = MathF.Min(slowest, car.rigid.velocity.Z);
            worstBrake = MathF.Max(worstBrake, car.brakeInput);
            // Past the row, in the lane that was open; the pool takes the row away soon after.
            passed = car.transform.position.Z > row[0].transform.position.Z + 10f;
        }

        Assert.False(touched, "the driver ran into the row");
        Assert.False(world.Player.gameOver, $"run ended: {world.Player.ended}");
        Assert.True(passed, "the driver never got past the row");
        Assert.InRange(car.transform.position.X, RoadKit.LaneX(0) - 1.2f, RoadKit.LaneX(0) + 1.2f);
        Assert.Equal(0f, worstBrake);
        Assert.True(slowest >= 0.95f * start, $"slowed from {start * 3.6f:F0} to {slowest * 3.6f:F0} km/h");
    }

    // Every lane closed and no room on the shoulder: beside a car in the outer lane the strip left
    // before the rail's push-back is narrower than any player car, so the only safe line is to brake.
    [Theory]
    [InlineData(false, 150f)]
    [InlineData(true, 220f)]
    public void A_closed_row_met_at_speed_is_braked_for_in_lane_without_touching_it_or_the_rail(bool fastest, float kmh)
    {
        var world = Race(1, 0, Zarn_GamePlayHandler.Mode.OneWay);
        if (fastest) Prefs.SetInt("SelectedPlayerCarIndex", FastestCar());
        LoadEmptyHighway();
        world.Seconds(Zarn_GamePlayHandler.CountdownSeconds + 0.1f);
        var car = world.Car;
        for (int frame = 0; frame < 60 * 60 && car.rigid.velocity.Z < kmh / 3.6f; frame++) world.Frame();
        Assert.True(car.rigid.velocity.Z >= kmh / 3.6f, "the car never got up to speed");

        // Traffic at 80 km/h in all four lanes, 90 m ahead, each car centred in its lane.
        const float u = 80f / 3.6f;
        var row = Row(car, 90f, 0, 1, 2, 3);
        float halfWidth = car.GetComponent<BoxCollider>().bounds.extents.X, widest = 0f;
        bool touched = false;
        for (int frame = 0; frame < 60 * 8 && !world.Player.gameOver && !touched; frame++)
        {
            foreach (var traffic in row) traffic.rigid.velocity = new Vector3(0f, 0f, u);
            world.Frame();
            foreach (var traffic in row) touched |= traffic.immobilized;
            widest = MathF.Max(widest, MathF.Abs(car.transform.position.X) + halfWidth);
        }

        Assert.False(touched, "the driver ran into the row");
        Assert.False(world.Player.gameOver, $"run ended: {world.Player.ended}");
        Assert.True(car.transform.position.Z < row[0].transform.position.Z, "the driver got past a closed row");
        Assert.InRange(car.rigid.velocity.Z, u - 6f, u + 1f);
        Assert.True(widest < RoadKit.GuardInnerX, $"the body reached x = {widest:F2}, into the rail's push-back");
    }

    private static int FastestCar()
    {
        var cars = Zarn_PlayerCars.Instance.cars;
        int fastest = 0;
        for (int i = 1; i < cars.Count; i++)
            if (cars[i].playerCar.GetComponent<Mobr_CarControllerV3>().maxspeed > cars[fastest].playerCar.GetComponent<Mobr_CarControllerV3>().maxspeed) fastest = i;
        return fastest;
    }
}
