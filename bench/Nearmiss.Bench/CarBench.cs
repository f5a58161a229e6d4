/*
 * Drives the player cars on a plain straight road, to measure them or to photograph them. Each
 * command calls World for a freshly reset engine with a sun and a road, then Spawn for a car
 * already moving at a chosen speed, and then writes the car's inputs directly while stepping
 * frames. World must come first, because its reset would discard a car spawned earlier. Figures
 * runs without a window; Shots and Skid need a RaylibHost, and return 1 when none can be opened.
 */
using System.Diagnostics;
using Nearmiss.Game;
using Nearmiss.Platform.Backends.Raylib;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Bench;

/// <summary>
/// The player cars on a flat road:
///   car-figures                 headless: 0-100 km/h time, top speed and simulation cost per car
///   car-shot DIR                a picture of each catalogue car (run under a display, e.g. Xvfb)
///   car-skid PATH               the tyre marks of a hard handbrake turn, seen from above
/// </summary>
public static class CarBench
{
    /// <summary>
    /// Frame length for the figures only, 50 steps to the simulated second; the picture commands
    /// step at 1/60 s.
    /// </summary>
    private const float Step = 0.02f;

    public static int Run(string[] args) => args[0] switch
    {
        "car-figures" => Figures(),
        "car-shot" when args.Length > 1 => Shots(args[1]),
        "car-skid" when args.Length > 1 => Skid(args[1]),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("car-figures | car-shot DIR | car-skid PATH");
        return 2;
    }

    /// <summary>
    /// One index past the catalogue gives the bomb car, which is why the loops over cars run to
    /// Length inclusive.
    /// </summary>
    private static PlayerCarModels.CarLook Look(int i) => i < PlayerCarModels.Catalogue.Length ? PlayerCarModels.Catalogue[i] : PlayerCarModels.BombCar;

    private static void World()
    {
        Engine.Reset();
        Log.PrintToConsole = false;
        GameBoot.Register();
        RenderSettings.ambientLight = new Color(0.45f, 0.47f, 0.52f);
        RenderSettings.skyTopColor = new Color(0.25f, 0.48f, 0.82f);
        RenderSettings.skyHorizonColor = new Color(0.8f, 0.86f, 0.92f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.1f;
        sun.color = new Color(1f, 0.96f, 0.9f);
        sun.transform.rotation = Quat.Euler(50f, -40f, 0f);
        RenderSettings.sun = sun;

        var road = new GameObject("Road");
        // Centred at z = 5900 with a length of 12000, the road runs from z = -100 to 11900.
        // Figures covers 80 simulated seconds from z = 0, so a car would have to average about 535
        // km/h to run out of road.
        road.transform.position = new Vector3(0f, 0f, 5900f);
        var box = road.AddComponent<BoxCollider>();
        // Half a metre down with a thickness of 1 m puts the top of the collider at y = 0, level
        // with the drawn road.
        box.center = new Vector3(0f, -0.5f, 0f);
        box.size = new Vector3(120f, 1f, 12000f);
        var b = new MeshBuilder();
        b.SubMesh(0).Plane(Vector3.Zero, new Vector2(120f, 12000f), 4, 200);
        b.SubMesh(1);
        // Four lines, at x = -5.25, -1.75, 1.75 and 5.25, raised 1 cm so they don't flicker
        // against the asphalt. They go in submesh 1, which takes the second material below.
        for (float x = -5.25f; x <= 5.3f; x += 3.5f) b.Plane(new Vector3(x, 0.01f, 0f), new Vector2(0.15f, 12000f), 1, 200);
        road.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Test Road");
        road.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            new Material(Shader.Standard) { name = "Asphalt", color = new Color(0.22f, 0.23f, 0.25f) },
            new Material(Shader.Standard) { name = "Lines", color = new Color(0.92f, 0.92f, 0.9f) },
        };
    }

    private static Mobr_CarControllerV3 Spawn(int index, Vector3 at, float kmh)
    {
        var copy = EngineObject.Instantiate(PlayerCarModels.Build(Look(index)), at, Quaternion.Identity);
        copy.SetActive(true);
        var car = copy.GetComponent<Mobr_CarControllerV3>();
        car.canControl = false;
        // The speed is given in km/h and the body wants m/s along +Z: 110 km/h becomes about 30.6.
        car.rigid.velocity = new Vector3(0f, 0f, kmh / 3.6f);
        return car;
    }

    private static int Figures()
    {
        Console.WriteLine("car                0-100 km/h   top km/h  (max)  gears  layout   sim s per wall s  steady alloc");
        for (int i = 0; i <= PlayerCarModels.Catalogue.Length; i++)
        {
            World();
            var car = Spawn(i, Vector3.Zero, 0f);
            car.gasInput = 1f;
            // NaN marks "100 km/h not reached yet", so only the first crossing is stored; a car
            // that never gets there prints NaN.
            float t100 = float.NaN, top = 0f;
            var wall = Stopwatch.StartNew();
            const int steps = 3500;
            for (int s = 0; s < steps; s++)
            {
                Engine.Frame(Step);
                if (float.IsNaN(t100) && car.speed >= 100f) t100 = s * Step;
                top = MathF.Max(top, car.speed);
            }
            // Simulated seconds per real second: the 3500 steps make 70 s, so a loop that takes
            // 0.5 s gives 140x.
            double ratio = steps * Step / wall.Elapsed.TotalSeconds;
            // Cruising in top gear and weaving: what a steady frame allocates.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The throttle is still held from the loop above. The sine has a period of about 126
            // steps, so 500 steps make roughly four gentle weaves.
            for (int s = 0; s < 500; s++)
            {
                car.steerInput = MathF.Sin(s * 0.05f) * 0.3f;
                Engine.Frame(Step);
            }
            // Integer division: fewer than 500 bytes over the whole stretch shows as 0.
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 500;
            Console.WriteLine($"{Look(i).name,-18} {t100,8:F2} s {top,10:F1} {car.maxspeed,6:F0} {car.totalGears,6}  {car._wheelTypeChoise,-7} {ratio,10:F0}x {perFrame,8} B/frame");
        }
        return 0;
    }

    private static int Shots(string dir)
    {
        Directory.CreateDirectory(dir);
        for (int i = 0; i <= PlayerCarModels.Catalogue.Length; i++)
        {
            World();
            using var host = RaylibHost.TryCreate(false);
            if (host == null) return 1;
            var car = Spawn(i, Vector3.Zero, 0f);
            car.KillEngine();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.fieldOfView = 40f;
            cam.transform.position = new Vector3(5.2f, 2.1f, 6.2f);
            cam.transform.LookAt(new Vector3(0f, 0.6f, 0.2f));
            // One simulated second passes before the picture, which gives the car time to come to
            // rest on its wheels.
            for (int f = 0; f < 60; f++)
            {
                host.BeginFrame();
                Engine.Frame(1f / 60f);
                host.EndFrame();
            }
            string path = Path.Combine(dir, Look(i).name + ".png");
            Console.WriteLine(host.SaveScreenshot(path) ? $"saved {path}" : "screenshot failed");
            Engine.Shutdown();
        }
        return 0;
    }

    private static int Skid(string path)
    {
        World();
        using var host = RaylibHost.TryCreate(false);
        if (host == null) return 1;
        var car = Spawn(3, new Vector3(0f, 0f, 0f), 110f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        int frame = 0;
        void Frame()
        {
            host.BeginFrame();
            Engine.Frame(1f / 60f);
            host.EndFrame();
            frame++;
        }
        // Half a second straight at speed, then full lock with the handbrake for 80 frames, then
        // 40 frames of opposite steering with the handbrake released.
        for (int f = 0; f < 30; f++) Frame();
        car.steerInput = 1f;
        car.handbrakeInput = 1f;
        for (int f = 0; f < 80; f++) Frame();
        car.steerInput = -0.4f;
        car.handbrakeInput = 0f;
        for (int f = 0; f < 40; f++) Frame();
        var p = car.transform.position;
        // Placed from where the car ended up: 22 m back and 14 m up, aimed 12 m behind the car, at
        // the stretch where the marks were left.
        cam.transform.position = p + new Vector3(-9f, 14f, -22f);
        cam.transform.LookAt(p + new Vector3(0f, 0f, -12f));
        // The camera has only just moved, so new frames must be drawn before the screenshot can
        // show its view.
        Frame();
        Frame();
        Console.WriteLine(host.SaveScreenshot(path) ? $"saved {path}" : "screenshot failed");
        Engine.Shutdown();
        return 0;
    }
}
