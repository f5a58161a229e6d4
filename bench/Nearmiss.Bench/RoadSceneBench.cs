using System.Diagnostics;
using Nearmiss.Game;
using Nearmiss.Platform.Backends.Raylib;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Bench;

/// <summary>
/// One frame of a road scene with its full traffic pool, the player flat out down the road:
///   road-bench [scene] [frames]               headless: whole frame, physics step and the rest, bytes per frame
///   road-bench-draw [scene] [frames] [quality 0..2] [top|tps|fps]
///                                             in a window (run under Xvfb): the same plus the renderer
///   road-shot SCENE top|tps|fps PATH [frames] a picture of the scene in one camera view
/// </summary>
public static class RoadSceneBench
{
    private const float Step = 1f / 60f;

    public static int Run(string[] args)
    {
        string scene = args.Length > 1 ? args[1] : "Highway";
        return args[0] switch
        {
            "road-bench" => Measure(scene, args.Length > 2 ? int.Parse(args[2]) : 3000, false),
            "road-bench-draw" => Measure(scene, args.Length > 2 ? int.Parse(args[2]) : 1200, true,
                args.Length > 3 ? int.Parse(args[3]) : QualitySettings.GetQualityLevel(), args.Length > 4 ? args[4] : "top"),
            "road-shot" when args.Length >= 4 => Shot(scene, args[2], args[3], args.Length > 4 ? int.Parse(args[4]) : 720),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("road-bench [scene] [frames] | road-bench-draw [scene] [frames] [quality] [top|tps|fps] | road-shot SCENE top|tps|fps PATH [frames]");
        return 2;
    }

    /// <summary>Brackets every physics step: runs first and last among the systems' fixed steps.</summary>
    private sealed class StepClock : EngineSystem
    {
        private readonly bool _first;
        private readonly StepClock _start;
        private long _began;
        public long ticks;

        public StepClock(StepClock start) { _start = start; _first = start == null; }
        public override int Order => _first ? int.MinValue : int.MaxValue;

        public override void FixedStep(float dt)
        {
            if (_first) _began = Stopwatch.GetTimestamp();
            else _start.ticks += Stopwatch.GetTimestamp() - _start._began;
        }
    }

    /// <summary>Loads the scene into a world reset before any window opened.</summary>
    private static ScriptedInput Boot(string scene)
    {
        Log.PrintToConsole = false;
        Prefs.Use(new MemoryPrefsStore());
        GameRandom.InitState(1);
        Application.Muted = true;
        var keys = new ScriptedInput();
        Input.Source = keys;
        GameBoot.Register();
        if (!SceneManager.TryGetBuildIndex(scene, out int index)) throw new ArgumentException($"no scene named '{scene}'");
        SceneManager.LoadSceneNow(index);
        return keys;
    }

    /// <summary>Nobody steers round the traffic here, so the player's car passes through it and the run goes on.</summary>
    private static void FlatOut(ScriptedInput keys)
    {
        var player = Zarn_GamePlayHandler.Instance.player;
        foreach (var node in player.GetComponentsInChildren<Transform>(true)) node.gameObject.layer = GameLayers.Player;
        Physics.IgnoreLayerCollision(GameLayers.Player, GameLayers.TrafficCar);
        keys.Press(KeyCode.UpArrow);
    }

    private static int Measure(string scene, int frames, bool draw, int quality = 2, string view = "top")
    {
        Engine.Reset();
        QualitySettings.SetQualityLevel(quality);
        RaylibHost host = null;
        if (draw)
        {
            host = RaylibHost.TryCreate(false);
            if (host == null) { Console.Error.WriteLine("no window (run under Xvfb)"); return 1; }
            Time.targetFrameRate = 0;
        }
        var keys = Boot(scene);
        Engine.Frame(Step);
        FlatOut(keys);
        View(view);
        var start = new StepClock(null);
        Engine.AddSystem(start);
        Engine.AddSystem(new StepClock(start));
        // Countdown, traffic placed, caches and pools settled.
        for (int i = 0; i < 900; i++) Frame(host);

        var pool = Zarn_TrafficPooling.Instance;
        var render = Engine.GetSystem<RenderSystem>();
        var frameMs = new double[frames];
        var renderMs = new double[frames];
        int objects = Engine.LoadedObjects().Count();
        start.ticks = 0;
        int gcBefore = GC.CollectionCount(0);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(host);
            frameMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            renderMs[i] = render != null ? render.LastRenderMilliseconds : 0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        double physicsMs = start.ticks * 1000.0 / Stopwatch.Frequency / frames;
        int visible = pool._trafficCars.Count(c => c.gameObject.activeSelf);
        double driven = Zarn_GamePlayHandler.Instance.player.transform.position.Z;
        int objectsAfter = Engine.LoadedObjects().Count();
        Array.Sort(frameMs);
        Array.Sort(renderMs);
        double mean = frameMs.Average();

        Console.WriteLine($"{scene}{(draw ? $" (window, {QualitySettings.names[QualitySettings.GetQualityLevel()]}, {view} view)" : " (headless)")}: {frames} frames of 1/60 s, traffic pool {pool._trafficCars.Count} ({visible} in play), objects {objects} -> {objectsAfter}, player at z {driven:F0}");
        Console.WriteLine($"  whole frame ms: mean {mean:F3}  median {frameMs[frames / 2]:F3}  p95 {frameMs[frames * 95 / 100]:F3}  ({1000.0 / 60 / mean:F1}x real time)");
        double rest = mean - physicsMs - (draw ? renderMs.Average() : 0);
        Console.WriteLine($"  physics step ms per frame: {physicsMs:F3}   {(draw ? "behaviours, sound and the GPU's present" : "behaviours and sound")}: {rest:F3}");
        if (draw) Console.WriteLine($"  renderer ms: median {renderMs[frames / 2]:F3}  p95 {renderMs[frames * 95 / 100]:F3}  draw calls {render.DrawCalls}");
        Console.WriteLine($"  bytes allocated per frame: {allocated / (double)frames:F1}  gen0 collections: {gcs}");
        Engine.Shutdown();
        host?.Dispose();
        return allocated == 0 ? 0 : 1;
    }

    private static void Frame(RaylibHost host)
    {
        host?.BeginFrame();
        Engine.Frame(Step);
        host?.EndFrame();
    }

    /// <summary>Asks the chase camera for the named view.</summary>
    private static Zarn_CarCamera View(string view)
    {
        int switches = view switch { "tps" => 1, "fps" => 2, _ => 0 };
        var camera = EngineObject.FindObjectOfType<Zarn_CarCamera>();
        for (int i = 0; i < switches; i++) camera.ChangeCamera();
        return camera;
    }

    private static int Shot(string scene, string view, string path, int frames)
    {
        Engine.Reset();
        using var host = RaylibHost.TryCreate(false);
        if (host == null) { Console.Error.WriteLine("no window (run under Xvfb)"); return 1; }
        var keys = Boot(scene);
        Engine.Frame(Step);
        FlatOut(keys);
        var camera = View(view);
        for (int i = 0; i < frames; i++) Frame(host);
        bool ok = host.SaveScreenshot(path);
        Console.WriteLine(ok ? $"saved {path} ({camera.cameraMode})" : "screenshot failed");
        Engine.Shutdown();
        return ok ? 0 : 1;
    }
}
