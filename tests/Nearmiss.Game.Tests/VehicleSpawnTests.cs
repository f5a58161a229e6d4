/*
 * Covers how a car is spawned from a template, registered with the scene manager, switched on and
 * off and removed, and how sound sources are attached to an owner. A spawned car announces itself
 * at the end of the frame, and the manager, which has to exist by then, adds it to its list and
 * makes it the player's vehicle. That is why the tests touch Mobr_SceneManager.Instance first and
 * step a frame before they check the list.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Tests;

public class VehicleSpawnTests
{
    /// <summary>
    /// Returns the controller on the shared car prefab itself, not a copy; SpawnMobr makes the
    /// copy.
    /// </summary>
    private static Mobr_CarControllerV3 Template(int index = 0) =>
        Zarn_PlayerCars.Instance.cars[index].playerCar.GetComponent<Mobr_CarControllerV3>();

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_spawned_car_is_live_and_matches_the_control_and_engine_flags(bool controllable, bool engine)
    {
        var world = new GameWorld();
        // The setting would start engines by itself, so the cases with engine off show that the
        // argument overrides it.
        Assert.True(Mobr_Settings.Instance.runEngineAtAwake);

        var car = Mobr.SpawnMobr(Template(), new Vector3(0f, 1f, 5f), Quaternion.Identity, true, controllable, engine);

        Assert.True(car.gameObject.activeInHierarchy);
        Assert.NotSame(Template(), car);
        Assert.Equal(new Vector3(0f, 1f, 5f), car.transform.position);
        Assert.Equal(controllable, car.canControl);
        Assert.Equal(engine, car.engineRunning);
        Assert.Equal(engine ? 1f : 0f, car.fuelInput);
        // With the fourth argument true the car is the active one as soon as SpawnMobr returns;
        // the next test passes false and has to wait for the frame to end.
        Assert.Same(car, Mobr_SceneManager.Instance.activePlayerVehicle);

        // Nothing restarts an engine that was asked to stay off.
        world.Seconds(3f);
        Assert.Equal(engine, car.engineRunning);
        Assert.Equal(engine ? 1f : 0f, car.fuelInput);
    }

    [Fact]
    public void Two_cars_spawned_in_one_frame_announce_at_its_end_and_the_later_is_the_player()
    {
        var world = new GameWorld();
        var manager = Mobr_SceneManager.Instance;
        var announced = new List<Mobr_CarControllerV3>();
        Mobr_CarControllerV3.OnMobrPlayerSpawned += announced.Add;

        var first = Mobr.SpawnMobr(Template(0), new Vector3(-2f, 0f, 0f), Quaternion.Identity, false, true, true);
        var second = Mobr.SpawnMobr(Template(1), new Vector3(2f, 0f, 0f), Quaternion.Identity, false, true, true);
        Assert.Empty(manager.allVehicles);
        Assert.Null(manager.activePlayerVehicle);

        world.Frame();

        Assert.Equal(new[] { first, second }, announced);
        Assert.Equal(new[] { first, second }, manager.allVehicles);
        // Announcements run in spawn order and each one takes over the active place, so the last
        // car keeps it.
        Assert.Same(second, manager.activePlayerVehicle);
    }

    [Fact]
    public void A_car_driven_from_outside_never_announces_itself()
    {
        var world = new GameWorld();
        var manager = Mobr_SceneManager.Instance;
        int announced = 0;
        Mobr_CarControllerV3.OnMobrPlayerSpawned += _ => announced++;
        var template = Template();
        // Set on the template, so the copy carries the flag from its first moment.
        template.externalController = true;

        var car = Mobr.SpawnMobr(template, Vector3.Zero, Quaternion.Identity, false, true, false);
        world.Frames(5);
        // Switching off and on gives the car a second chance to announce itself, which it must not
        // take either.
        car.gameObject.SetActive(false);
        car.gameObject.SetActive(true);
        world.Frames(5);

        Assert.Equal(0, announced);
        Assert.Empty(manager.allVehicles);
        Assert.Null(manager.activePlayerVehicle);
    }

    [Fact]
    public void A_destroyed_car_leaves_the_list_and_the_manager_exists_on_demand()
    {
        var world = new GameWorld();
        Assert.Null(EngineObject.FindObjectOfType<Mobr_SceneManager>());
        // The first read of Instance creates the manager; the search above found none.
        var manager = Mobr_SceneManager.Instance;
        Assert.Equal("_MobrSceneManager", manager.name);
        Assert.Same(manager, Mobr_SceneManager.Instance);

        var car = Mobr.SpawnMobr(Template(), Vector3.Zero, Quaternion.Identity, false, true, true);
        world.Frame();
        Assert.Contains(car, manager.allVehicles);

        EngineObject.Destroy(car.gameObject);
        // Destroy takes effect with the frame, so the list is checked only after one has passed.
        world.Frame();
        Assert.Empty(manager.allVehicles);

        // Switched off and on again, the manager keeps tracking cars.
        manager.enabled = false;
        manager.enabled = true;
        var again = Mobr.SpawnMobr(Template(), Vector3.Zero, Quaternion.Identity, false, true, true);
        world.Frame();
        Assert.Equal(new[] { again }, manager.allVehicles);
    }

    [Fact]
    public void Control_and_engine_switches_act_on_the_car()
    {
        var world = new GameWorld();
        var car = Mobr.SpawnMobr(Template(), Vector3.Zero, Quaternion.Identity, true, false, true);
        Mobr.SetControl(car, true);
        Assert.True(car.canControl);

        Mobr.SetEngine(car, false);
        // Stopping is immediate, unlike starting: engine and fuel are off without a frame in
        // between.
        Assert.False(car.engineRunning);
        Assert.Equal(0f, car.fuelInput);

        // A start takes a second of cranking.
        Mobr.SetEngine(car, true);
        world.Seconds(0.9f);
        Assert.False(car.engineRunning);
        // 0.9 s and 0.2 s bracket the one-second start: still off at 0.9, running by 1.1.
        world.Seconds(0.2f);
        Assert.True(car.engineRunning);
        Assert.Equal(1f, car.fuelInput);

        Mobr.DeRegisterPlayerVehicle();
        // Giving up the player's vehicle also takes control away from the car, not just its place
        // in the manager.
        Assert.False(car.canControl);
        Assert.Null(Mobr_SceneManager.Instance.activePlayerVehicle);
    }

    /// <summary>
    /// One non-zero distance is enough for full 3D sound; the size of the distance does not change
    /// the blend.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 50f, 1f)]
    [InlineData(5f, 200f, 1f)]
    public void A_new_sound_source_is_flat_only_when_both_distances_are_zero(float min, float max, float blend)
    {
        _ = new GameWorld();
        var owner = new GameObject("Owner");
        owner.transform.position = new Vector3(3f, 1f, 2f);
        var clip = AudioClip.Create("Beep", 441, 1, 44100);

        var a = Mobr_CreateAudioSource.NewAudioSource(owner, "A", min, max, 0.4f, clip, true, true, false);
        var b = Mobr_CreateAudioSource.NewAudioSource(owner, "B", min, max, 0.4f, clip, false, false, false);

        Assert.Equal(blend, a.spatialBlend);
        Assert.Equal(0.5f, a.dopplerLevel);
        Assert.Equal(0.4f, a.volume);
        Assert.True(a.loop && a.playOnAwake && a.isPlaying);
        Assert.False(b.playOnAwake || b.isPlaying);
        // Both sources hang under one holder, which is a child of the owner, so a second source
        // reuses the holder made for the first.
        Assert.Same(a.transform.parent, b.transform.parent);
        Assert.Equal(Mobr_CreateAudioSource.HolderName, a.transform.parent.name);
        Assert.Same(owner.transform, a.transform.parent.parent);
        Assert.Equal(owner.transform.position, a.transform.position);
    }

    [Fact]
    public void A_self_destroying_sound_source_goes_after_its_clip_or_at_once_without_one()
    {
        var world = new GameWorld();
        var owner = new GameObject("Owner");
        // 22050 samples at 44100 a second last 0.5 s.
        var clip = AudioClip.Create("Half a second", 22050, 1, 44100);

        var timed = Mobr_CreateAudioSource.NewAudioSource(owner, "Timed", 0f, 0f, 1f, clip, false, true, true);
        var empty = Mobr_CreateAudioSource.NewAudioSource(owner, "Empty", 0f, 0f, 1f, null, false, true, true);
        Assert.NotNull(empty);

        world.Frame();
        // A destroyed object converts to false, so this asks whether the engine has removed it,
        // although the reference is still held.
        Assert.False(empty.gameObject);
        Assert.True(timed.gameObject);
        // Together with the frame above this passes the clip's 0.5 s, so the timed source must be
        // gone.
        world.Seconds(0.55f);
        Assert.False(timed.gameObject);
    }
}
