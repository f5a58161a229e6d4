/*
 * Exercises the visual and sound extras of the game world: lens flares, lamp pools, blob shadows,
 * the rear-view mirror, the watermark, button clicks, reflections and screen markers. A test opens
 * a GameWorld, then either builds a few objects by hand or loads a whole scene, advances frames so
 * that the components run, and asserts on what they left behind. The frame calls are part of the
 * check, since some effects need one frame to find their target and another to act on it. Quality
 * level, scene loading and listener state go through static engine types, so they are changed only
 * while a world is open.
 */
using System.Reflection;
using Nearmiss.Game.Content;
using Nearmiss.Game.Race;
using Nearmiss.Game.Vehicle;
using Nearmiss.Game.World;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;
using DayOrNight = Nearmiss.Game.Race.Zarn_GamePlayHandler.DayOrNight;

namespace Nearmiss.Game.Tests;

public sealed class WorldSceneEffectsTests
{
    /// <summary>
    /// Builds a spot lamp on an object of its own. The three colour channels differ, so a test that
    /// compares a single channel cannot pass by having picked up another one.
    /// </summary>
    private static Light Lamp(string name, float intensity, float range = 10f)
    {
        var light = new GameObject(name).AddComponent<Light>();
        light.type = LightType.Spot;
        light.color = new Color(1f, 0.8f, 0.6f);
        light.intensity = intensity;
        light.range = range;
        return light;
    }

    /// <summary>
    /// Brightness is the intensity divided by 15: 3 gives 0.2 and 15 gives 1. A lamp switched off
    /// gives 0 whatever its intensity. Quality 0 disables the flare component but leaves its
    /// brightness computed, which is why the last case still expects 0.2.
    /// </summary>
    [Theory]
    [InlineData(3f, true, 2, 0.2f, true)]
    [InlineData(15f, true, 1, 1f, true)]
    [InlineData(0f, true, 2, 0f, true)]
    [InlineData(3f, false, 2, 0f, true)]
    [InlineData(3f, true, 0, 0.2f, false)]
    public void A_flare_shines_a_fifteenth_of_its_lamp_and_goes_on_the_lowest_quality(float intensity, bool lampOn, int quality, float brightness, bool shown)
    {
        using var world = new GameWorld();
        QualitySettings.SetQualityLevel(quality);
        var lamp = Lamp("Lamp", intensity);
        lamp.enabled = lampOn;
        var holder = new GameObject("Flare");
        // The flare hangs below the lamp, so the effect has to reach the light through its parent.
        holder.transform.SetParent(lamp.transform, false);
        var flare = holder.AddComponent<LensFlare>();
        holder.AddComponent<Zarn_LensFlare>();
        world.Frame();
        Assert.Equal(brightness, flare.brightness, 4);
        Assert.Equal(lamp.color, flare.color);
        Assert.Equal(shown, flare.enabled);
    }

    /// <summary>
    /// The far plane fits a fifth of the lamp range held between 10 and 40: 125 gives 25, 20 would
    /// give 4 and is raised to 10, 400 would give 80 and is cut to 40. The field of view narrows as
    /// the reach grows, from 40 degrees at 10 to 30 at 40. Day takes a fifth of the tint used at
    /// night and in rain.
    /// </summary>
    [Theory]
    [InlineData(125f, DayOrNight.Night, 25f, 35f, 0.25f)]
    [InlineData(125f, DayOrNight.Day, 25f, 35f, 0.05f)]
    [InlineData(125f, DayOrNight.Rainy, 25f, 35f, 0.25f)]
    [InlineData(20f, DayOrNight.Night, 10f, 40f, 0.25f)]
    [InlineData(400f, DayOrNight.Night, 40f, 30f, 0.25f)]
    public void A_head_lamp_pool_follows_the_lamp_range_and_the_time_of_day(float range, DayOrNight time, float far, float fov, float tint)
    {
        using var world = new GameWorld();
        var controller = new GameObject("GamePlay Handler");
        // The controller stays inactive until its time of day is set and the pool exists, so
        // nothing can find it half prepared.
        controller.SetActive(false);
        controller.AddComponent<Zarn_GamePlayHandler>().dayOrNight = time;
        var lamp = Lamp("Headlight Left", 2f, range);
        var pool = new GameObject("Light Pool");
        pool.transform.SetParent(lamp.transform, false);
        var projector = pool.AddComponent<Projector>();
        // This material stands for one used by several projectors. The effect must swap in its
        // own, or tinting one pool would recolour the others.
        var shared = new Material(Shader.Find("Additive")) { name = "Pool" };
        projector.material = shared;
        var effect = pool.AddComponent<Zarn_HeadlightProjector>();
        controller.SetActive(true);
        world.Frame();

        Assert.Same(controller.GetComponent<Zarn_GamePlayHandler>(), effect.gpHandler);
        Assert.NotSame(shared, projector.material);
        Assert.Equal(far, projector.farClipPlane, 3);
        Assert.Equal(fov, projector.fieldOfView, 3);
        // With intensity 2 and the night tint, the factor is 2 * 0.25 = 0.5, so red 1 becomes 0.5
        // and blue 0.6 becomes 0.3. By day the factor is 0.1.
        var expected = lamp.color * (lamp.intensity * tint);
        Assert.Equal(expected.r, projector.material.color.r, 4);
        Assert.Equal(expected.b, projector.material.color.b, 4);
        Assert.True(projector.enabled);

        // Two separate reasons for hiding the pool. The lamp is switched on again before its
        // intensity drops to zero, so the second check rests on the intensity alone.
        lamp.enabled = false;
        world.Frame();
        Assert.False(projector.enabled);
        lamp.enabled = true;
        lamp.intensity = 0f;
        world.Frame();
        Assert.False(projector.enabled);
    }

    /// <summary>
    /// Here the projector and the effect sit on the lamp's own object, not on a child, so the light
    /// must be found there too. Green comes out as 0.8 * 1 * 0.25 = 0.2.
    /// </summary>
    [Fact]
    public void A_head_lamp_pool_without_a_race_controller_takes_the_night_tint()
    {
        using var world = new GameWorld();
        var lamp = Lamp("Headlight Right", 1f, 60f);
        var projector = lamp.gameObject.AddComponent<Projector>();
        projector.material = new Material(Shader.Find("Additive"));
        lamp.gameObject.AddComponent<Zarn_HeadlightProjector>();
        world.Frame();
        Assert.Equal(lamp.color.g * 0.25f, projector.material.color.g, 4);
    }

    /// <summary>
    /// The last two cases mix pitch and roll into the yaw; only the yaw may survive in the shadow.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 30f, 0f)]
    [InlineData(12f, 200f, -8f)]
    [InlineData(-5f, 95f, 20f)]
    public void A_blob_shadow_looks_straight_down_and_turns_only_with_the_car(float pitch, float yaw, float roll)
    {
        using var world = new GameWorld();
        var car = new GameObject("Car");
        var shadow = new GameObject("Blob Shadow");
        shadow.transform.SetParent(car.transform, false);
        shadow.AddComponent<Zarn_ShadowRotConst>();
        // The car turns after the shadow is attached, so the child inherits the full tilt until
        // the frame lets the component correct it.
        car.transform.rotation = Quat.Euler(pitch, yaw, roll);
        world.Frame();
        // Local Z is the direction the shadow looks along and local Y is the top of its picture.
        // Once it looks straight down, that top edge lies flat on the ground and can be compared
        // with the car's heading.
        var down = Vector3.Transform(Vector3.UnitZ, shadow.transform.rotation);
        Assert.True(Vector3.Distance(-Vector3.UnitY, down) < 1e-3f, $"looks along {down}");
        var across = Vector3.Transform(Vector3.UnitY, shadow.transform.rotation);
        var heading = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f));
        Assert.True(Vector3.Distance(heading, across) < 1e-3f, $"lies along {across}, the car heads {heading}");
    }

    /// <summary>
    /// Calls a non-public render hook directly, so the test can look at the state between the two
    /// hooks. The method is looked up on Behaviour, and invoking it still reaches the override of
    /// the actual component. A misspelt hook name gives null and fails the test with an exception.
    /// </summary>
    private static void Render(Behaviour b, string hook)
        => typeof(Behaviour).GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(b, null);

    [Fact]
    public void A_rear_view_camera_before_any_player_stays_put_with_a_mirrored_picture()
    {
        using var world = new GameWorld();
        var cameraObject = new GameObject("Rear View Camera");
        var camera = cameraObject.AddComponent<Camera>();
        // Read before the component is added, because the component changes the matrix of this
        // same camera.
        var normal = camera.projectionMatrix;
        cameraObject.transform.position = new Vector3(4f, 5f, 6f);
        var view = cameraObject.AddComponent<Zarn_PostureStatus>();
        world.Frames(3);
        Assert.Same(camera, view.cam);
        Assert.Equal(new Vector3(4f, 5f, 6f), cameraObject.transform.position);
        // Negating M11 flips the picture left to right and leaves the height alone. The flip also
        // reverses the winding of triangles, so without inverted culling the camera would draw
        // their back faces.
        Assert.Equal(-normal.M11, camera.projectionMatrix.M11, 5);
        Assert.Equal(normal.M22, camera.projectionMatrix.M22, 5);

        // Culling turns round only while this camera draws.
        Assert.False(GL.invertCulling);
        Render(view, "OnPreRender");
        Assert.True(GL.invertCulling);
        Render(view, "OnPostRender");
        Assert.False(GL.invertCulling);
    }

    [Fact]
    public void The_mirror_rides_behind_the_player_and_shows_in_the_bonnet_view_only()
    {
        using var world = new GameWorld();
        SceneManager.LoadSceneNow(RoadScenes.HighwayBuildIndex);
        world.Frame();
        // The argument includes inactive objects, which matters because the mirror is hidden in
        // the view the race starts with.
        var view = EngineObject.FindObjectOfType<Zarn_PostureStatus>(true);
        var player = Zarn_GamePlayHandler.Instance.player;
        Assert.Same(player.GetComponent<Zarn_PlayerHandler>(), view.player);
        var chase = EngineObject.FindObjectOfType<Zarn_CarCamera>();
        world.Seconds(2f);
        Assert.False(view.gameObject.activeInHierarchy);

        // Two changes lead from the starting view to the one with the mirror; the third, further
        // down, leaves it again.
        chase.ChangeCamera();
        chase.ChangeCamera();
        world.Frames(3);
        Assert.True(view.gameObject.activeInHierarchy);
        // The offset is added in world axes, without being turned by the car's rotation.
        Assert.Equal(player.transform.position + view.transformOffset, view.transform.position);
        var back = Vector3.Transform(Vector3.UnitZ, view.transform.rotation);
        Assert.True(back.Z < -0.99f && back.Y < 0f, $"looks along {back}");
        Assert.True(view.cam.enabled);

        // The lowest quality stops the mirror's camera even though its view is still selected, and
        // raising the level brings it back on the next frame.
        QualitySettings.SetQualityLevel(0);
        world.Frame();
        Assert.False(view.cam.enabled);
        QualitySettings.SetQualityLevel(1);
        world.Frame();
        Assert.True(view.cam.enabled);

        chase.ChangeCamera();
        world.Frames(2);
        Assert.False(view.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_second_watermark_in_a_later_scene_removes_itself_and_the_first_stays()
    {
        using var world = new GameWorld();
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frame();
        var first = Zarn_Watermark.instance;
        Assert.NotNull(first);
        // The road scene in between shows that the first watermark outlives the menu that made it;
        // loading the menu again then creates the rival. The second frame leaves time for that
        // rival's removal to take effect.
        SceneManager.LoadSceneNow(RoadScenes.HighwayBuildIndex);
        world.Frames(2);
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frames(2);
        Assert.Same(first, Zarn_Watermark.instance);
        // A destroyed engine object can still be referenced, so being the same instance is not
        // enough.
        Assert.True(EngineObject.Alive(first));
        Assert.Single(EngineObject.FindObjectsOfType<Zarn_Watermark>(true));
    }

    [Theory]
    [InlineData(MainMenuScene.BuildIndex)]
    [InlineData(RoadScenes.HighwayBuildIndex)]
    [InlineData(GolfScene.BuildIndex)]
    public void Every_button_of_a_scene_clicks_once_but_the_held_pedals_do_not(int buildIndex)
    {
        using var world = new GameWorld();
        SceneManager.LoadSceneNow(buildIndex);
        world.Frame();
        var buttons = EngineObject.FindObjectsOfType<Button>(true);
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            // Panels still hidden wake their buttons later; showing them must fit those too.
            if (!b.gameObject.activeInHierarchy) continue;
            // The exact count catches a missing sound as well as one attached twice. Buttons that
            // also carry Mobr_UIController are held down rather than clicked and must have none.
            int sounds = b.GetComponents<Zarn_ButtonSound>().Length;
            Assert.True(sounds == (b.GetComponent<Mobr_UIController>() != null ? 0 : 1), $"{b.name} has {sounds} click sounds");
        }
    }

    [Fact]
    public void A_button_made_while_playing_clicks_too()
    {
        using var world = new GameWorld();
        SceneManager.LoadSceneNow(RoadScenes.HighwayBuildIndex);
        world.Frame();
        // The panel is made after the scene has loaded, so a single search for buttons at load
        // time would miss it.
        var canvas = UIFactory.Canvas("Late Panel");
        var late = UIFactory.Button(canvas, "Late Button", "LATE");
        Assert.NotNull(late.GetComponent<Zarn_ButtonSound>());
        late.onClick.Invoke();
        Assert.NotNull(late.GetComponent<Zarn_ButtonSound>().clickSound);
    }

    [Fact]
    public void A_pointer_click_on_a_button_plays_one_flat_click_that_goes_when_it_ends()
    {
        using var world = new GameWorld();
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frames(2);
        var next = GameObject.Find("Next Car Button");
        // The button's rect position serves directly as the pointer's screen position.
        var at = next.GetComponent<RectTransform>().position;
        world.Input.Pointer = new System.Numerics.Vector2(at.X, at.Y);
        world.Frame();
        // Press and release fall in separate frames, so the UI sees the button go down and then
        // come up over the same target.
        world.Input.Press(KeyCode.Mouse0);
        world.Frame();
        world.Input.Release(KeyCode.Mouse0);
        world.Frame();

        var clip = Zarn_ZarnProperties.Instance.buttonClickAudioClip;
        var holder = Camera.main.transform.Find(Mobr_CreateAudioSource.HolderName);
        Assert.NotNull(holder);
        var clicks = holder.GetComponentsInChildren<AudioSource>(true);
        // The holder may carry other sources, so the click is picked out by its clip; a second
        // match would mean the sound was played twice.
        var click = Assert.Single(clicks, s => s.clip == clip);
        Assert.Equal(clip.name, click.name);
        Assert.Same(click, next.GetComponent<Zarn_ButtonSound>().clickSound);
        Assert.Equal(0f, click.spatialBlend);
        Assert.Equal(0f, click.minDistance);
        Assert.Equal(0f, click.maxDistance);
        Assert.Equal(1f, click.volume);
        Assert.False(click.loop);
        Assert.True(click.isPlaying);
        // Ignoring the listener's pause and volume keeps the click audible while the rest of the
        // game is paused or muted.
        Assert.True(click.ignoreListenerPause && click.ignoreListenerVolume);

        // The tenth of a second beyond the clip's length leaves room for the finished source to be
        // destroyed.
        world.Seconds(clip.length + 0.1f);
        Assert.False(EngineObject.Alive(click));
    }

    [Fact]
    public void Reflections_follow_the_quality_on_the_player_car_and_on_every_traffic_copy()
    {
        using var world = new GameWorld();
        SceneManager.LoadSceneNow(RoadScenes.CityNightBuildIndex);
        // Six seconds give the pool time to bring cars into play; with none active, the count of
        // shiny materials below would stay at zero.
        world.Seconds(6f);
        var cube = RenderSettings.customReflection;
        Assert.NotNull(cube);
        var player = Zarn_GamePlayHandler.Instance.player;
        var paint = player.transform.Find("Body").GetComponent<MeshRenderer>().sharedMaterials[0];
        var traffic = Zarn_TrafficPooling.Instance._trafficCars;
        Assert.NotEmpty(traffic);

        // Cars waiting hidden in the pool take the current setting as they come back into play.
        void Expect(Cubemap expected)
        {
            Assert.Same(expected, paint.GetTexture("_Cube"));
            int shiny = 0;
            foreach (var car in traffic)
            {
                if (!car.gameObject.activeInHierarchy) continue;
                foreach (var m in car.transform.Find("Body").GetComponent<MeshRenderer>().sharedMaterials)
                    if (m.shader.reflective) { Assert.Same(expected, m.GetTexture("_Cube")); shiny++; }
            }
            // Without this check the loop would pass even if it had compared no traffic material
            // at all.
            Assert.True(shiny > 0);
        }

        Expect(cube);
        Assert.True(paint.GetColor("_ReflectColor").r > 0f);
        // No frame runs between changing the level and checking it, so the reflections must be
        // swapped during the call itself.
        QualitySettings.SetQualityLevel(0);
        Expect(null);
        QualitySettings.SetQualityLevel(2);
        Expect(cube);
    }

    [Fact]
    public void A_screen_marker_finds_the_car_then_keeps_a_metre_beside_it()
    {
        using var world = new GameWorld();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 5f, -20f);
        var car = new GameObject("Car");
        // While inactive, the car cannot be found, which gives the marker a frame without a
        // target.
        car.SetActive(false);
        car.AddComponent<Nearmiss.Platform.Physics.Rigidbody>().isKinematic = true;
        car.AddComponent<Mobr_CarControllerV3>();
        car.transform.position = new Vector3(2f, 0f, 10f);
        var right = new GameObject("Right").AddComponent<Zarn_Viewport>();
        var left = new GameObject("Left").AddComponent<Zarn_Viewport>();
        left.leftSide = true;
        world.Frame();
        Assert.Null(right.target);
        car.SetActive(true);
        world.Frame();
        Assert.Same(car.transform, right.target);
        // The frame that finds the car does not move the marker yet; placing starts with the next
        // one.
        Assert.Equal(Vector3.Zero, right.transform.position);
        world.Frame();
        // The car stands at x = 2, so the right marker aims at x = 3 and the left one at x = 1,
        // both projected to the screen.
        var r = cam.WorldToScreenPoint(new Vector3(3f, 0f, 10f));
        var l = cam.WorldToScreenPoint(new Vector3(1f, 0f, 10f));
        Assert.Equal(r.X, right.transform.position.X, 2);
        Assert.Equal(r.Y, right.transform.position.Y, 2);
        Assert.Equal(l.X, left.transform.position.X, 2);

        // Behind the camera there is no sensible screen point: the marker stays where it was.
        car.transform.position = new Vector3(2f, 0f, -40f);
        world.Frame();
        Assert.Equal(r.X, right.transform.position.X, 2);
    }
}
