/*
 * Runs the finished road scenes and checks them as a player would meet them: road and traffic over
 * two minutes, the rails, the chase camera and the lighter far meshes. Load sets the game mode,
 * loads a road at once and returns the world that steps its frames. The camera tests depend on
 * time since the level loaded: it drifts, then approaches, and from 3 s sits exactly on its view,
 * so each test first steps to the phase it needs. Only the ground test builds a segment without a
 * scene.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;
using CameraMode = Nearmiss.Game.World.Zarn_CarCamera.CameraMode;

namespace Nearmiss.Game.Tests;

public class WorldRoadSceneTests : IDisposable
{
    /// <summary>
    /// Load's worlds are not disposed by the tests, so the static engine state is cleared here.
    /// </summary>
    public void Dispose() => Engine.Reset();

    private static GameWorld Load(int buildIndex, int modeIndex = 0)
    {
        var world = new GameWorld();
        // Written before the scene loads, so that the scene starts up in this mode.
        Prefs.SetInt("SelectedModeIndex", modeIndex);
        SceneManager.LoadSceneNow(buildIndex);
        return world;
    }

    private static Zarn_CarCamera ChaseCamera => EngineObject.FindObjectOfType<Zarn_CarCamera>();

    [Theory]
    [InlineData(RoadScenes.HighwayBuildIndex)]
    [InlineData(RoadScenes.RainyBuildIndex)]
    [InlineData(RoadScenes.CityNightBuildIndex)]
    public void Two_minutes_flat_out_keep_road_and_traffic_around_the_car_with_a_steady_object_count(int buildIndex)
    {
        var world = Load(buildIndex);
        // Nobody steers round the traffic here, so the player's car passes through it.
        world.Frame();
        // Inactive children are included, since a part left on another layer would still collide
        // with traffic.
        foreach (var node in world.Car.GetComponentsInChildren<Transform>(true)) node.gameObject.layer = GameLayers.Player;
        Nearmiss.Platform.Physics.Physics.IgnoreLayerCollision(GameLayers.Player, GameLayers.TrafficCar);
        world.Input.Press(KeyCode.UpArrow);
        world.Seconds(10f);
        int objects = -1;
        var traffic = Zarn_TrafficPooling.Instance;
        var road = Zarn_RoadPooling.Instance;
        var cam = ChaseCamera.transform;
        bool sensed = false;

        // 110 s after the 10 s run-up make the two minutes.
        for (int frame = 0; frame < 110 * 60; frame++)
        {
            world.Frame();
            foreach (var car in traffic._trafficCars)
                sensed |= car.gameObject.activeSelf && car.distance < Zarn_TrafficCar.FreeRoadDistance;
            if (frame % 60 != 0) continue;
            int second = 10 + frame / 60;
            // Holders made on first use (a first near-miss sound) exist by the first minute.
            if (second == 60) objects = LastingObjects();
            float c = cam.position.Z;
            int near = 0;
            foreach (var car in traffic._trafficCars)
            {
                if (!car.gameObject.activeSelf) continue;
                float ahead = car.transform.position.Z - c;
                // Active cars must stay between 16 behind the camera and 330 ahead of it; a car
                // outside that range should have been recycled.
                Assert.InRange(ahead, -16f, 330f);
                if (ahead < 150f) near++;
            }
            Assert.True(near > 0, $"no traffic near the camera at {second} s");
            // Road under the camera and well ahead of it.
            float front = road.roads.Max(r => r.transform.position.Z);
            float back = road.roads.Min(r => r.transform.position.Z);
            // The positions are segment origins: one must lie at or behind the camera and one at
            // least 150 ahead.
            Assert.True(back <= c && front >= c + 150f, $"road gap at {second} s: {back}..{front}, camera {c}");
        }

        Assert.Equal(0, Log.ExceptionCount);
        Assert.Equal(objects, LastingObjects());
        Assert.True(sensed, "no traffic car ever sensed another");
        Assert.True(world.Car.transform.position.Z > 2000f, $"drove only {world.Car.transform.position.Z}");
        Assert.InRange(world.Car.transform.position.X, -10f, 10f);
    }

    [Fact]
    public void In_the_running_scene_traffic_senses_traffic_ahead_and_a_rail_hit_immobilises_it()
    {
        var world = Load(RoadScenes.HighwayBuildIndex);
        world.Seconds(6f);
        // Only cars heading along +z qualify, since an oncoming car would not be followed.
        var cars = Zarn_TrafficPooling.Instance._trafficCars.Where(c => c.gameObject.activeSelf && c.transform.forward.Z > 0f).Take(2).ToArray();
        Assert.Equal(2, cars.Length);
        var (follower, leader) = (cars[0], cars[1]);
        var at = follower.transform.position;
        // Two body lengths ahead: well inside the volume, which reaches three lengths past the nose.
        float gap = 2f * follower.bodyCollider.size.Z;
        leader.transform.position = at + new Vector3(0f, 0f, gap);
        // Equal speeds keep the gap nearly constant during the 0.2 s, so the measured distance can
        // be compared with it.
        leader.rigid.velocity = follower.rigid.velocity;

        world.Seconds(0.2f);
        Assert.InRange(follower.distance, gap - 1.5f, gap + 2f);
        Assert.True(follower.brakingOn);

        // Shoved into the right-hand rail.
        Assert.False(leader.immobilized);
        // The centre is half a unit short of the rail, so the car's body reaches into it.
        leader.transform.position = new Vector3(RoadKit.RailX - 0.5f, at.Y, leader.transform.position.Z);
        world.Seconds(0.2f);
        Assert.True(leader.immobilized);
        Assert.Equal(Zarn_TrafficCar.SignalsOn.All, leader.signalsOn);
        // The follower braked for the leader but touched nothing, so it must stay mobile.
        Assert.False(follower.immobilized);
    }

    [Theory]
    [InlineData(1f)]     // right rail: pushed toward -x
    [InlineData(-1f)]    // left rail: pushed toward +x
    public void The_barrier_takes_the_sideways_speed_away_and_pushes_the_player_back_onto_the_road(float side)
    {
        var world = Load(RoadScenes.HighwayBuildIndex);
        world.Seconds(5f);
        var body = world.Car.GetComponent<Nearmiss.Platform.Physics.Rigidbody>();
        var p = body.position;
        // Multiplying by side mirrors the set-up, so both rails share one set of checks: 0.8 short
        // of the rail and moving outward at 4.
        body.position = new Vector3(side * (RoadKit.RailX - 0.8f), p.Y, p.Z);
        body.velocity = new Vector3(side * 4f, 0f, 20f);
        body.angularVelocity = new Vector3(0.2f, 1f, 0.5f);

        // Entering the volume is reported first; the push acts while the car stays in it.
        world.Frames(4);
        // Exactly zero, because the barrier sets these components instead of damping them.
        Assert.Equal(0f, body.velocity.X);
        Assert.Equal(0f, body.angularVelocity.Y);
        Assert.Equal(0f, body.angularVelocity.Z);
        Assert.True(body.velocity.Z > 15f);

        world.Seconds(0.5f);
        // The car started 0.8 inside the rail and must now be more than 1.2 inside, so it has
        // moved at least 0.4 back toward the road.
        Assert.True(side * body.position.X < RoadKit.RailX - 1.2f, $"still at x {body.position.X}");
    }

    [Fact]
    public void The_camera_drifts_first_then_approaches_then_snaps_to_the_top_view()
    {
        var world = Load(RoadScenes.HighwayBuildIndex);
        var camera = ChaseCamera;
        var t = camera.transform;

        // Drift: 3 units a second along +z, nothing else.
        world.Seconds(1.3f);
        var a = t.position;
        world.Frame();
        var b = t.position;
        // At 60 frames a second this is 0.05 a frame.
        Assert.Equal(3f * GameWorld.FrameSeconds, b.Z - a.Z, 4);
        Assert.Equal(a.X, b.X);
        Assert.Equal(a.Y, b.Y);

        // Approach: moving toward the view's target without reaching it yet.
        world.Seconds(0.4f);
        // Guards the timing: 1.3 s, one frame and 0.4 s give about 1.72 s, which lies in the
        // approach phase.
        Assert.InRange(Time.timeSinceLevelLoad, 1.6f, 1.8f);
        float gap = Vector3.Distance(t.position, camera.targetPosition);
        world.Seconds(0.4f);
        float closer = Vector3.Distance(t.position, camera.targetPosition);
        // Closer but not there yet, which tells an approach from a snap.
        Assert.True(closer < gap && closer > 0.01f, $"gap {gap} then {closer}");

        // From 3 s: exactly on the view's point (the shake offset only travels on in the target).
        for (int i = 0; i < 120; i++)
        {
            world.Frame();
            if (Time.timeSinceLevelLoad < 3f) continue;
            var car = world.Car.transform.position;
            // Starts on the centre line level with the car and goes back along the view direction;
            // the height is then overwritten, so the car's own height plays no part.
            var expected = new Vector3(0f, car.Y, car.Z) - t.forward * camera.distance;
            expected.Y = camera.height;
            Assert.Equal(0f, Vector3.Distance(expected, t.position), 3);
        }
        // Once the turn from the establishing view has settled it sits on the centre line whatever the lane.
        world.Seconds(3f);
        Assert.Equal(0f, t.position.X, 2);
        // The car must be off the centre line, or the camera's x of 0 would not show that the lane
        // is ignored.
        Assert.NotEqual(0f, world.Car.transform.position.X, 1);
    }

    [Fact]
    public void SmoothApproach_follows_a_resting_target_exponentially_and_holds_on_bad_input()
    {
        var world = Load(RoadScenes.HighwayBuildIndex);
        world.Frame();
        var camera = ChaseCamera;
        var here = camera.transform.position;
        var past = new Vector3(0f, 8f, 10f);
        var target = new Vector3(0f, 8f, 20f);

        // Frame time x delta = 1: the remaining gap shrinks by e.
        var r = camera.SmoothApproach(past, target, target, 1f / GameWorld.FrameSeconds);
        // The gap from 10 to 20 shrinks to 10 / e, about 3.68, so z comes to about 16.32.
        Assert.Equal(20f - 10f / MathF.E, r.Z, 2);
        Assert.Equal(8f, r.Y, 3);

        // On a useless rate the method returns the camera's present position, neither the past one
        // nor the target, so the view cannot jump.
        Assert.Equal(here, camera.SmoothApproach(past, target, target, 0f));
        Assert.Equal(here, camera.SmoothApproach(past, target, target, float.NaN));
        Assert.Equal(here, camera.SmoothApproach(past, target, target, float.PositiveInfinity));
        // A past position of zero is treated as not yet known, and the camera holds.
        Assert.Equal(here, camera.SmoothApproach(Vector3.Zero, target, target, 60f));
        Time.timeScale = 0f;
        Assert.Equal(here, camera.SmoothApproach(past, target, target, 60f));
    }

    [Fact]
    public void The_views_cycle_and_a_car_without_a_wheel_camera_point_falls_back_to_the_top_view()
    {
        var world = Load(RoadScenes.HighwayBuildIndex);
        // Past the 3 s mark, so the camera sits on its view and a switch shows directly.
        world.Seconds(4f);
        var camera = ChaseCamera;
        var t = camera.transform;

        world.Input.Press(KeyCode.C);
        world.Frame();
        // Released after one frame, so a single press moves on by a single view.
        world.Input.Release(KeyCode.C);
        Assert.Equal(CameraMode.TPS, camera.cameraMode);
        // The mode changes in the frame of the key press; the new position is checked one frame
        // later.
        world.Frame();
        var point = camera.tpsCam.transform.position;
        // Height and depth come from the camera point, but x comes from the car.
        Assert.Equal(new Vector3(world.Car.transform.position.X, point.Y, point.Z), t.position);
        AssertListener(camera);

        camera.ChangeCamera();
        world.Frames(2);
        Assert.Equal(CameraMode.FPS, camera.cameraMode);
        Assert.Equal(camera.hoodCam.transform.position, t.position);
        AssertListener(camera);

        camera.ChangeCamera();
        world.Frame();
        Assert.Equal(CameraMode.Top, camera.cameraMode);

        // Without the point the requested view lasts one frame.
        EngineObject.DestroyImmediate(camera.tpsCam);
        camera.tpsCam = null;
        camera.ChangeCamera();
        world.Frame();
        // The requested mode is accepted first; the missing point is noticed in the following
        // frame, which returns to Top and sets the switch count to 0, so cycling starts afresh.
        Assert.Equal(CameraMode.TPS, camera.cameraMode);
        world.Frame();
        Assert.Equal(CameraMode.Top, camera.cameraMode);
        Assert.Equal(0, camera.cameraSwitchCount);
        Assert.Equal(camera.height, t.position.Y);
        AssertListener(camera);
    }

    [Fact]
    public void After_a_crash_the_camera_glides_on_at_normal_time_and_holds_in_slow_motion()
    {
        var world = Load(RoadScenes.HighwayBuildIndex);
        world.Seconds(5f);
        var camera = ChaseCamera;
        var t = camera.transform;
        // The handler is called directly, so the car itself drives on and the glide cannot come
        // from a stopped car.
        camera.OnPlayerCrashed(world.Player);
        world.Frame();
        // The travel of the last frame is what the glide repeats, so it has to be clearly above
        // zero for the loop below to prove anything.
        float travel = camera.currentT;
        Assert.True(travel > 0.1f, $"travel {travel}");

        // Gliding: each frame repeats the last frame's travel, whatever the car does.
        for (int i = 0; i < 5; i++)
        {
            float z = t.position.Z;
            world.Frame();
            Assert.Equal(travel, t.position.Z - z, 3);
        }

        Time.timeScale = 0.5f;
        var held = t.position;
        world.Frames(5);
        // Exact equality: at half speed the camera stops completely and does not glide at half the
        // rate.
        Assert.Equal(held, t.position);
    }

    /// <summary>
    /// The listener takes its x from the player and its height and depth from the camera, so left
    /// and right are heard from the car's lane.
    /// </summary>
    private static void AssertListener(Zarn_CarCamera camera)
    {
        var listener = camera.audioListener.transform.position;
        var cam = camera.transform.position;
        Assert.Equal(Zarn_GamePlayHandler.Instance.player.transform.position.X, listener.X, 4);
        Assert.Equal(cam.Y, listener.Y, 4);
        Assert.Equal(cam.Z, listener.Z, 4);
    }

    [Theory]
    [InlineData(0, 8f)]    // one-way
    [InlineData(3, 15f)]   // bomb
    public void The_top_view_sits_further_back_in_a_bomb_run(int modeIndex, float distance)
    {
        // 3.5 s is past the point where the camera snaps to the top view, so the position can be
        // checked exactly.
        Load(RoadScenes.HighwayBuildIndex, modeIndex).Seconds(3.5f);
        var camera = ChaseCamera;
        Assert.Equal(distance, camera.distance);
        var car = Zarn_GamePlayHandler.Instance.player.transform.position;
        Assert.Equal(car.Z - camera.transform.forward.Z * distance, camera.transform.position.Z, 3);
    }

    /// <summary>
    /// Themes travel as names and ThemeNamed turns them back into objects, so the test data stays
    /// plain numbers and strings.
    /// </summary>
    public static TheoryData<int, string> Roads => new()
    {
        { RoadScenes.HighwayBuildIndex, nameof(RoadTheme.Highway) },
        { RoadScenes.RainyBuildIndex, nameof(RoadTheme.Rainy) },
        { RoadScenes.CityNightBuildIndex, nameof(RoadTheme.CityNight) },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Far_road_segments_show_lighter_meshes_in_the_same_place_and_the_full_ones_as_they_come_near(int buildIndex, string themeName)
    {
        var theme = ThemeNamed(themeName);
        var world = Load(buildIndex);
        // The backend is static, so the finally block clears it again even when a check fails.
        Graphics.Backend = new NullRenderBackend();
        try
        {
            world.Frame();
            foreach (var node in world.Car.GetComponentsInChildren<Transform>(true)) node.gameObject.layer = GameLayers.Player;
            Nearmiss.Platform.Physics.Physics.IgnoreLayerCollision(GameLayers.Player, GameLayers.TrafficCar);
            world.Input.Press(KeyCode.UpArrow);
            var levels = EngineObject.FindObjectsOfType<DetailLevels>();
            Assert.NotEmpty(levels);
            foreach (var l in levels)
            {
                var (near, far) = (l.meshes[0]!, l.meshes[1]!);
                Assert.True(far.triangles.Length < near.triangles.Length, $"{near.name}: far {far.triangles.Length / 3} triangles, near {near.triangles.Length / 3}");
                // The lighter mesh is the same things in the same places.
                Assert.True(Vector3.Distance(near.bounds.min, far.bounds.min) < 0.5f && Vector3.Distance(near.bounds.max, far.bounds.max) < 0.5f, $"{far.name} is not where {near.name} is");
                // Small things may go sooner, but everything goes by the distance where the fog hides it.
                Assert.InRange(l.distances[0], 1f, theme.detailDistance);
            }

            var cam = Camera.main.transform;
            int nearSeen = 0, farSeen = 0;
            // Thirty seconds of driving, looked at every 20th frame, bring segments from far to
            // near.
            for (int frame = 0; frame < 30 * 60; frame++)
            {
                world.Frame();
                if (frame % 20 != 0) continue;
                foreach (var l in levels)
                {
                    if (!l.gameObject.activeInHierarchy) continue;
                    // Distance from the camera to the nearest point of the mesh's world bounds,
                    // not to its origin; it is 0 inside the bounds.
                    float d = MathF.Sqrt(l.meshes[0]!.bounds.Transformed(l.transform.localToWorldMatrix).SqrDistance(cam.position));
                    var shown = l.GetComponent<MeshFilter>().sharedMesh;
                    Assert.Same(l.meshes[l.level], shown);
                    // Within the hysteresis band just below the switching distance either level is
                    // right, depending on which side the mesh came from, so that band is not
                    // judged.
                    if (d < l.distances[0] - l.hysteresis) { Assert.Equal(0, l.level); nearSeen++; }
                    else if (d > l.distances[0]) { Assert.Equal(1, l.level); farSeen++; }
                }
            }
            // Both levels must have been seen, or the checks in the loop could have passed without
            // running.
            Assert.True(nearSeen > 0 && farSeen > 0, $"near {nearSeen}, far {farSeen}");
            Assert.True(world.Car.transform.position.Z > 500f, $"drove only {world.Car.transform.position.Z}");
        }
        finally { Graphics.Backend = null; }
    }

    /// <summary>
    /// Any name other than Rainy or CityNight gives Highway.
    /// </summary>
    private static RoadTheme ThemeNamed(string name)
        => name switch { nameof(RoadTheme.Rainy) => RoadTheme.Rainy, nameof(RoadTheme.CityNight) => RoadTheme.CityNight, _ => RoadTheme.Highway };

    [Theory]
    [InlineData(nameof(RoadTheme.Highway))]
    [InlineData(nameof(RoadTheme.Rainy))]
    [InlineData(nameof(RoadTheme.CityNight))]
    public void The_ground_runs_unbroken_from_the_road_out_past_the_fog_at_every_level_of_detail(string themeName)
    {
        var theme = ThemeNamed(themeName);
        using var world = new GameWorld();
        var segment = RoadKit.Segment(theme, 1, 0f, GameLayers.Road);
        foreach (bool far in new[] { false, true })
        {
            // Every face looking up from the road, the verges, fields and pavements, flattened onto x/z.
            var ground = new List<(Vector2 a, Vector2 b, Vector2 c)>();
            foreach (var filter in segment.GetComponentsInChildren<MeshFilter>(true))
            {
                var levels = filter.GetComponent<DetailLevels>();
                // The far pass takes the last, lightest mesh; a filter without levels shows its
                // own mesh in both passes.
                var mesh = far && levels != null ? levels.meshes[^1]! : levels != null ? levels.meshes[0]! : filter.sharedMesh;
                var v = mesh.vertices;
                var t = mesh.triangles;
                for (int i = 0; i < t.Length; i += 3)
                {
                    Vector3 p = v[t[i]], q = v[t[i + 1]], r = v[t[i + 2]];
                    // Keeps faces that point up, tilted by no more than about 8 degrees, and whose
                    // highest corner is at most 0.2, so roofs and walls cannot hide a hole in the
                    // ground.
                    if (Vector3.Normalize(Vector3.Cross(q - p, r - p)).Y < 0.99f || MathF.Max(p.Y, MathF.Max(q.Y, r.Y)) > 0.2f) continue;
                    ground.Add((new Vector2(p.X, p.Z), new Vector2(q.X, q.Z), new Vector2(r.X, r.Z)));
                }
            }
            // The sign tells on which side of the line from o to x the point y lies; 0 means on
            // the line.
            static float Side(Vector2 o, Vector2 x, Vector2 y) => (x.X - o.X) * (y.Y - o.Y) - (x.Y - o.Y) * (y.X - o.X);
            bool Covered(Vector2 at) => ground.Exists(g =>
            {
                float d1 = Side(g.a, g.b, at), d2 = Side(g.b, g.c, at), d3 = Side(g.c, g.a, at);
                // A point is inside when it lies on the same side of all three edges. Both signs
                // are accepted, so the winding does not matter, and a point on an edge counts as
                // covered.
                return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
            });
            // Across the middle of the segment and across its ends, where one segment's fields meet the next one's.
            foreach (float z in new[] { 0f, RoadKit.SegmentLength * 0.5f - 0.3f })
                for (float x = -200f; x <= 200f; x += 0.05f)
                    Assert.True(Covered(new Vector2(x, z)), $"{theme.sceneName}{(far ? " far" : "")}: no ground at x {x:F2}, z {z}");
        }
    }

    /// <summary>Loaded objects less the one-shot sounds, which remove themselves when they end.</summary>
    private static int LastingObjects()
        => Engine.LoadedObjects().Count(o => o.transform.parent?.name != Mobr_CreateAudioSource.HolderName);
}
