using System.Diagnostics;
using Nearmiss.Platform.Backends.Raylib;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Bench;

/// <summary>
/// The reference scene a road frame is compared with: 48 lit draws, 4 per-pixel lights, fog, no
/// anti-aliasing, nothing else. What it costs on a machine is the floor of what drawing a road
/// scene can cost there, so scene times divided by it hold up on a busy machine.
/// </summary>
public static class RenderFloor
{
    public const int Draws = 48;

    /// <summary>
    /// Milliseconds per frame of the floor scene in the open window (mean over <paramref name="frames"/>):
    /// wall time, and processor time of all the process's threads (the software rasteriser's too),
    /// which a busy machine disturbs far less.
    /// </summary>
    public static (double wall, double cpu) Measure(RaylibHost host, int frames)
    {
        Engine.Reset();
        Time.targetFrameRate = 0;
        // The floor never smooths edges, whatever level the scenes are measured at.
        int level = QualitySettings.GetQualityLevel();
        QualitySettings.SetQualityLevel(1);
        Build();
        for (int i = 0; i < 30; i++) RenderBench.Step(host);
        var clock = FrameClock.Start();
        for (int i = 0; i < frames; i++) RenderBench.Step(host);
        var ms = clock.PerFrame(frames);
        int draws = Engine.GetSystem<RenderSystem>().DrawCalls;
        if (draws != Draws) Console.Error.WriteLine($"floor drew {draws} times, not {Draws}");
        Engine.Shutdown();
        Engine.Reset();
        QualitySettings.SetQualityLevel(level);
        return ms;
    }

    /// <summary>Wall and processor time across a run of frames.</summary>
    public readonly struct FrameClock
    {
        private readonly long _wall;
        private readonly TimeSpan _cpu;

        private FrameClock(long wall, TimeSpan cpu) { _wall = wall; _cpu = cpu; }

        public static FrameClock Start() => new(Stopwatch.GetTimestamp(), Process.GetCurrentProcess().TotalProcessorTime);

        public (double wall, double cpu) PerFrame(int frames)
            => (Stopwatch.GetElapsedTime(_wall).TotalMilliseconds / frames,
                (Process.GetCurrentProcess().TotalProcessorTime - _cpu).TotalMilliseconds / frames);
    }

    /// <summary>A ground slab and 47 shapes in front of a camera at eye height, four lamps among them.</summary>
    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.12f, 0.12f, 0.15f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogDensity = 0.012f;
        RenderSettings.fogColor = new Color(0.35f, 0.38f, 0.45f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.4f;
        sun.transform.rotation = Quat.Euler(50, 30, 0);
        var cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.farClipPlane = 2000f;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.transform.position = new Vector3(0, 3f, -8f);
        cam.transform.LookAt(new Vector3(0, 0.5f, 30f));

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = new MeshBuilder().Paint(new Color(0.25f, 0.26f, 0.28f))
            .Plane(Vector3.Zero, new Vector2(40f, 120f), 8, 24).ToMesh("Ground");
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Ground" };
        ground.transform.position = new Vector3(0, 0, 50f);

        var box = new MeshBuilder().Paint(new Color(0.8f, 0.3f, 0.2f)).BevelledBox(Vector3.Zero, new Vector3(1.6f, 1f, 3.6f), 0.15f).ToMesh("Box");
        var post = new MeshBuilder().Paint(new Color(0.5f, 0.5f, 0.55f)).Cylinder(Vector3.Zero, 0.2f, 3f, Vector3.UnitY, 12).ToMesh("Post");
        var paint = new Material { name = "Paint" };
        paint.SetFloat("_Glossiness", 0.6f);
        var metal = new Material { name = "Metal" };
        for (int i = 0; i < Draws - 1; i++)
        {
            var go = new GameObject("Shape " + i);
            bool isPost = i % 3 == 2;
            go.AddComponent<MeshFilter>().sharedMesh = isPost ? post : box;
            go.AddComponent<MeshRenderer>().sharedMaterial = isPost ? metal : paint;
            go.transform.position = new Vector3((i % 6 - 2.5f) * 3.2f, isPost ? 1.5f : 0.5f, 4f + (i / 6) * 7f);
        }
        for (int i = 0; i < 4; i++)
        {
            var l = new GameObject("Lamp " + i).AddComponent<Light>();
            l.type = LightType.Point;
            l.renderMode = LightRenderMode.ForcePixel;
            l.range = 18f;
            l.intensity = 2f;
            l.color = new Color(1f, 0.8f, 0.55f);
            l.transform.position = new Vector3(i % 2 == 0 ? -5f : 5f, 4f, 6f + i * 9f);
        }
    }
}
