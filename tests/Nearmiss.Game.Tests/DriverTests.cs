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
        var pool = Zarn_TrafficPooling.Instance;
        var template = TrafficCarModels.Build(TrafficCarModels.Kinds[1], pool.transform, false);
        float u = car.rigid.velocity.Z - 3.5f;
        float front = car.GetComponent<BoxCollider>().bounds.max.Z;
        var wall = new List<Zarn_TrafficCar>();
        for (int lane = 0; lane < RoadKit.Lanes; lane++)
        {
            var copy = EngineObject.Instantiate(template, new Vector3(RoadKit.LaneX(lane), 0f, front + 5f + TrafficCarModels.Kinds[1].length * 0.5f), Quaternion.Identity);
            copy.SetActive(true);
            var traffic = copy.GetComponent<Zarn_TrafficCar>();
            pool._trafficCars.Add(traffic);
            wall.Add(traffic);
        }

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
}
