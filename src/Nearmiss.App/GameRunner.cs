using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Backends;
using Nearmiss.Platform.Backends.Headless;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;

namespace Nearmiss.App;

/// <summary>Boot, the main loop shared by the window and the headless runner, and the exit summary.</summary>
public static class GameRunner
{
    public static int Run(RunOptions o) => Run(o, Console.Out, null);

    /// <summary>
    /// Runs the game; the summary goes to <paramref name="output"/>. <paramref name="afterBoot"/>
    /// runs after the game's content registered itself, before the first scene loads (tests add
    /// their own scenes there).
    /// </summary>
    internal static int Run(RunOptions o, TextWriter output, Action afterBoot)
    {
        Engine.Reset();
        if (o.Verbose) Log.PrintLevel = LogLevel.Debug;
        int refused = StartupChecks.Run(o);
        if (refused != ExitCode.Success) return refused;
        GameRandom.InitState(o.Seed);
        LaunchOptions.Seed = o.Seed;
        LaunchOptions.Autopilot = o.Autopilot;
        LaunchOptions.Offline = o.Offline;
        LaunchOptions.Headless = o.Headless;
        LaunchOptions.Demo = o.Demo;
        Application.Muted = o.Mute;

        string prefsPath = string.IsNullOrEmpty(o.PrefsPath) ? FilePrefsStore.DefaultPath() : o.PrefsPath;
        // Held until the process ends, so a second copy can't overwrite this one's progress.
        using var profile = ProfileLock.TryAcquire(prefsPath, out bool inUse);
        if (inUse)
        {
            Log.Error($"The profile {prefsPath} is in use by another running copy of the game; close that one, or start this one on another profile with --prefs PATH");
            return ExitCode.ProfileInUse;
        }
        Prefs.Use(new FilePrefsStore(prefsPath));
        ReplayLibrary.Directory = ReplayLibrary.BesidePrefs(prefsPath);
        var overrides = PrefOverrides.Parse(o.Prefs, out string prefError);
        if (overrides == null)
        {
            Log.Error(prefError);
            return ExitCode.BadValue;
        }

        using IAppHost host = CreateHost(o);
        if (host == null) return ExitCode.NoDisplay;
        // Taps the mix after the sound device (if any) is attached, so it records what the device gets.
        using var recording = string.IsNullOrEmpty(o.RecordAudioPath) ? null : WavRecorder.Start(o.RecordAudioPath);
        if (!string.IsNullOrEmpty(o.RecordAudioPath) && recording == null) return ExitCode.BadValue;
        GameBoot.Register();
        // The player signs in once per launch; the service's file sits beside the prefs.
        GameService.Initialize();
        afterBoot?.Invoke();
        PrefOverrides.Apply(overrides);

        int startIndex = ResolveScene(o.Scene);
        if (startIndex == int.MinValue) return ExitCode.UnknownScene;
        if (o.ReplayPath != null)
        {
            int refusedReplay = PrepareReplay(o, ref startIndex);
            if (refusedReplay != ExitCode.Success) return refusedReplay;
        }

        // Ctrl+C ends the run like closing the window, so progress is written.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; Engine.Quit(); };
        Console.CancelKeyPress += onCancel;
        var wall = Stopwatch.StartNew();
        long frame = 0;
        double simulated = 0;
        int exitCode = ExitCode.Success;
        try
        {
            if (startIndex >= 0) SceneManager.LoadSceneNow(startIndex);
            else Log.Warning("The scene catalogue is empty; running an empty world");

            bool shotTaken = false;
            while (!Engine.QuitRequested && !host.CloseRequested)
            {
                float dt = host.BeginFrame();
                var schedule = FrameSchedule.Current;
                if (schedule == null)
                {
                    // Window frames last whole ticks, so a run's recording keeps each one exactly in a byte or two.
                    if (!o.Headless) dt = FrameSchedule.ToWholeTicks(dt);
                    Engine.Frame(dt);
                    simulated += dt;
                    frame++;
                }
                else
                {
                    int n = schedule.FramesFor(dt);
                    if (n == 0) Engine.Idle();
                    for (int i = 0; i < n && FrameSchedule.Current == schedule; i++)
                    {
                        float recorded = schedule.NextFrame();
                        Engine.Frame(recorded, draw: i == n - 1);
                        simulated += recorded;
                        frame++;
                    }
                }
                host.EndFrame();
                // A replay checked headless ends with its recording.
                if (o.ReplayPath != null && o.Headless && (schedule?.Finished ?? true)) break;
                if (o.ScreenshotPath != null && !shotTaken && frame >= o.ScreenshotFrame)
                {
                    shotTaken = true;
                    if (host.SaveScreenshot(o.ScreenshotPath)) Log.Info($"Screenshot saved to {o.ScreenshotPath}");
                    else exitCode = ExitCode.BadValue;
                    if (o.Frames == null && o.Seconds == null) break;
                }
                if (o.Frames.HasValue && frame >= o.Frames.Value) break;
                if (o.Seconds.HasValue && simulated >= o.Seconds.Value - 1e-9) break;
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            // Runs on the way out of a crash too, so the last frame's progress is kept.
            Engine.Shutdown();
        }

        if (o.Summary) PrintSummary(output, frame, simulated, wall.Elapsed.TotalSeconds);
        return exitCode;
    }

    /// <summary>Reads the --replay recording and starts its road; a damaged or foreign recording is refused before anything runs.</summary>
    private static int PrepareReplay(RunOptions o, ref int startIndex)
    {
        var rec = ReplayLibrary.Read(o.ReplayPath, out string problem, out _);
        if (rec == null)
        {
            Log.Error($"The recording {o.ReplayPath} can't be replayed: {problem ?? "there is no such file"}");
            return ExitCode.BadRecording;
        }
        if (!string.IsNullOrEmpty(o.Scene) && startIndex != rec.sceneIndex)
        {
            Log.Error($"--scene {o.Scene} and --replay disagree: the recording is a run on '{rec.sceneName}'");
            return ExitCode.BadValue;
        }
        RunTape.Pending = rec;
        startIndex = rec.sceneIndex;
        return ExitCode.Success;
    }

    /// <summary>The headless runner, or the window; null (said in one line) when the window can't open.</summary>
    private static IAppHost CreateHost(RunOptions o)
    {
        if (o.Headless) return new HeadlessHost();
        var window = HostFactory.CreateWindow(o.Fullscreen, o.Mute, out string problem);
        if (window == null) Log.Error(StartupChecks.NoDisplayMessage(problem));
        return window;
    }

    /// <summary>Build index of the start scene; -1 for an empty catalogue; int.MinValue for an unknown name.</summary>
    private static int ResolveScene(string scene)
    {
        if (string.IsNullOrEmpty(scene))
        {
            foreach (var (index, _) in SceneManager.Entries) return index;
            return -1;
        }
        if (int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
        {
            if (SceneManager.NameOf(i) != null) return i;
        }
        else if (SceneManager.TryGetBuildIndex(scene, out i)) return i;
        var known = string.Join(", ", SceneManager.Entries.Select(e => $"{e.index}={e.name}"));
        Console.Error.WriteLine($"Unknown scene '{scene}'. Known scenes: {known}");
        return int.MinValue;
    }

    private static void PrintSummary(TextWriter output, long frames, double simulated, double wallSeconds)
    {
        var data = new Dictionary<string, object>
        {
            ["scene"] = SceneManager.GetActiveScene()?.name,
            ["frames"] = frames,
            ["simulatedSeconds"] = Math.Round(simulated, 3),
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["exceptions"] = Log.ExceptionCount,
        };
        try { RunSummary.Collect(data); }
        catch (Exception e) { Log.Exception(e, "Run summary"); }
        output.WriteLine(JsonSerializer.Serialize(data));
        output.Flush();
    }
}
