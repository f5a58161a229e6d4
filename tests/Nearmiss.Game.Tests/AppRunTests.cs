/*
 * Runs the game loop inside the test process through GameRunner.Run and checks exit codes, the
 * summary line, stored prefs and error messages. Run serves tests that need the summary or log
 * entries, while RunCapturingErrors serves those about refusals written to standard error.
 * PrefReader, placed in a scene, shows whether that scene ever started. The engine, the log,
 * Console.Error and PrefReader.seen are static and outlast a test, so they are reset or restored
 * around each use.
 */
using System.Text.Json;
using Nearmiss.App;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

public sealed class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each gets its own folder and starts
    /// without a profile.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nearmiss-app-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // Engine and log state is static and would carry over into the next test; Run also leaves
        // console printing off.
        Engine.Reset();
        Log.PrintToConsole = true;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private sealed class Faulty : Behaviour
    {
        protected override void Update()
        {
            // Throws on every tenth frame, so 60 frames in a row hold exactly six throws, whether
            // counting starts at 0 or 1.
            if (Time.frameCount % 10 == 0) throw new InvalidOperationException("faulty part");
        }
    }

    private sealed class PrefReader : Behaviour
    {
        /// <summary>
        /// Static so that it can be read after the scene is gone. Tests that expect no scene to
        /// start set it to null first, because an earlier test may have left a value.
        /// </summary>
        public static string seen;
        protected override void Awake()
            => seen = $"{Prefs.GetInt("SelectedModeIndex")}|{Prefs.GetString("Driver")}|{Prefs.GetString("SelectedModeIndex")}";
    }

    private (int code, JsonElement summary, List<string> log) Run(RunOptions o, Action<List<string>> boot = null)
    {
        // Changes the caller's options: headless is forced on, while a prefs path already set is
        // kept.
        o.Headless = true;
        o.PrefsPath ??= PrefsPath;
        var log = new List<string>();
        var output = new StringWriter();
        int code = GameRunner.Run(o, output, () =>
        {
            Log.PrintToConsole = false;
            Log.MessageLogged += (level, text) => log.Add($"{level}: {text}");
            boot?.Invoke(log);
        });
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        JsonElement summary = default;
        if (o.Summary)
        {
            // The summary must be the only thing on the output, so that it can be parsed as one
            // JSON line; without the option nothing at all may be printed.
            Assert.Single(lines);
            // Clone gives the element its own data, so it doesn't depend on the JsonDocument,
            // which isn't kept.
            summary = JsonDocument.Parse(lines[0]).RootElement.Clone();
        }
        else Assert.Empty(lines);
        return (code, summary, log);
    }

    [Fact]
    public void A_headless_run_stops_after_its_frames_and_prints_one_summary_line()
    {
        var (code, s, _) = Run(new RunOptions { Frames = 600, Summary = true }, _ =>
            SceneManager.Register(0, new SceneDefinition("Menu", _ => new GameObject("menu"))));
        Assert.Equal(0, code);
        Assert.Equal("Menu", s.GetProperty("scene").GetString());
        Assert.Equal(600, s.GetProperty("frames").GetInt32());
        // Simulated time follows the frame count, not the clock: 600 frames at 60 a second are 10
        // seconds. Wall time depends on the machine, so it only has to be non-negative.
        Assert.Equal(10.0, s.GetProperty("simulatedSeconds").GetDouble(), 3);
        Assert.True(s.GetProperty("wallSeconds").GetDouble() >= 0);
        Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
    }

    [Fact]
    public void A_muted_headless_race_can_be_recorded_and_its_recording_carries_the_engine()
    {
        string wav = Path.Combine(_dir, "run.wav");
        var (code, _, _) = Run(new RunOptions { Scene = "Highway", Seconds = 6, Mute = true, Autopilot = true, RecordAudioPath = wav });
        Assert.Equal(0, code);
        var bytes = File.ReadAllBytes(wav);
        // Skips a 44-byte header and counts 4 bytes per audio frame, which is two 16-bit samples.
        int frames = (bytes.Length - 44) / 4;
        // Six seconds at 44100 frames a second are 264600, so 263600 to 265600 is accepted.
        Assert.InRange(frames, 44100 * 6 - 1000, 44100 * 6 + 1000);
        // The last two seconds, after the countdown: the car is loud enough to hear.
        double sum = 0;
        int from = frames - 2 * 44100;
        // Sums the squares of the first sample in each frame. The product is taken as double, as
        // squares of 16-bit samples added over 88200 frames would overflow an int.
        for (int i = from; i < frames; i++) { short l = BitConverter.ToInt16(bytes, 44 + i * 4); sum += l * (double)l; }
        // The root mean square, divided by 32768 to give a share of full scale, must exceed 2
        // percent, or about 655 in sample units.
        Assert.True(Math.Sqrt(sum / (frames - from)) / 32768.0 > 0.02, "the race is audible in the recording");
    }

    [Theory]
    [InlineData("by index", "2", "Golf")]
    [InlineData("by name, any case", "highway", "Highway")]
    public void The_start_scene_is_chosen_by_index_or_name(string _, string scene, string expected)
    {
        // The first value of each row only labels it. The lowercase name must find the scene, and
        // the summary must give the name as registered.
        var (code, s, _) = Run(new RunOptions { Scene = scene, Seconds = 0.5, Summary = true }, _ =>
        {
            SceneManager.Register(0, new SceneDefinition("Menu", _ => { }));
            SceneManager.Register(1, new SceneDefinition("Highway", _ => { }));
            SceneManager.Register(2, new SceneDefinition("Golf", _ => { }));
        });
        Assert.Equal(0, code);
        Assert.Equal(expected, s.GetProperty("scene").GetString());
        // Half a second at 60 frames a second.
        Assert.Equal(30, s.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void An_unknown_scene_ends_the_run_with_an_error_code()
    {
        var (code, _, _) = Run(new RunOptions { Scene = "Moon", Frames = 5 }, _ =>
            SceneManager.Register(0, new SceneDefinition("Menu", _ => { })));
        Assert.Equal(2, code);
    }

    [Fact]
    public void Exceptions_in_components_are_counted_and_the_run_goes_on()
    {
        var (code, s, log) = Run(new RunOptions { Frames = 60, Summary = true }, _ =>
            SceneManager.Register(0, new SceneDefinition("Menu", _ => new GameObject("Gearbox").AddComponent<Faulty>())));
        Assert.Equal(0, code);
        Assert.Equal(60, s.GetProperty("frames").GetInt32());
        // One throw in every ten of the 60 frames. The frame count above shows that none of them
        // cut the run short.
        Assert.Equal(6, s.GetProperty("exceptions").GetInt32());
        Assert.Contains(log, l => l.StartsWith("Error: Update of Faulty on 'Gearbox'") && l.Contains("faulty part"));
    }

    [Fact]
    public void Pref_overrides_are_stored_before_the_first_scene_and_kept_on_exit()
    {
        // A pair with nothing after the equals sign is valid and must be stored as an empty
        // string, not dropped.
        var (code, _, log) = Run(new RunOptions
        {
            Frames = 2,
            Prefs = new[] { "SelectedModeIndex=3", "Driver=Ana Lee", "Empty=" },
        }, _ => SceneManager.Register(0, new SceneDefinition("Menu", _ => new GameObject("r").AddComponent<PrefReader>())));
        Assert.Equal(0, code);
        // The reader runs in Awake of the first scene, so the prefs were in place by then. The
        // last part is blank because SelectedModeIndex was stored as an integer and is not
        // readable as a string.
        Assert.Equal("3|Ana Lee|", PrefReader.seen);
        var stored = new FilePrefsStore(PrefsPath).Values;
        Assert.Equal(3, stored["SelectedModeIndex"]);
        Assert.Equal("Ana Lee", stored["Driver"]);
        Assert.Equal("", stored["Empty"]);
    }

    [Fact]
    public void Contributed_figures_join_the_summary()
    {
        var (_, s, _) = Run(new RunOptions { Frames = 1, Summary = true }, _ =>
        {
            SceneManager.Register(0, new SceneDefinition("Probe Scene", _ => new GameObject("probe")));
            // A null figure must appear in the JSON as null instead of being left out.
            RunSummary.Contribute += d => { d["score"] = 1234; d["ended"] = null; };
        });
        Assert.Equal(1234, s.GetProperty("score").GetInt32());
        Assert.Equal(JsonValueKind.Null, s.GetProperty("ended").ValueKind);
        Assert.Equal("Probe Scene", s.GetProperty("scene").GetString());
    }

    /// <summary>Runs with standard error captured: refusals come before the log has any listener.</summary>
    private static (int code, string error) RunCapturingErrors(RunOptions o, bool menuScene = true)
    {
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        // Refusals are read from standard error, so console printing must be on whatever ran
        // before.
        Log.PrintToConsole = true;
        try
        {
            int code = GameRunner.Run(o, TextWriter.Null, () =>
            {
                if (menuScene) SceneManager.Register(0, new SceneDefinition("Menu", _ => new GameObject("r").AddComponent<PrefReader>()));
            });
            // Console.Error belongs to the whole process, so the finally below puts the old writer
            // back even when the run throws.
            return (code, error.ToString());
        }
        finally { Console.SetError(old); }
    }

    [Theory]
    [InlineData("an integer that overflows replaces no integer", "Currency=99999999999")]
    [InlineData("text for an integer", "Currency=lots")]
    [InlineData("text for a float", "Sensitivity=high")]
    [InlineData("an overflowing number for a new key", "Fresh=-99999999999")]
    [InlineData("no key", "=3")]
    public void A_pref_the_profile_cant_take_is_refused_before_any_scene_starts(string _, string pair)
    {
        Directory.CreateDirectory(_dir);
        // Gives Currency an integer and Sensitivity a float, so the rows are judged against types
        // already held. 99999999999 is beyond the int limit of 2147483647, and its negative is
        // below the lower limit.
        File.WriteAllText(PrefsPath, "{\"ints\":{\"Currency\":500},\"floats\":{\"Sensitivity\":1.5}}");
        PrefReader.seen = null;
        // Driver=Ana is valid and comes before the bad pair, yet must not be stored either: one
        // refused pref means none are applied.
        var (code, error) = RunCapturingErrors(new RunOptions { Headless = true, Frames = 2, PrefsPath = PrefsPath, Prefs = new[] { "Driver=Ana", pair } });
        Assert.Equal(ExitCode.BadValue, code);
        Assert.Contains("--pref", error);
        Assert.Null(PrefReader.seen);
        var stored = new FilePrefsStore(PrefsPath).Values;
        Assert.Equal(500, stored["Currency"]);
        Assert.Equal(1.5f, stored["Sensitivity"]);
        Assert.False(stored.ContainsKey("Driver"));
    }

    [Fact]
    public void A_pref_keeps_the_type_its_key_already_holds()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, "{\"floats\":{\"Sensitivity\":1.5},\"strings\":{\"Plate\":\"AB\"}}");
        // Both values look like integers, but the key's existing type decides: 2 is stored as the
        // float 2 and 42 as text.
        var (code, _) = RunCapturingErrors(new RunOptions { Headless = true, Frames = 1, PrefsPath = PrefsPath, Prefs = new[] { "Sensitivity=2", "Plate=42" } });
        Assert.Equal(0, code);
        var stored = new FilePrefsStore(PrefsPath).Values;
        Assert.Equal(2f, stored["Sensitivity"]);
        Assert.Equal("42", stored["Plate"]);
    }

    [Theory]
    [InlineData("headless has no window", true, "shot.png")]
    [InlineData("a folder that does not exist", false, "no-such-folder/shot.png")]
    [InlineData("a folder in the way", false, "")]
    public void A_screenshot_that_cant_be_saved_is_refused_before_any_scene_starts(string _, bool headless, string relative)
    {
        // The folder exists beforehand, so the headless row is refused for having no window and
        // not for a missing folder.
        Directory.CreateDirectory(_dir);
        PrefReader.seen = null;
        var (code, error) = RunCapturingErrors(new RunOptions { Headless = headless, Frames = 2, PrefsPath = PrefsPath, ScreenshotPath = Path.Combine(_dir, relative) });
        Assert.Equal(ExitCode.BadValue, code);
        Assert.Contains("--screenshot", error);
        Assert.Null(PrefReader.seen);
    }

    [Fact]
    public void Without_a_display_a_window_run_says_how_to_run_headless_and_stops()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Setting null removes a variable. Both belong to the whole process, so they are saved
        // above and put back in the finally block.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            PrefReader.seen = null;
            var (code, error) = RunCapturingErrors(new RunOptions { Frames = 2, PrefsPath = PrefsPath });
            Assert.Equal(ExitCode.NoDisplay, code);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("No display", line);
            Assert.Contains("--headless", line);
            Assert.Null(PrefReader.seen);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void A_second_game_on_a_held_profile_says_so_and_changes_nothing()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, "{\"ints\":{\"Currency\":500}}");
        // Held until the end of the method, so the lock is still taken while the game tries to
        // start and while the file is checked.
        using var first = ProfileLock.TryAcquire(PrefsPath, out _);
        PrefReader.seen = null;
        var (code, error) = RunCapturingErrors(new RunOptions { Headless = true, Frames = 5, PrefsPath = PrefsPath, Prefs = new[] { "Currency=1" } });
        Assert.Equal(ExitCode.ProfileInUse, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(PrefsPath, line);
        Assert.Contains("--prefs", line);
        Assert.Null(PrefReader.seen);
        // Compared as raw text, so even rewriting the same values in another layout would fail.
        Assert.Equal("{\"ints\":{\"Currency\":500}}", File.ReadAllText(PrefsPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Game_over_diagnostics_are_debug_lines_shown_only_with_verbose(bool verbose)
    {
        var error = new StringWriter();
        var output = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        Log.PrintToConsole = true;
        int code;
        // A time-attack run on the highway ends within two minutes, by a crash or when the clock runs out.
        try
        {
            // Calls the runner directly, since this test needs the summary and standard error
            // together, while Run turns console printing off.
            code = GameRunner.Run(new RunOptions
            {
                Scene = "Highway", Headless = true, Autopilot = true, Seconds = 120, Summary = true, Verbose = verbose,
                PrefsPath = PrefsPath, Prefs = new[] { "SelectedModeIndex=2" },
            }, output, null);
        }
        finally { Console.SetError(old); }
        Assert.Equal(0, code);
        // Either ending will do, but the race must have ended, or the game-over lines checked
        // below would have no cause to appear.
        Assert.Matches("\"ended\":\"(timeout|crash)\"", output.ToString());
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("[warn]") && l.Contains("GameOver()"));
        // Works both ways: with verbose the debug line must be there, without it there must be
        // none.
        Assert.Equal(verbose, lines.Any(l => l.StartsWith("[debug]") && l.Contains("GameOver()")));
        Assert.Equal(verbose, lines.Any(l => l.StartsWith("[debug]") && l.Contains("Inside REPORT SCORE")));
    }
}
