using System.Text.Json;
using Nearmiss.App;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

public sealed class AppRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nearmiss-app-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        Engine.Reset();
        Log.PrintToConsole = true;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private sealed class Faulty : Behaviour
    {
        protected override void Update()
        {
            if (Time.frameCount % 10 == 0) throw new InvalidOperationException("faulty part");
        }
    }

    private sealed class PrefReader : Behaviour
    {
        public static string seen;
        protected override void Awake()
            => seen = $"{Prefs.GetInt("SelectedModeIndex")}|{Prefs.GetString("Driver")}|{Prefs.GetString("SelectedModeIndex")}";
    }

    private (int code, JsonElement summary, List<string> log) Run(RunOptions o, Action<List<string>> boot = null)
    {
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
            Assert.Single(lines);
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
        int frames = (bytes.Length - 44) / 4;
        Assert.InRange(frames, 44100 * 6 - 1000, 44100 * 6 + 1000);
        // The last two seconds, after the countdown: the car is loud enough to hear.
        double sum = 0;
        int from = frames - 2 * 44100;
        for (int i = from; i < frames; i++) { short l = BitConverter.ToInt16(bytes, 44 + i * 4); sum += l * (double)l; }
        Assert.True(Math.Sqrt(sum / (frames - from)) / 32768.0 > 0.02, "the race is audible in the recording");
    }

    [Theory]
    [InlineData("by index", "2", "Golf")]
    [InlineData("by name, any case", "highway", "Highway")]
    public void The_start_scene_is_chosen_by_index_or_name(string _, string scene, string expected)
    {
        var (code, s, _) = Run(new RunOptions { Scene = scene, Seconds = 0.5, Summary = true }, _ =>
        {
            SceneManager.Register(0, new SceneDefinition("Menu", _ => { }));
            SceneManager.Register(1, new SceneDefinition("Highway", _ => { }));
            SceneManager.Register(2, new SceneDefinition("Golf", _ => { }));
        });
        Assert.Equal(0, code);
        Assert.Equal(expected, s.GetProperty("scene").GetString());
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
        Assert.Equal(6, s.GetProperty("exceptions").GetInt32());
        Assert.Contains(log, l => l.StartsWith("Error: Update of Faulty on 'Gearbox'") && l.Contains("faulty part"));
    }

    [Fact]
    public void Pref_overrides_are_stored_before_the_first_scene_and_kept_on_exit()
    {
        var (code, _, log) = Run(new RunOptions
        {
            Frames = 2,
            Prefs = new[] { "SelectedModeIndex=3", "Driver=Ana Lee", "Empty=", "broken" },
        }, _ => SceneManager.Register(0, new SceneDefinition("Menu", _ => new GameObject("r").AddComponent<PrefReader>())));
        Assert.Equal(0, code);
        Assert.Equal("3|Ana Lee|", PrefReader.seen);
        Assert.Contains(log, l => l.StartsWith("Warning: --pref 'broken'"));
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
            RunSummary.Contribute += d => { d["score"] = 1234; d["ended"] = null; };
        });
        Assert.Equal(1234, s.GetProperty("score").GetInt32());
        Assert.Equal(JsonValueKind.Null, s.GetProperty("ended").ValueKind);
        Assert.Equal("Probe Scene", s.GetProperty("scene").GetString());
    }
}
