/*
 * Drives a traffic car through physics steps and checks its cruising speed, its braking for
 * traffic ahead, its reaction to a hit and its lane changes. WorldTrafficFixture supplies a
 * one-car road, and Place puts the car at a position and starts it afresh, which a test does
 * before setting the lane or request it wants to try. Time then advances through FixedSteps where
 * the exact step matters, or through the world's seconds where it does not. The engine is static
 * state shared by the tests, so it is reset after each one.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;
using ChangingLines = Nearmiss.Game.World.Zarn_TrafficCar.ChangingLines;
using SignalsOn = Nearmiss.Game.World.Zarn_TrafficCar.SignalsOn;

namespace Nearmiss.Game.Tests;

public class WorldTrafficCarTests : IDisposable
{
    private static readonly float[] ThreeLanes = { -3.6f, 0f, 3.6f };
    private const float Fixed = 0.02f;

    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, so no objects or
    /// physics state carry over into the next case.
    /// </summary>
    public void Dispose() => Engine.Reset();

    /// <summary>One physics step per frame: a frame a hair longer than the step never rounds down to none.</summary>
    private static void FixedSteps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Fixed * 1.001f);
    }

    [Fact]
    public void On_a_free_road_a_car_settles_at_80_percent_of_a_top_speed_drawn_from_its_base_to_half_as_much_again()
    {
        var f = WorldTrafficFixture.OneCar(ThreeLanes, maximumSpeed: 20f);
        var car = f.Car(0);
        var tops = new List<float>();
        // Each placement draws a new top speed. The spots are 1000 apart along the road, far more
        // than the car covers in three seconds.
        for (int run = 0; run < 4; run++)
        {
            f.Place(0, new Vector3(0f, 0f, run * 1000f));
            Assert.InRange(car.maximumSpeed, 20f, 30f);
            tops.Add(car.maximumSpeed);
            f.World.Seconds(3f);
            // The bounds are 80 percent of the lowest and highest draw: 0.8 * 20 = 16 and 0.8 * 30
            // = 24.
            Assert.InRange(car.desiredSpeed, 16f, 24f);
            Assert.Equal(0.8f * car.maximumSpeed, car.desiredSpeed, 3);
            // The body's drag holds the velocity a steady quarter below what is asked of it.
            float speed = car.rigid.velocity.Length();
            Assert.InRange(speed / car.desiredSpeed, 0.7f, 1f);
            Assert.Equal(1f, car.rigid.velocity.Z / speed, 3);
            Assert.False(car.brakingOn);
        }
        // Four equal values would mean the speed is drawn once and kept.
        Assert.True(tops.Distinct().Count() > 1);
    }

    public static TheoryData<float, int, bool, float, bool> Obstacles => new()
    {
        // pivot distance ahead, layer, trigger, expected share of the top speed, brake lamps
        { 35f, GameLayers.TrafficCar, false, 0.5f, true },
        { 10f, GameLayers.TrafficCar, false, 0f, true },
        { 8f, GameLayers.TrafficCar, false, 0f, true },
        { 35f, 0, false, 0.8f, false },                               // not traffic: the volume does not even see it
        { 35f, 8, false, 0.8f, false },                               // the player's layer: not sensed either
        { 35f, GameLayers.TrafficCar, true, 0.8f, false },  // another car's volume is no obstacle
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Traffic_inside_the_volume_slows_the_car_by_its_distance(float ahead, int layer, bool trigger, float share, bool braking)
    {
        // A 12 long body: its volume reaches 42 ahead of the pivot.
        var f = WorldTrafficFixture.OneCar(ThreeLanes, length: 12f, maximumSpeed: 20f);
        var car = f.Place(0, new Vector3(0f, 0f, 100f));
        var obstacle = new GameObject("Obstacle") { layer = layer };
        obstacle.transform.position = new Vector3(0f, 0f, 100f + ahead);
        var box = obstacle.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 1.2f, 1f);
        box.center = new Vector3(0f, 0.9f, 0f);
        box.isTrigger = trigger;

        // The new collider joins the broad phase on the first step, the overlap is reported on the
        // second, and the third acts on it.
        FixedSteps(3);

        // For example, a drawn top speed of 24 with a share of 0.5 must give 12, within 0.24. The
        // tolerance scales with the draw because the top speed differs from run to run.
        Assert.Equal(share * car.maximumSpeed, car.desiredSpeed, 0.01f * car.maximumSpeed);
        Assert.Equal(braking, car.brakingOn);
    }

    /// <summary>
    /// The two values lie on either side of the half second. At 0.4, one further step of 0.02 still
    /// stays below the limit.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.5f, true)]
    public void A_hit_in_the_first_half_second_after_placement_is_ignored(float sincePlacement, bool immobilized)
    {
        var f = WorldTrafficFixture.OneCar(ThreeLanes, maximumSpeed: 20f);
        var car = f.Place(0, new Vector3(0f, 0f, 100f));
        // Lets the car pick up speed first, so that the later comparison with half of it means
        // something.
        FixedSteps(20);
        float speedBefore = car.desiredSpeed;
        car.spawnProtection = sincePlacement;

        // A wall right across the car's nose.
        var wall = new GameObject("Wall");
        // The wall is 1 deep and centred 2.2 ahead, so its near face stands 1.7 in front of the
        // pivot and the very next step makes contact.
        wall.transform.position = car.transform.position + new Vector3(0f, 0.9f, 2.2f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 2f, 1f);
        FixedSteps(1);

        Assert.Equal(immobilized, car.immobilized);
        Assert.Equal(immobilized ? SignalsOn.All : SignalsOn.Off, car.signalsOn);
        if (!immobilized) return;

        // Coasting to a stop with both indicators blinking together.
        wall.SetActive(false);
        // Sixty steps are about 1.2 seconds, long enough to see the lamps both lit and dark. Equal
        // intensities on each step show that they blink in time.
        bool sawOn = false, sawOff = false;
        for (int i = 0; i < 60; i++)
        {
            FixedSteps(1);
            var l = car.signalLights;
            Assert.Equal(l[0].intensity, l[1].intensity);
            sawOn |= l[0].intensity == 1f;
            sawOff |= l[0].intensity == 0f;
        }
        Assert.True(sawOn && sawOff);
        Assert.True(car.desiredSpeed < speedBefore * 0.5f);

        // Re-placing clears it.
        f.Place(0, new Vector3(0f, 0f, 500f));
        Assert.False(car.immobilized);
        Assert.Equal(SignalsOn.Off, car.signalsOn);
    }

    /// <summary>
    /// Lanes are indexed from left to right, so these requests would lead to index -1 and index 3,
    /// outside the three lanes.
    /// </summary>
    [Theory]
    [InlineData(0, ChangingLines.Left)]
    [InlineData(2, ChangingLines.Right)]
    public void A_lane_change_off_the_road_is_dropped_without_indicators(int lane, ChangingLines request)
    {
        var f = WorldTrafficFixture.OneCar(ThreeLanes);
        var car = f.Place(0, new Vector3(ThreeLanes[lane], 0f, 100f));
        // The lane index is set by hand to match the position, since the decision to drop the
        // request depends on it.
        car.currentLine = lane;
        car.changingLines = request;

        FixedSteps(1);

        Assert.Equal(ChangingLines.Straight, car.changingLines);
        Assert.Equal(lane, car.currentLine);
        Assert.Equal(SignalsOn.Off, car.signalsOn);
        // A further second shows that the car does not drift sideways after the request is
        // dropped.
        FixedSteps(50);
        Assert.Equal(ThreeLanes[lane], car.transform.position.X, 2);
    }

    [Theory]
    [InlineData(ChangingLines.Right, 2, SignalsOn.Right)]
    [InlineData(ChangingLines.Left, 0, SignalsOn.Left)]
    public void A_lane_change_heads_over_with_the_indicator_and_straightens_in_the_new_lane(ChangingLines request, int target, SignalsOn signal)
    {
        var f = WorldTrafficFixture.OneCar(ThreeLanes, maximumSpeed: 15f);
        var car = f.Place(0, new Vector3(0f, 0f, 100f));
        car.currentLine = 1;
        f.World.Seconds(1f);
        car.changingLines = request;

        FixedSteps(2);
        Assert.Equal(signal, car.signalsOn);

        // The limit of 600 steps, about 12 seconds, keeps a car that never finishes from hanging
        // the test; the next assertion then fails instead.
        for (int i = 0; i < 600 && car.changingLines != ChangingLines.Straight; i++) FixedSteps(1);
        Assert.Equal(ChangingLines.Straight, car.changingLines);
        Assert.Equal(target, car.currentLine);
        Assert.Equal(SignalsOn.Off, car.signalsOn);
        // The car may count as arrived up to 0.6 short of or beyond the lane's centre, well under
        // the lane spacing of 3.6.
        Assert.InRange(MathF.Abs(car.transform.position.X - ThreeLanes[target]), 0f, 0.6f);
        FixedSteps(100);
        // Two more seconds let the heading settle; a forward Z of 1 means the car points straight
        // down the road again.
        Assert.Equal(1f, car.transform.forward.Z, 3);
    }
}
