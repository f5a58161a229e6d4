/*
 * Runs the renderer measurement named on the command line and returns a process exit code: 0 for
 * success, 1 when the window host or a screenshot fails, 2 for a command it does not know. Run
 * dispatches to Shot, Floor or Bench, which reset the engine before opening a window, because
 * scene and settings are static state. A drawn frame is BeginFrame, Engine.Frame, EndFrame in that
 * order. Bench measures three scenes in turn, the last of them in SceneWork on a backend that
 * draws nothing, once the window host is disposed.
 */
using System.Diagnostics;
using Nearmiss.Platform.Backends.Raylib;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Bench;

/// <summary>
/// Window-side renderer measurements (run under a display, e.g. Xvfb):
///   render-shot PATH day|dusk|night|rain|snow[-front|-car]|2d [frames] [quality]   saves a picture of the sample scene
///   render-floor [frames] [WxH]           the reference scene road frames are compared with (<see cref="RenderFloor"/>)
///   render-bench [frames]                 500 meshes and 8 lights: renderer and frame times, bytes per frame;
///                                         then the night sample (DROP=name,name switches its objects off
///                                         to see what each costs) and the render system without GPU work
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("render-shot PATH day|night [frames] | render-bench [frames]"); return 2; }
        // Arms are tried from the top, so "2d" is taken before the look is parsed as an enum name.
        // "snow-front" splits to "snow", which parses to Look.Snow regardless of case, and the
        // suffix selects view 1. A look that does not parse falls through to the last arm and
        // returns 2, while a frame count that is not a number throws from int.Parse.
        return args[0] switch
        {
            "render-shot" when args.Length >= 3 && args[2] == "2d" => Shot(args[1], Look.Day, 0, args.Length > 3 ? int.Parse(args[3]) : 90, 2, true),
            "render-shot" when args.Length >= 3 && Enum.TryParse<Look>(args[2].Split('-')[0], true, out var look) =>
                Shot(args[1], look, args[2].EndsWith("-front") ? 1 : args[2].EndsWith("-car") ? 2 : 0, args.Length > 3 ? int.Parse(args[3]) : 90, args.Length > 4 ? int.Parse(args[4]) : 2),
            "render-bench" => Bench(args.Length > 1 ? int.Parse(args[1]) : 600),
            "render-floor" => Floor(args.Length > 1 ? int.Parse(args[1]) : 600, args.Length > 2 ? args[2] : "1280x720"),
            _ => 2,
        };
    }

    /// <summary>
    /// The size must be two integers joined by a lower-case x. The rate printed is 1000 / ms, so 20
    /// ms a frame shows as 50.0 fps.
    /// </summary>
    private static int Floor(int frames, string size)
    {
        var parts = size.Split('x');
        Engine.Reset();
        using var host = RaylibHost.TryCreate(false, int.Parse(parts[0]), int.Parse(parts[1]));
        if (host == null) return 1;
        var (ms, cpu) = RenderFloor.Measure(host, frames);
        Console.WriteLine($"render floor {size}: {RenderFloor.Draws} draws, 4 per-pixel lights, fog: {ms:F2} ms a frame ({1000 / ms:F1} fps), {cpu:F2} ms of processor time");
        return 0;
    }

    /// <summary>
    /// View 0 keeps the camera the scene was built with, 1 and 2 move it before the first frame.
    /// With flat set the 2D scene is built and look is not used. The frames run first so that
    /// particles and trails have time to develop before the picture is taken.
    /// </summary>
    private static int Shot(string path, Look look, int view, int frames, int quality, bool flat = false)
    {
        Engine.Reset();
        using var host = RaylibHost.TryCreate(false);
        if (host == null) return 1;
        QualitySettings.SetQualityLevel(quality);
        using (Engine.DeferActivation())
        {
            if (flat) RenderShowcase.Build2D();
            else RenderShowcase.Build(look);
        }
        if (view == 2)
        {
            // Close to the player's car, from the front quarter: the shapes themselves.
            var cam = Camera.main.transform;
            cam.position = new Vector3(5.2f, 1.6f, 5.6f);
            cam.LookAt(new Vector3(1.8f, 0.6f, 0f));
        }
        if (view == 1)
        {
            // Ahead of the player's car, looking back at it and the road it lights.
            var cam = Camera.main.transform;
            cam.position = new Vector3(-0.4f, 2.6f, 19f);
            cam.LookAt(new Vector3(2.2f, 0.2f, 0f));
        }
        for (int i = 0; i < frames; i++)
        {
            host.BeginFrame();
            Engine.Frame(1f / 60f);
            host.EndFrame();
        }
        // Taken after the last EndFrame and before Shutdown, while the window and the scene still
        // exist.
        bool ok = host.SaveScreenshot(path);
        Console.WriteLine(ok ? $"saved {path}" : "screenshot failed");
        Engine.Shutdown();
        return ok ? 0 : 1;
    }

    /// <summary>
    /// frames must be at least 1, since the medians index into arrays of that length. Both windowed
    /// passes share the two arrays: the second overwrites each entry before sorting them again.
    /// </summary>
    private static int Bench(int frames)
    {
        Engine.Reset();
        using var host = RaylibHost.TryCreate(false);
        if (host == null) return 1;
        Time.targetFrameRate = 0;
        BuildGrid();
        var render = Engine.GetSystem<RenderSystem>();
        // Warm up: uploads, shader compiles, first-use caches.
        for (int i = 0; i < 120; i++) Step(host);

        var frameTimes = new double[frames];
        var renderTimes = new double[frames];
        // Read after the sample arrays are allocated, so they do not count towards the bytes per
        // frame.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            // The timestamp is a long and the elapsed time a struct, so taking the samples adds no
            // heap allocation to the figure being measured.
            long t0 = Stopwatch.GetTimestamp();
            Step(host);
            frameTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            renderTimes[i] = render.LastRenderMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(frameTimes);
        Array.Sort(renderTimes);
        Console.WriteLine($"meshes=500 lights=8 frames={frames} drawCalls={render.DrawCalls}");
        // Sorted samples make the percentiles plain lookups: with 600 frames the median is entry
        // 300 and p95 entry 570. The arrays are sorted separately, so equal positions no longer
        // belong to the same frame.
        Console.WriteLine($"renderer CPU ms: median {renderTimes[frames / 2]:F3}  p95 {renderTimes[frames * 95 / 100]:F3}");
        Console.WriteLine($"whole frame ms (incl. present): median {frameTimes[frames / 2]:F3}  p95 {frameTimes[frames * 95 / 100]:F3}");
        Console.WriteLine($"bytes allocated per frame: {allocated / (double)frames:F1}  gen0 collections: {gcs}");
        Engine.Shutdown();

        // The night sample: particles, trails, flares, light pools, a mirror camera and overlay text.
        Engine.Reset();
        using (Engine.DeferActivation()) RenderShowcase.Build(Look.Night);
        // DROP=Rain,Scenery switches off the objects with exactly those names before warm-up, and
        // an unset variable drops nothing. ToList takes a snapshot, so SetActive cannot disturb
        // the enumeration it came from.
        foreach (var name in (Environment.GetEnvironmentVariable("DROP") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            foreach (var go in Engine.LoadedObjects().Where(g => g.name == name).ToList()) go.SetActive(false);
        for (int i = 0; i < 120; i++) Step(host);
        // Fetched again because the engine was shut down and reset since the first pass, and the
        // old reference belongs to that run.
        render = Engine.GetSystem<RenderSystem>();
        allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(host);
            frameTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            renderTimes[i] = render.LastRenderMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(renderTimes);
        Array.Sort(frameTimes);
        Console.WriteLine($"night sample: renderer CPU ms median {renderTimes[frames / 2]:F3}, whole frame ms median {frameTimes[frames / 2]:F3}, draw calls {render.DrawCalls}, bytes allocated per frame {allocated / (double)frames:F1}");
        Engine.Shutdown();
        // Closes the window before the pass without GPU work. The using declaration calls Dispose
        // once more on return, so RaylibHost has to accept a repeated call.
        host.Dispose();
        SceneWork(frames);
        return 0;
    }

    /// <summary>The render system's own share (culling, sorting, light choice, batching) with a backend that does nothing.</summary>
    private static void SceneWork(int frames)
    {
        Engine.Reset();
        // Set after the reset and before the scene is built, so that meshes and frames meet the
        // null backend from the start.
        Graphics.Backend = new NullRenderBackend();
        BuildGrid();
        var render = Engine.GetSystem<RenderSystem>();
        for (int i = 0; i < 120; i++) Engine.Frame(1f / 60f);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(1f / 60f);
            times[i] = render.LastRenderMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"render system alone (no GPU calls) ms: median {times[frames / 2]:F3}  p95 {times[frames * 95 / 100]:F3}  bytes/frame {allocated / (double)frames:F1}");
        // The backend is static, so it is cleared to keep later code in the process from drawing
        // into the stub.
        Graphics.Backend = null;
    }

    /// <summary>One drawn frame at the fixed frame delta.</summary>
    internal static void Step(RaylibHost host)
    {
        host.BeginFrame();
        Engine.Frame(1f / 60f);
        host.EndFrame();
    }

    /// <summary>500 lit meshes on a grid under a night sky with 8 point and spot lights.</summary>
    private static void BuildGrid()
    {
        RenderSettings.ambientLight = new Color(0.08f, 0.08f, 0.1f);
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.01f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.3f;
        sun.transform.rotation = Quat.Euler(50, 30, 0);
        var cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 14, -28);
        cam.transform.LookAt(new Vector3(0, 0, 20));
        var shapes = new[]
        {
            new MeshBuilder().Paint(new Color(0.8f, 0.3f, 0.2f)).BevelledBox(Vector3.Zero, new Vector3(1.6f, 1f, 1.6f), 0.15f).ToMesh("Box"),
            new MeshBuilder().Paint(new Color(0.3f, 0.6f, 0.8f)).Cylinder(Vector3.Zero, 0.7f, 1.4f, Vector3.UnitY, 16).ToMesh("Cylinder"),
            RenderShowcase.Car("Car", Color.white, Vector3.Zero, true, false).GetComponent<MeshFilter>().sharedMesh,
        };
        var mat = new Material { name = "Grid" };
        // Building the third shape left a whole car in the scene, so 499 more objects make the 500
        // meshes that Bench prints. The index i % 2 alternates boxes and cylinders.
        for (int i = 0; i < 499; i++)
        {
            var go = new GameObject("Mesh " + i);
            go.AddComponent<MeshFilter>().sharedMesh = shapes[i % 2];
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
            // Rows of 25 centred on x = 0: i = 30 is column 5, row 1, so x = (5 - 12) * 2.4 =
            // -16.8 and z = 2.8. Integer division gives the row.
            go.transform.position = new Vector3((i % 25 - 12) * 2.4f, 0.5f, (i / 25) * 2.8f);
        }
        for (int i = 0; i < 8; i++)
        {
            var l = new GameObject("Light " + i).AddComponent<Light>();
            l.type = i % 2 == 0 ? LightType.Point : LightType.Spot;
            l.range = 14f;
            l.spotAngle = 80f;
            l.intensity = 1.5f;
            l.color = Color.Lerp(new Color(1f, 0.6f, 0.3f), new Color(0.4f, 0.6f, 1f), i / 7f);
            // Two rows of four: i = 5 is column 1 of the second row, at x = -7 and z = 30. The
            // integer division must happen before the multiplication, or the rows would smear into
            // a diagonal.
            l.transform.position = new Vector3((i % 4 - 1.5f) * 14f, 4f, (i / 4) * 24f + 6f);
            l.transform.rotation = Quat.Euler(90, 0, 0);
        }
    }
}
