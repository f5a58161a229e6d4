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
/// One frame of a scene in play: a road with its full traffic pool and the player flat out down
/// the road (or the computer driver with <c>--autopilot</c>), golf, or the main menu:
///   road-bench [scene] [frames] [--autopilot|--weave]   headless: whole frame, physics step, the render system's own submission and the rest,
///                                               bytes per frame; exits 1 when a steady frame allocated. --weave swings
///                                               the player from lane to lane with the handbrake (skid marks, gear changes)
///   road-alloc [frames]                         the allocation check: Highway flat out through its traffic,
///                                               then golf in play, ball at rest; exits 1 when a steady frame allocated
///   road-bench-draw [scene|all] [frames] [Low|Medium|High|all] [WxH] [--native] [--hide=NAME,...]
///                                               in a window (run under Xvfb on a screen that size): frames a
///                                               second, ms per frame and its ratio to the render floor measured
///                                               just before in the same run, draws, renderer ms, bytes per frame.
///                                               --hide switches off the renderers whose object name starts with a
///                                               NAME (^NAME: whose root object's does), to see what they cost; --hide=list
///                                               lists the scene's renderers with their triangles instead
///   road-shot SCENE top|tps|fps PATH [frames] [quality] [WxH]   a picture of the scene in one camera view
/// Scene names: Highway, Rainy, "City Night", Golf, menu.
/// </summary>
public static class RoadSceneBench
{
    private const float Step = 1f / 60f;
    private static readonly string[] AllScenes = { "menu", "Highway", "Rainy", "City Night", "Golf" };

    public static int Run(string[] args)
    {
        bool autopilot = args.Contains("--autopilot");
        _weave = args.Contains("--weave");
        // --native keeps the 3D picture at the window's size, whatever the frame rate.
        QualitySettings.holdFrameRate = !args.Contains("--native");
        _hidden = args.FirstOrDefault(a => a.StartsWith("--hide="))?["--hide=".Length..].Split(',');
        args = args.Where(a => a != "--autopilot" && a != "--weave" && a != "--native" && !a.StartsWith("--hide=")).ToArray();
        string scene = args.Length > 1 ? args[1] : "Highway";
        return args[0] switch
        {
            "road-bench" => Headless(scene, args.Length > 2 ? int.Parse(args[2]) : 3000, autopilot).bytes == 0 ? 0 : 1,
            "road-alloc" => AllocationCheck(args.Length > 1 ? int.Parse(args[1]) : 3000),
            "road-bench-draw" => Windowed(scene, args.Length > 2 ? int.Parse(args[2]) : 600, args.Length > 3 ? args[3] : null, args.Length > 4 ? args[4] : "1280x720"),
            "road-shot" when args.Length >= 4 => Shot(scene, args[2], args[3], args.Length > 4 ? int.Parse(args[4]) : 720,
                args.Length > 5 ? Level(args[5]) : QualitySettings.GetQualityLevel(), args.Length > 6 ? args[6] : "1280x720"),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("road-bench [scene] [frames] [--autopilot] | road-alloc [frames] | road-bench-draw [scene|all] [frames] [Low|Medium|High|all] [WxH] | road-shot SCENE top|tps|fps PATH [frames] [quality] [WxH]");
        return 2;
    }

    private static int Level(string name) => Array.IndexOf(QualitySettings.names, name) is int i and >= 0 ? i : int.Parse(name);

    private static (int w, int h) Size(string text)
    {
        var parts = text.Split('x');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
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

    /// <summary>Loads the scene into a world reset before (any window stays open).</summary>
    private static ScriptedInput Boot(string scene, bool autopilot)
    {
        Log.PrintToConsole = false;
        // The quality level lives in the preferences: carry the caller's choice into the fresh store.
        int level = QualitySettings.GetQualityLevel();
        Prefs.Use(new MemoryPrefsStore());
        QualitySettings.SetQualityLevel(level);
        GameRandom.InitState(1);
        Application.Muted = true;
        LaunchOptions.Autopilot = autopilot;
        var keys = new ScriptedInput();
        Input.Source = keys;
        GameBoot.Register();
        string name = scene == "menu" ? MainMenuScene.Name : scene;
        if (!SceneManager.TryGetBuildIndex(name, out int index)) throw new ArgumentException($"no scene named '{scene}'");
        SceneManager.LoadSceneNow(index);
        return keys;
    }

    /// <summary>Nobody steers round the traffic here, so the player's car passes through it and the run goes on.</summary>
    private static void FlatOut(ScriptedInput keys)
    {
        var run = Zarn_GamePlayHandler.Instance;
        if (run == null || LaunchOptions.Autopilot) return;
        foreach (var node in run.player.GetComponentsInChildren<Transform>(true)) node.gameObject.layer = GameLayers.Player;
        Physics.IgnoreLayerCollision(GameLayers.Player, GameLayers.TrafficCar);
        keys.Press(KeyCode.UpArrow);
    }

    /// <summary>Boots the scene and plays it past the countdown until caches, pools and the skid-mark ring settled.</summary>
    private static void Settle(string scene, bool autopilot, RaylibHost host)
    {
        var keys = Boot(scene, autopilot);
        _keys = keys;
        Engine.Frame(Step);
        FlatOut(keys);
        // Settling needs no pictures: the window only draws the last frames, for uploads and caches.
        var backend = Graphics.Backend;
        Graphics.Backend = null;
        // The menu is measured well before its idle demo starts (30 s without input).
        int settle = scene is "Golf" or "menu" ? 240 : 1500;
        for (int i = 0; i < settle; i++)
        {
            if (host == null) Weave(i);
            Engine.Frame(Step);
        }
        Graphics.Backend = backend;
        for (int i = 0; i < 60; i++) Frame(host);
    }

    private static ScriptedInput _keys;
    private static bool _weave;
    private static string[] _hidden;

    /// <summary>Switches off the renderers named by --hide (pooled copies stay off as they are moved round), or lists them all.</summary>
    private static void Hide()
    {
        if (_hidden == null) return;
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>(true);
        if (_hidden is ["list"])
        {
            foreach (var group in renderers.GroupBy(r => r.transform.root.gameObject.name + "/" + r.gameObject.name))
                Console.WriteLine($"  {group.Key} x{group.Count()}: {group.First().GetComponent<MeshFilter>()?.sharedMesh?.triangles.Length / 3} triangles");
            return;
        }
        int count = 0;
        foreach (var r in renderers)
        {
            string own = r.gameObject.name, root = r.transform.root.gameObject.name;
            if (_hidden.Any(n => n.StartsWith('^') ? root.StartsWith(n[1..]) : own.StartsWith(n))) { r.enabled = false; count++; }
        }
        Console.WriteLine($"  hid {count} renderers");
    }

    /// <summary>The scripted driver swings from lane to lane with the handbrake pulled at each swing, so the tyres slide and leave marks.</summary>
    private static void Weave(int frame)
    {
        if (_keys == null || Zarn_GamePlayHandler.Instance == null || LaunchOptions.Autopilot || !_weave) return;
        int phase = frame % 240;
        SetKey(KeyCode.LeftArrow, phase < 40);
        SetKey(KeyCode.RightArrow, phase >= 120 && phase < 160);
        SetKey(KeyCode.Space, phase < 12 || (phase >= 120 && phase < 132));
    }

    private static void SetKey(KeyCode key, bool down)
    {
        if (down) _keys.Press(key);
        else _keys.Release(key);
    }

    /// <summary>Runs the scene headless; returns the bytes allocated over the measured frames and how many of those frames allocated.</summary>
    private static (long bytes, int frames) Headless(string scene, int frames, bool autopilot)
    {
        Engine.Reset();
        // With a backend that draws nothing, a headless frame runs the render system's whole
        // submission (culling, sorting, lights, particles, interface), timed apart from any rasteriser.
        Graphics.Backend = new NullRenderBackend();
        Settle(scene, autopilot, null);
        var render = Engine.GetSystem<RenderSystem>();
        double submitMs = 0;
        var start = new StepClock(null);
        Engine.AddSystem(start);
        Engine.AddSystem(new StepClock(start));
        var frameMs = new double[frames];
        int gcBefore = GC.CollectionCount(0);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int allocatingFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            Weave(i);
            Engine.Frame(Step);
            submitMs += render.LastRenderMilliseconds;
            if (GC.GetAllocatedBytesForCurrentThread() != a0) allocatingFrames++;
            frameMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        double physicsMs = start.ticks * 1000.0 / Stopwatch.Frequency / frames;
        Array.Sort(frameMs);
        double mean = frameMs.Average();
        var pool = Zarn_TrafficPooling.Instance;
        string traffic = pool != null ? $", traffic pool {pool._trafficCars.Count} ({pool._trafficCars.Count(c => c.gameObject.activeSelf)} in play)" : "";
        Console.WriteLine($"{scene} (headless{(autopilot ? ", autopilot" : "")}): {frames} frames of 1/60 s{traffic}");
        Console.WriteLine($"  whole frame ms: mean {mean:F3}  median {frameMs[frames / 2]:F3}  p95 {frameMs[frames * 95 / 100]:F3}  ({1000.0 / 60 / mean:F1}x real time)");
        Console.WriteLine($"  physics step ms per frame: {physicsMs:F3}   render submission: {submitMs / frames:F3} ({render.DrawCalls} draws)   behaviours and sound: {mean - physicsMs - submitMs / frames:F3}");
        Console.WriteLine($"  bytes allocated per frame: {allocated / (double)frames:F1} ({allocatingFrames} of {frames} frames allocated)  gen0 collections: {gcs}");
        Engine.Shutdown();
        Graphics.Backend = null;
        return (allocated, allocatingFrames);
    }

    /// <summary>
    /// Highway with the player flat out through the full traffic pool, then golf in play with the
    /// ball at rest. Golf must not allocate at all. On the road a handful of event frames still
    /// allocate (a few in a thousand); a steady frame that allocates shows as nearly every frame.
    /// </summary>
    private static int AllocationCheck(int frames)
    {
        const double EventFrameShare = 0.01;
        var road = Headless("Highway", frames, false);
        var golf = Headless("Golf", frames, false);
        bool roadOk = road.frames <= frames * EventFrameShare;
        bool golfOk = golf.bytes == 0;
        if (roadOk && golfOk) return 0;
        if (!roadOk) Console.Error.WriteLine($"Highway: {road.frames} of {frames} frames allocated; steady road frames must allocate nothing");
        if (!golfOk) Console.Error.WriteLine($"Golf: {golf.bytes} bytes allocated in {golf.frames} frames; a steady golf frame must allocate nothing");
        return 1;
    }

    private static int Windowed(string scene, int frames, string quality, string size)
    {
        var (w, h) = Size(size);
        Engine.Reset();
        var host = RaylibHost.TryCreate(false, w, h);
        if (host == null) { Console.Error.WriteLine("no window (run under Xvfb)"); return 1; }
        var scenes = scene == "all" ? AllScenes : new[] { scene };
        var levels = quality == "all" ? new[] { 0, 1, 2 } : new[] { quality == null ? 2 : Level(quality) };
        Console.WriteLine($"window {w}x{h}; {frames} frames a scene; the floor drawn {RenderFloor.Draws} times before each");
        Console.WriteLine("ms: wall time a frame; cpu: processor time a frame over all threads (the rasteriser's too); ratio: to the floor just before");
        Console.WriteLine($"{"scene",-11} {"quality",-7} {"fps",6} {"ms",7} {"floor",7} {"ratio",6} {"cpu",7} {"floor",7} {"ratio",6} {"draws",5} {"render ms",9} {"bytes/frame",11} {"scale",5}");
        bool clean = true;
        foreach (var name in scenes)
            foreach (int level in levels)
            {
                var floor = RenderFloor.Measure(host, Math.Max(120, frames / 2));
                var m = MeasureWindow(host, name, level, frames);
                clean &= m.bytes == 0;
                Console.WriteLine($"{name,-11} {QualitySettings.names[level],-7} {1000.0 / m.ms,6:F1} {m.ms,7:F2} {floor.wall,7:F2} {m.ms / floor.wall,6:F2} {m.cpu,7:F2} {floor.cpu,7:F2} {m.cpu / floor.cpu,6:F2} {m.draws,5} {m.renderMs,9:F3} {m.bytes,11:F1} {m.scale,5:F2}");
            }
        host.Dispose();
        return clean ? 0 : 1;
    }

    private static (double ms, double cpu, int draws, double renderMs, double bytes, float scale) MeasureWindow(RaylibHost host, string scene, int level, int frames)
    {
        Engine.Reset();
        Time.targetFrameRate = 0;
        QualitySettings.SetQualityLevel(level);
        Settle(scene, false, host);
        Time.targetFrameRate = 0;
        SettleScale(host);
        Hide();
        var render = Engine.GetSystem<RenderSystem>();
        double renderMs = 0;
        var clock = RenderFloor.FrameClock.Start();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Frame(host);
            renderMs += render.LastRenderMilliseconds;
        }
        // Read before the clock, which allocates when it asks for the process's time.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var (ms, cpu) = clock.PerFrame(frames);
        int draws = render.DrawCalls;
        Engine.Shutdown();
        return (ms, cpu, draws, renderMs / frames, allocated / (double)frames, PictureScale());
    }

    /// <summary>
    /// Draws until the picture scale has held for a second and a half (15 s at most), so a run measures
    /// the size the window settles at rather than its way down there.
    /// </summary>
    private static void SettleScale(RaylibHost host)
    {
        if (!QualitySettings.holdFrameRate || QualitySettings.antiAliasing == 0) return;
        float last = PictureScale();
        for (int i = 0, held = 0; i < 900 && held < 90; i++)
        {
            Frame(host);
            float now = PictureScale();
            held = now == last ? held + 1 : 0;
            last = now;
        }
    }

    /// <summary>The share of the window its 3D picture was last drawn at.</summary>
    private static float PictureScale() => Graphics.Backend is RaylibRenderer window ? window.PictureScale : 1f;

    private static void Frame(RaylibHost host)
    {
        host?.BeginFrame();
        Engine.Frame(Step);
        host?.EndFrame();
    }

    private static int Shot(string scene, string view, string path, int frames, int level, string size)
    {
        var (w, h) = Size(size);
        Engine.Reset();
        using var host = RaylibHost.TryCreate(false, w, h);
        if (host == null) { Console.Error.WriteLine("no window (run under Xvfb)"); return 1; }
        QualitySettings.SetQualityLevel(level);
        var keys = Boot(scene, false);
        Engine.Frame(Step);
        FlatOut(keys);
        int switches = view switch { "tps" => 1, "fps" => 2, _ => 0 };
        var camera = EngineObject.FindObjectOfType<Zarn_CarCamera>();
        for (int i = 0; camera != null && i < switches; i++) camera.ChangeCamera();
        for (int i = 0; i < frames; i++) Frame(host);
        bool ok = host.SaveScreenshot(path);
        Console.WriteLine(ok ? $"saved {path} ({camera?.cameraMode}, {QualitySettings.names[level]}, picture at {PictureScale():P0} of the window)" : "screenshot failed");
        Engine.Shutdown();
        return ok ? 0 : 1;
    }
}
