/*
 * Measures the engine's own cost per frame on a scene whose objects do nothing but run an empty
 * Update and resume a routine. Setup and Frame serve two callers: the BenchmarkDotNet harness
 * through its attributes, and MeasurePlain, which drives them by hand and turns the allocation
 * count into an exit code. The engine is static state, so Setup resets it before building and
 * Cleanup resets it again afterwards.
 */
using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Bench;

/// <summary>One engine frame with 2,000 objects, each with an empty Update and a routine yielding every frame.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Objects = 2000;
    private const float Step = 1f / 60f;

    public sealed class Idle : Behaviour
    {
        protected internal override void Start() => StartCoroutine(Spin());
        protected internal override void Update() { }

        private static IEnumerator Spin()
        {
            while (true) yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.PrintToConsole = false;
        Prefs.Use(new MemoryPrefsStore());
        for (int i = 0; i < Objects; i++) new GameObject("idle " + i).AddComponent<Idle>();
        // Warm up: Start runs, routines begin, lists settle.
        for (int i = 0; i < 120; i++) Engine.Frame(Step);
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void Frame() => Engine.Frame(Step);

    /// <summary>Prints time per frame and allocated bytes per steady frame; non-zero exit when frames allocate.</summary>
    public static int MeasurePlain(int frames)
    {
        var bench = new FrameBench();
        bench.Setup();
        // Each Idle starts one routine in Start, so a different count after warm-up means the
        // figures would describe another workload.
        if (Engine.RoutineCount != Objects) { Console.Error.WriteLine($"expected {Objects} routines, found {Engine.RoutineCount}"); return 1; }
        for (int i = 0; i < 1000; i++) bench.Frame();
        var sw = new Stopwatch();
        // Read after the Stopwatch is created, so that object is not counted. The counter covers
        // the calling thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) bench.Frame();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 gives microseconds: 50 ms over 100 frames prints 500.0 us.
        // frames must be positive.
        double perFrameUs = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        double bytesPerFrame = (double)allocated / frames;
        Console.WriteLine($"FrameBench: {Objects} objects (empty Update + routine), {frames} frames: {perFrameUs:F1} us/frame, {bytesPerFrame:F2} bytes allocated/frame ({allocated} total)");
        bench.Cleanup();
        return allocated == 0 ? 0 : 1;
    }
}
