/*
 * Checks that a recorded run replays to the same result, leaves the profile untouched, and is
 * refused when its file is damaged or does not match this build or car catalogue. The first tests
 * start the app as a separate process and compare its output and files. The rest work in one
 * process: a run is driven by keys or autopilot, its recording is taken from RunTape, and
 * PlayToEnd feeds it back frame by frame. Recordings go to a replays folder beside the
 * preferences, inside a temporary folder that Dispose removes.
 */
using System.Text.Json;
using Nearmiss.App;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Storage;
using Xunit.Abstractions;

namespace Nearmiss.Game.Tests;

/// <summary>Recorded runs: replayed figure for figure, kept beside the preferences, refused when damaged or foreign.</summary>
public sealed class RunReplayTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nearmiss-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Drops the one field that depends on real elapsed time, so two summaries can be compared as
    /// text. A summary without that field fails here.
    /// </summary>
    private static string WithoutWallClock(string summary)
    {
        var fields = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(summary);
        Assert.True(fields.Remove("wallSeconds"));
        return JsonSerializer.Serialize(fields);
    }

    /// <summary>
    /// Starts the app with these arguments, waits for it to finish and returns its exit code with
    /// both output streams.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        using var run = new AppProcess(args);
        int code = run.Finish();
        return (code, run.Output, run.Error);
    }

    [Theory]
    [InlineData("Highway", 0)]
    [InlineData("Highway", 1)]
    [InlineData("Highway", 2)]
    [InlineData("Highway", 3)]
    [InlineData("Rainy", 0)]
    [InlineData("Rainy", 1)]
    [InlineData("Rainy", 2)]
    [InlineData("Rainy", 3)]
    [InlineData("City Night", 0)]
    [InlineData("City Night", 1)]
    [InlineData("City Night", 2)]
    [InlineData("City Night", 3)]
    public void A_recorded_run_replayed_headless_prints_the_same_summary(string scene, int mode)
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        // Seed, scene and mode are given only here. The replay below gets none of them, so it must
        // take them from the recording.
        var original = Run("--headless", "--autopilot", "--summary", "--scene", scene, "--seconds", "45", "--seed", "11",
            "--pref", $"SelectedModeIndex={mode}", "--prefs", prefs);
        Assert.Equal(ExitCode.Success, original.code);
        var recording = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "replays"), "run-*.nmrun"));
        // The preferences are read after the recorded run has booked its earnings, so any later
        // difference comes from the replay.
        string before = File.ReadAllText(prefs);

        var replay = Run("--headless", "--summary", "--replay", recording, "--prefs", prefs);

        Assert.Equal(ExitCode.Success, replay.code);
        Assert.Equal(WithoutWallClock(original.output), WithoutWallClock(replay.output));
        // Replaying earns and books nothing and records no run of its own.
        Assert.Equal(before, File.ReadAllText(prefs));
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "replays"), "run-*.nmrun"));
    }

    [Fact]
    public void A_damaged_recording_on_the_command_line_is_refused_before_anything_runs()
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        Assert.Equal(ExitCode.Success, Run("--headless", "--autopilot", "--scene", "Highway", "--seconds", "20", "--prefs", prefs).code);
        var recording = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "replays"), "run-*.nmrun"));
        var bytes = File.ReadAllBytes(recording);
        // Half the file is kept, so it still begins like a real recording but its end is missing.
        File.WriteAllBytes(recording, bytes[..(bytes.Length / 2)]);
        string before = File.ReadAllText(prefs);

        var replay = Run("--headless", "--summary", "--replay", recording, "--prefs", prefs);

        Assert.Equal(ExitCode.BadRecording, replay.code);
        Assert.Contains("can't be replayed", replay.error);
        Assert.Contains("edited or cut short", replay.error);
        // Empty standard output shows that no summary was printed, so the refusal came before a
        // run could report anything.
        Assert.Equal("", replay.output);
        Assert.Equal(before, File.ReadAllText(prefs));
    }

    // ---- in one process: the player's keys, watching again, the files ---------------------------

    /// <summary>A keyboard run on the highway: throttle, weaving, the lights and the boost.</summary>
    private static void DriveByKeys(GameWorld world, int frames)
    {
        // Left is held for frames 41 to 69 of each 180 and right for 111 to 139, so the two never
        // overlap. F is held for frames 251 to 299 of each 300, and L is tapped at frames 5, 245,
        // 485 and so on. The pattern depends only on the frame number, so it is the same each
        // time.
        for (int i = 0; i < frames; i++)
        {
            world.Input.Set(KeyCode.UpArrow, true);
            world.Input.Set(KeyCode.LeftArrow, i % 180 is > 40 and < 70);
            world.Input.Set(KeyCode.RightArrow, i % 180 is > 110 and < 140);
            world.Input.Set(KeyCode.F, i % 300 > 250);
            if (i % 240 == 5) world.Input.Tap(KeyCode.L);
            world.Frame();
        }
        world.Input.ReleaseAll();
    }

    /// <summary>Plays the pending replay to its end as the main loop does; the replay's frame count.</summary>
    private static int PlayToEnd(GameWorld world, RunRecording rec)
    {
        // Must be set before the scene loads, because loading is what turns the pending recording
        // into the current playback.
        RunTape.Pending = rec;
        SceneManager.LoadSceneNow(rec.sceneIndex);
        var playback = Assert.IsType<ReplayPlayback>(FrameSchedule.Current);
        int frames = 0;
        while (!playback.Finished)
        {
            // Asks the playback how many frames are due for one test frame, as the main loop
            // would, and expects exactly one. The length of the frame then comes from the
            // recording.
            Assert.Equal(1, playback.FramesFor(TestWorld.FrameSeconds));
            Engine.Frame(playback.NextFrame());
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Puts score, position and lights into one string. Floats print with enough digits to tell
    /// different values apart, so equal strings mean equal results and not merely close ones.
    /// </summary>
    private static string Figures(GameWorld world)
    {
        var p = world.Player;
        var pos = world.Car.transform.position;
        return $"{p.score} {p.distance} {p.nearMisses} {p.gameOver} {pos.X} {pos.Y} {pos.Z} {world.Car.lowBeamHeadLightsOn}";
    }

    [Fact]
    public void Watching_a_keyboard_run_again_drives_the_same_run_and_gives_the_profile_back_untouched()
    {
        using var world = new GameWorld(seed: 4);
        ReplayLibrary.Directory = Path.Combine(_dir, "replays");
        GameWorld.SetPrefs((StoredKeys.Currency, 1234));
        world.LoadHighway();
        DriveByKeys(world, 1500);
        // Thirty frames with the keys released, so the recording also covers coasting: 1500 + 30 =
        // 1530.
        world.Frames(30);
        string original = Figures(world);
        var rec = RunTape.Instance.Watchable();
        Assert.Equal(1530, rec.FrameCount);
        // Some frame must hold the headlight toggle and no other action, which shows a tap is
        // recorded as an action of its own.
        Assert.Contains(Enumerable.Range(0, rec.FrameCount), i => rec.Frame(i).actions == (ushort)CarActions.LowBeamToggle);

        // Leaving the road keeps the run; the profile as it stands then is what the replay must not change.
        SceneManager.LoadSceneNow(0);
        world.Frame();
        // Copies the values, since the store itself goes on living and comparing it with itself
        // would prove nothing.
        var profile = new Dictionary<string, object>(world.PrefsStore.Values);
        var kept = Directory.GetFiles(ReplayLibrary.Directory);

        int frames = PlayToEnd(world, rec);

        Assert.Equal(rec.FrameCount, frames);
        Assert.Equal(original, Figures(world));
        Assert.True(RunTape.IsReplaying);
        // The replay stays active after its last frame. Leaving the road is what ends it, clears
        // the frame schedule and brings back the player's own preference store.
        SceneManager.LoadSceneNow(0);
        world.Frame();
        Assert.False(RunTape.IsReplaying);
        Assert.Null(FrameSchedule.Current);
        Assert.Same(world.PrefsStore, Prefs.Store);
        Assert.Equal(profile, world.PrefsStore.Values);
        Assert.Equal(kept, Directory.GetFiles(ReplayLibrary.Directory));
    }

    [Fact]
    public void A_run_that_ends_is_replayed_through_its_results_without_paying_twice()
    {
        using var world = new GameWorld(seed: 9);
        // Time attack ends by itself when the clock runs out, so no crash has to be staged.
        GameWorld.SetPrefs((StoredKeys.Currency, 500), (StoredKeys.SelectedModeIndex, (int)Zarn_GamePlayHandler.Mode.TimeAttack));
        LaunchOptions.Autopilot = true;
        world.LoadHighway();
        // The computer drives until the clock runs out, unless it crashes first.
        world.Seconds(60f);
        // Adds at most 300 one-second steps, so a run that never ends fails the assertion below
        // and does not loop for good.
        for (int second = 0; second < 300 && !world.Player.gameOver; second++) world.Seconds(1f);
        Assert.True(world.Player.gameOver);
        // The results credit the earnings a moment after the end.
        world.Seconds(2f);
        string original = Figures(world);
        int credited = Prefs.GetInt(StoredKeys.Currency);
        int played = Prefs.GetInt(StoredKeys.TotalPlayedCount);
        // The run must have earned something, or the unchanged balance after the replay would say
        // nothing about double payment.
        Assert.True(credited > 500);

        PlayToEnd(world, RunTape.Instance.Watchable());

        Assert.Equal(original, Figures(world));
        SceneManager.LoadSceneNow(0);
        world.Frame();
        Assert.Equal(credited, Prefs.GetInt(StoredKeys.Currency));
        Assert.Equal(played, Prefs.GetInt(StoredKeys.TotalPlayedCount));
    }

    /// <summary>
    /// Drives 200 frames and then leaves the road, which writes the recording. The folder ends up
    /// with one run file and one best file, as the damage test relies on.
    /// </summary>
    private RunRecording RecordShortRun(GameWorld world)
    {
        ReplayLibrary.Directory = Path.Combine(_dir, "replays");
        world.LoadHighway();
        DriveByKeys(world, 200);
        SceneManager.LoadSceneNow(0);
        world.Frame();
        return RunTape.Instance.Last;
    }

    public static TheoryData<string> Damage => new() { "truncated", "edited", "appended", "not a recording" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_kept_recording_is_moved_aside_with_a_warning_and_nothing_else_is_touched(string damage)
    {
        using var world = new GameWorld();
        RecordShortRun(world);
        var path = Assert.Single(Directory.GetFiles(ReplayLibrary.Directory, "run-*"));
        var best = Assert.Single(Directory.GetFiles(ReplayLibrary.Directory, "best-*"));
        var bytes = File.ReadAllBytes(path);
        // The four kinds of damage are 7 bytes cut from the end, one bit changed 20 bytes before
        // the end, one zero byte added, and a small JSON text in place of the recording.
        bytes = damage switch
        {
            "truncated" => bytes[..(bytes.Length - 7)],
            "edited" => Flip(bytes, bytes.Length - 20),
            "appended" => [.. bytes, 0],
            _ => "{\"ints\":{}}"u8.ToArray(),
        };
        File.WriteAllBytes(path, bytes);
        var profile = new Dictionary<string, object>(world.PrefsStore.Values);
        // The best file holds an intact recording in the same folder, so comparing its bytes shows
        // that only the damaged file is dealt with.
        var bestBytes = File.ReadAllBytes(best);

        Assert.Null(ReplayLibrary.Load(path, out string problem));

        Assert.NotNull(problem);
        Assert.False(File.Exists(path));
        // The bad file is renamed in place with a .corrupt- suffix, so its contents are kept but
        // it no longer carries the name it was loaded by.
        Assert.Single(Directory.GetFiles(ReplayLibrary.Directory, Path.GetFileName(path) + ".corrupt-*"));
        Assert.Contains(world.Logs, l => l.level == LogLevel.Warning && l.text.Contains("was refused") && l.text.Contains("moved to"));
        Assert.Equal(bestBytes, File.ReadAllBytes(best));
        Assert.Equal(profile, world.PrefsStore.Values);
        Assert.Null(RunTape.Pending);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        // Works on a copy, so the caller's array keeps its bytes. The XOR changes a single bit and
        // therefore always alters the byte.
        var copy = (byte[])b.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    [Fact]
    public void A_recording_from_another_build_or_car_catalogue_is_refused_and_left_where_it_is()
    {
        using var world = new GameWorld();
        var rec = RecordShortRun(world);
        string path = Path.Combine(_dir, "other.nmrun");

        // The file written from this is well formed, with only its build name differing. Unlike a
        // damaged file, it is refused without being moved.
        rec.build = "an older build";
        File.WriteAllBytes(path, rec.ToBytes());
        Assert.Null(ReplayLibrary.Load(path, out string problem));
        Assert.Contains("another build", problem);
        Assert.True(File.Exists(path));

        rec.build = RunFingerprint.Build;
        File.WriteAllBytes(path, rec.ToBytes());
        // With the right build name the same file loads, so the refusal after the next line can
        // only come from the changed car.
        Assert.NotNull(ReplayLibrary.Load(path, out _));
        // Changes a car in the running game, not the file, so the recording no longer agrees with
        // the catalogue it is checked against.
        Zarn_PlayerCars.Instance.cars[0].playerCar.GetComponent<Mobr_CarControllerV3>().maxspeed += 10f;
        Assert.Null(ReplayLibrary.Load(path, out problem));
        Assert.Contains("car catalogue", problem);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Frames_come_back_from_the_file_exactly_and_a_two_minute_keyboard_run_takes_a_few_kilobytes()
    {
        using var world = new GameWorld();
        ReplayLibrary.Directory = Path.Combine(_dir, "replays");
        world.LoadHighway();
        // 7200 frames at 60 a second make the two minutes.
        DriveByKeys(world, 7200);
        var rec = RunTape.Instance.Watchable();
        // Frames of a window (whole ticks), odd lengths and a pause, as a window and the pause menu give them.
        rec.Add(new TapeFrame { delta = FrameSchedule.FromTicks(141), timeScale = 1f });
        // An uneven frame length, a stopped clock and the eleven lowest action bits set together,
        // unlike anything the key pattern produces.
        rec.Add(new TapeFrame { delta = 0.0123456f, timeScale = 0f, actions = 0x7FF });

        var bytes = rec.ToBytes();
        var back = RunRecording.FromBytes(bytes, out string problem);

        Assert.Null(problem);
        Assert.Equal(rec.FrameCount, back.FrameCount);
        for (int i = 0; i < rec.FrameCount; i++)
        {
            var a = rec.Frame(i);
            var b = back.Frame(i);
            // Compares floats with ==, without a tolerance, because a replay that is off by the
            // last digit can drift away from the run it repeats.
            Assert.True(a.delta == b.delta && a.timeScale == b.timeScale && a.driven == b.driven && a.actions == b.actions, $"frame {i}");
            for (int c = 0; c < TapeFrame.Channels; c++) Assert.True(a.taken[c] == b.taken[c] && a.stepped[c] == b.stepped[c], $"frame {i} channel {c}");
        }
        Assert.Equal(rec.prefs, back.prefs);
        Assert.Equal(rec.clocks, back.clocks);
        output.WriteLine($"a two-minute keyboard run: {bytes.Length} bytes, {rec.prefs.Count} stored preferences, {rec.PoseCount} poses");
        // The limit is 8192 bytes for 7202 frames, little more than one byte a frame. The frame
        // lengths alone, stored as plain floats, would take 28808 bytes, so the format has to pack
        // repeated frames.
        Assert.InRange(bytes.Length, 100, 8 * 1024);
    }
}
