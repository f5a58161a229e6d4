/*
 * Checks how the traffic pool makes, places, recycles and hides its cars as the camera moves along
 * +z. A WorldTrafficFixture runs one frame in its constructor, so the cars exist before a test
 * touches them. Tests then set the start flag and camera, and either run frames or call
 * AnimateTraffic or ReAlignTraffic directly to check one step alone. The engine's state is global,
 * so Dispose resets it after every case.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Mode = Nearmiss.Game.Race.Zarn_GamePlayHandler.Mode;

namespace Nearmiss.Game.Tests;

public class WorldTrafficPoolTests : IDisposable
{
    /// <summary>
    /// Lane centres 3.6 apart and symmetric about x = 0; a car's currentLine is checked as an index
    /// into this array.
    /// </summary>
    private static readonly float[] FourLanes = { -5.4f, -1.8f, 1.8f, 5.4f };

    public void Dispose() => Engine.Reset();

    [Fact]
    public void The_pool_makes_every_copy_once_hidden_at_the_origin_and_a_frequence_of_0_makes_none()
    {
        var small = WorldTrafficFixture.Template("Small");
        var none = WorldTrafficFixture.Template("Never");
        var bus = WorldTrafficFixture.Template("Bus", 12f);
        // Copies follow the order of the entries, so frequences 2, 0 and 1 give three cars.
        var f = new WorldTrafficFixture(FourLanes, (small, 2), (none, 0), (bus, 1));

        var names = f.Pool._trafficCars.Select(c => c.name).ToArray();
        Assert.Equal(new[] { "Small(Clone)", "Small(Clone)", "Bus(Clone)" }, names);
        foreach (var car in f.Pool._trafficCars)
        {
            Assert.False(car.gameObject.activeSelf);
            Assert.Equal(Vector3.Zero, car.transform.position);
            // Set up while briefly shown: the forward volume exists before the first placement.
            Assert.NotNull(car.triggerCollider);
        }

        // Waiting for the run: nothing is placed however far the camera goes.
        f.CameraAt(500f);
        f.World.Frames(3);
        Assert.All(f.Pool._trafficCars, c => Assert.False(c.gameObject.activeSelf));

        // The first running frame places every car left at the origin.
        f.Controller.gameStarted = true;
        // The camera is at 500, so cars still at the origin are 500 behind it, far past the limit
        // of 15. The nearest new spot is 100 ahead, hence 600.
        f.World.Frame();
        Assert.All(f.Pool._trafficCars, c => Assert.True(c.transform.position.Z >= 600f));
    }

    [Fact]
    public void A_pool_without_lanes_says_so_and_keeps_its_cars_hidden()
    {
        // The error is logged during the constructor's frame, so it can be checked before the run
        // starts.
        var f = WorldTrafficFixture.OneCar(Array.Empty<float>());
        Assert.True(f.World.Logged(LogLevel.Error, "has no lanes"));
        f.Controller.gameStarted = true;
        f.CameraAt(500f);
        f.World.Frames(3);
        Assert.False(f.Car(0).gameObject.activeSelf);
        Assert.Equal(0, Log.ExceptionCount);
    }

    [Theory]
    [InlineData(-15f, false)]       // exactly 15 behind the camera: stays
    [InlineData(-15.01f, true)]     // just beyond: re-placed
    [InlineData(325f, false)]       // exactly 325 ahead: stays
    [InlineData(325.01f, true)]     // just beyond: re-placed
    [InlineData(0f, false)]
    public void A_car_is_re_placed_only_when_strictly_beyond_15_behind_or_325_ahead(float carAhead, bool replaced)
    {
        var f = WorldTrafficFixture.OneCar(FourLanes);
        f.Controller.gameStarted = true;
        f.CameraAt(1000f);
        var car = f.Place(0, new Vector3(FourLanes[1], 0f, 1000f + carAhead));
        var before = car.transform.position;

        // Called directly instead of through a frame, so the car cannot drive on and blur the 0.01
        // difference between the cases.
        f.Pool.AnimateTraffic();

        var after = car.transform.position;
        if (!replaced) Assert.Equal(before, after);
        else Assert.InRange(after.Z - 1000f, 100f, 299f);
    }

    [Fact]
    public void New_cars_land_100_to_299_ahead_by_whole_units_in_every_lane()
    {
        var f = WorldTrafficFixture.OneCar(FourLanes);
        // The quarter shows that whole units count from the camera and not from the world's
        // origin. It is exact in a float, so the rounding check below needs no tolerance.
        f.CameraAt(1000.25f);
        var car = f.Car(0);
        var offsets = new List<float>();
        var lanes = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            f.Pool.ReAlignTraffic(car);
            var p = car.transform.position;
            offsets.Add(p.Z - 1000.25f);
            lanes.Add(car.currentLine);
            Assert.Equal(FourLanes[car.currentLine], p.X);
            Assert.True(car.gameObject.activeSelf);
        }
        Assert.All(offsets, d => Assert.Equal(MathF.Round(d), d));
        // Whole offsets from 100 to 299 are 200 possible values; 400 placements should come near
        // both ends.
        Assert.InRange(offsets.Min(), 100f, 110f);
        Assert.InRange(offsets.Max(), 290f, 299f);
        Assert.Equal(4, lanes.Count);
    }

    [Theory]
    [InlineData(Mode.OneWay, -1.8f, false)]
    [InlineData(Mode.TimeAttack, -1.8f, false)]
    [InlineData(Mode.Bomb, -1.8f, false)]
    [InlineData(Mode.TwoWay, 1.8f, false)]
    [InlineData(Mode.TwoWay, 0f, true)]     // the centre line itself carries oncoming traffic
    [InlineData(Mode.TwoWay, -1.8f, true)]
    public void The_mode_and_the_lane_decide_which_way_a_placed_car_faces(Mode mode, float laneX, bool oncoming)
    {
        var f = WorldTrafficFixture.OneCar(new[] { laneX });
        f.Controller.mode = mode;
        var car = f.Car(0);
        // Starting sideways gives forward.Z = 0, which matches neither expected value, so the
        // placement itself must set the rotation.
        car.transform.rotation = Quat.Euler(0f, 90f, 0f);

        f.Pool.ReAlignTraffic(car);

        Assert.Equal(0, car.currentLine);
        Assert.Equal(oncoming ? -1f : 1f, car.transform.forward.Z, 4);
    }

    [Theory]
    [InlineData(0f, true)]      // same lane as a visible car whose volume reaches over every spot
    [InlineData(60f, false)]    // far off to the side: no overlap
    public void A_placement_onto_a_visible_car_is_hidden_until_the_camera_passes_it(float otherX, bool hidden)
    {
        // Long bodies: each volume reaches 3.5 lengths ahead, covering the whole placement band.
        var f = new WorldTrafficFixture(new[] { 0f }, (WorldTrafficFixture.Template("Trailer", 60f), 2));
        f.Controller.gameStarted = true;
        f.CameraAt(0f);
        // Far enough ahead that it stays in play while the camera moves up to the hidden car.
        var other = f.Place(0, new Vector3(otherX, 0f, 320f));
        var car = f.Car(1);

        // The other body spans z 290 to 350. Even from the nearest spot, 100, a reach of 210 gets
        // to 310 and overlaps it.
        f.Pool.ReAlignTraffic(car);
        Assert.Equal(!hidden, car.gameObject.activeSelf);
        Assert.True(other.gameObject.activeSelf);
        if (!hidden) return;

        float z = car.transform.position.Z;
        // Exactly 15 behind is still within the limit, so the hidden car keeps both its place and
        // its hidden state.
        f.CameraAt(z + 15f);
        f.Pool.AnimateTraffic();
        Assert.False(car.gameObject.activeSelf);
        Assert.Equal(z, car.transform.position.Z);

        // With the only obstacle gone, the next placement cannot overlap, so the car must show
        // again.
        other.gameObject.SetActive(false);
        f.CameraAt(z + 15.01f);
        f.Pool.AnimateTraffic();
        Assert.True(car.gameObject.activeSelf);
        // The 0.1 of slack absorbs float rounding in z + 15.01.
        Assert.InRange(car.transform.position.Z - (z + 15.01f), 99.9f, 299.1f);
    }
}
