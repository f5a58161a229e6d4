/*
 * Checks how a race run begins: the car, mode and scene it is booked under, the rolling start, the
 * headlights, the music fade and a restart. The tests build a fresh GameWorld, store any
 * preferences first, load the highway, step frames or seconds, then read the controller, the car
 * and Prefs. Much of what they look at is static (Prefs, Time, AudioListener, the handler's
 * _gamemode), so a new world has to come before anything is set. The controller comes from
 * LoadHighway, except after a restart, when it is fetched again.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Storage;
using static Nearmiss.Game.Race.Zarn_GamePlayHandler;

namespace Nearmiss.Game.Tests;

public class RaceRunStartTests
{
    /// <summary>
    /// Three scenes with two keys apiece, the score and the running total. Tests walk this list to
    /// show that keys outside the scene under test stay at "0".
    /// </summary>
    private static readonly string[] SceneKeys =
        { "scoreHighway", "scoreRainy", "scoreCityNight", "scoreHighwayTotal", "scoreRainyTotal", "scoreCityNightTotal" };

    [Fact]
    public void Fresh_install_starts_with_car_zero_the_scene_mode_no_runs_and_zeroed_scene_keys()
    {
        var world = new GameWorld();
        var run = world.LoadHighway();
        // The keys are still missing once the scene has loaded, so the zeros checked below are
        // written during the first frame.
        foreach (var key in SceneKeys) Assert.False(Prefs.HasKey(key));

        world.Frame();

        Assert.Equal(0, run.selectedCarIndex);
        Assert.Equal(Mode.OneWay, run.mode);
        Assert.Equal(0, run.totalPlayedCount);
        // With null as the default, a missing key fails here; only a stored "0" passes.
        foreach (var key in SceneKeys) Assert.Equal("0", Prefs.GetString(key, null));
        Assert.Equal(GameState.Prepare, run.GameState);
        Assert.Equal(GameMode.HIGHWAY, _gamemode);
        Assert.StartsWith("PlayerCar_Hatch", run.player.name);
        Assert.False(world.Logs.Exists(l => l.level != LogLevel.Info));
    }

    [Fact]
    public void Existing_scene_keys_are_kept_at_start()
    {
        var world = new GameWorld();
        // Two of the six keys are set, so the last assertion shows the zero fill works key by key
        // and not as one block.
        GameWorld.SetPrefs(("scoreHighway", "420"), ("scoreRainyTotal", "9000"));
        world.LoadHighway();
        world.Frame();
        Assert.Equal("420", Prefs.GetString("scoreHighway"));
        Assert.Equal("9000", Prefs.GetString("scoreRainyTotal"));
        Assert.Equal("0", Prefs.GetString("scoreCityNight"));
    }

    /// <summary>
    /// A car index of 99 or -1 falls back to car 0 with a warning, while a mode of 4 or -2 falls
    /// back to OneWay with no catalogue warning. The Bomb row keeps index 2 as the selected car,
    /// yet the van is what spawns.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3, Mode.TwoWay, false, "PlayerCar_Muscle")]
    [InlineData(5, 2, 5, Mode.TimeAttack, false, "PlayerCar_Hyper")]
    [InlineData(2, 3, 2, Mode.Bomb, false, "PlayerCar_BombVan")]
    [InlineData(99, 0, 0, Mode.OneWay, true, "PlayerCar_Hatch")]
    [InlineData(-1, 1, 0, Mode.TwoWay, true, "PlayerCar_Hatch")]
    [InlineData(1, 4, 1, Mode.OneWay, false, "PlayerCar_Sedan")]
    [InlineData(1, -2, 1, Mode.OneWay, false, "PlayerCar_Sedan")]
    public void Stored_choices_pick_the_car_and_mode_and_bad_ones_fall_back(
        int storedCar, int storedMode, int expectedCar, Mode expectedMode, bool warns, string spawned)
    {
        var world = new GameWorld();
        // Stored before the scene loads, so the choices are already there when the controller
        // starts.
        GameWorld.SetPrefs(("SelectedPlayerCarIndex", storedCar), ("SelectedModeIndex", storedMode));
        var run = world.LoadHighway();
        world.Frame();

        Assert.Equal(expectedCar, run.selectedCarIndex);
        Assert.Equal(expectedMode, run.mode);
        Assert.StartsWith(spawned + "(Clone)", run.player.name);
        Assert.Equal(warns, world.Logged(LogLevel.Warning, "outside the catalogue"));
    }

    [Theory]
    [InlineData(GameMode.RAINY, "scoreRainy", "scoreRainyTotal")]
    [InlineData(GameMode.CITYNIGHT, "scoreCityNight", "scoreCityNightTotal")]
    [InlineData(GameMode.HIGHWAY, "scoreHighway", "scoreHighwayTotal")]
    public void The_road_scene_declares_the_kind_its_runs_are_booked_under(GameMode kind, string scoreKey, string totalKey)
    {
        var world = new GameWorld();
        world.LoadHighway(c => c.sceneKind = kind);
        Assert.Equal(kind, _gamemode);
        // Four and a half seconds passes the four-second rolling start, so the run is under way
        // when it is ended.
        world.Seconds(4.5f);
        world.EndRun(300.4f);

        // 300.4 is stored as the whole number 300. The total matches the score because it started
        // from zero.
        Assert.Equal("300", Prefs.GetString(scoreKey));
        Assert.Equal("300", Prefs.GetString(totalKey));
        foreach (var other in SceneKeys)
            if (other != scoreKey && other != totalKey) Assert.Equal("0", Prefs.GetString(other));
    }

    [Fact]
    public void The_car_rolls_at_spawn_speed_and_ignores_the_driver_for_four_seconds()
    {
        var world = new GameWorld();
        var run = world.LoadHighway();
        // The throttle is held from before the first frame, so the zero gas input checked later
        // shows that the key is ignored and not merely absent.
        world.Input.Press(KeyCode.UpArrow);
        world.Frame();
        var car = world.Car;

        Assert.Equal(Quaternion.Identity, car.transform.rotation);
        // Taken after the first frame, so the distance below covers exactly the second that
        // follows.
        float z0 = car.transform.position.Z;

        world.Seconds(1f);
        // Rolling on its wheels, the car keeps its spawn speed and stays on the road.
        Assert.InRange(car.transform.position.Z - z0, 10.5f, 11.8f);
        Assert.InRange(car.rigid.velocity.Z, 10.5f, 11.6f);
        Assert.InRange(car.transform.position.Y, -0.2f, 0.3f);

        // One frame, 1 s and 2.9 s make about 3.92 s, just short of the start. The 0.2 s step
        // further down brings it to about 4.12 s, so the two checks bracket the four-second mark.
        world.Seconds(2.9f);
        Assert.False(run.gameStarted);
        Assert.False(car.canControl);
        Assert.Equal(0f, car.gasInput);

        world.Seconds(0.2f);
        Assert.True(run.gameStarted);
        Assert.True(car.canControl);
        Assert.True(car.gasInput > 0f);
    }

    [Theory]
    [InlineData(DayOrNight.Day, false)]
    [InlineData(DayOrNight.Night, true)]
    [InlineData(DayOrNight.Rainy, true)]
    [InlineData(DayOrNight.Snowy, false)]
    public void Night_and_rain_start_the_car_with_low_beams(DayOrNight light, bool lowBeams)
    {
        var world = new GameWorld();
        world.LoadHighway(c => c.dayOrNight = light);
        world.Frame();
        Assert.Equal(lowBeams, world.Car.lowBeamHeadLightsOn);
    }

    [Fact]
    public void Music_plays_through_the_pause_and_the_master_volume_fades_in_after_half_a_second()
    {
        var world = new GameWorld();
        var run = world.LoadHighway();
        // Silence applies straight after loading, before a frame has run. The soundtrack ignores
        // the listener's volume, so it is heard at its own 0.35 meanwhile.
        Assert.Equal(0f, AudioListener.volume);
        var music = run.gameplaySoundtrack;
        Assert.Equal("GamePlay Soundtrack", music.name);
        Assert.Equal("All Audio Sources", music.transform.parent.name);
        Assert.True(music.loop && music.isPlaying && music.ignoreListenerPause && music.ignoreListenerVolume);
        Assert.Equal(0.35f, music.volume);
        Assert.Equal(0f, music.spatialBlend);

        world.Seconds(0.45f);
        Assert.Equal(0f, AudioListener.volume);
        // This makes 0.95 s in total, about 0.45 s into a fade that began at half a second. The
        // accepted range around 0.45 fits a rise of about one per second.
        world.Seconds(0.5f);
        Assert.InRange(AudioListener.volume, 0.35f, 0.6f);

        // Paused is a toggle: this call stops the fade where it stands, and the second call lets
        // it go on until it stops at 1.
        run.Paused();
        float held = AudioListener.volume;
        world.Seconds(0.5f);
        Assert.Equal(held, AudioListener.volume);

        run.Paused();
        world.Seconds(1f);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void Restarting_from_a_frozen_results_screen_unfreezes_the_new_run()
    {
        var world = new GameWorld();
        var first = world.LoadHighway();
        world.Frame();
        // Puts the static clock and listener into the frozen state directly, without playing a run
        // to its end. Both outlive a scene change, so the new run has to reset them.
        Time.timeScale = 0f;
        AudioListener.pause = true;

        first.RestartGame();
        world.Frame();

        // The restart makes a new controller, so it is looked up again; the first variable still
        // refers to the old run.
        var second = world.Controller;
        Assert.NotSame(first, second);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.Equal(GameState.Prepare, second.GameState);
        Assert.False(second.gameStarted);
    }
}
