using BenchmarkDotNet.Attributes;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Bench;

/// <summary>Per-frame cost of the interface on the sample screen: layout, hit testing and drawing.</summary>
[MemoryDiagnoser]
public class UIBench
{
    private readonly HeadlessPainter _painter = new();
    private ScriptedInput _input;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _input = UIFrames.Boot();
        UISampleScreen.Build();
        for (int i = 0; i < 120; i++) UIFrames.Step(_input, i, _painter);
    }

    /// <summary>One frame with the pointer moving over the widgets and pressing now and then.</summary>
    [Benchmark]
    public void Frame() => UIFrames.Step(_input, _frame++, _painter);

    /// <summary>Drawing the whole screen into a painter that only measures.</summary>
    [Benchmark]
    public void Draw() => CanvasSystem.Instance.Draw(_painter);
}

/// <summary>Steady-state allocation check: bytes allocated per interface frame, measured directly.</summary>
public static class UIFrames
{
    public static ScriptedInput Boot()
    {
        Engine.Reset();
        var input = new ScriptedInput();
        Input.Source = input;
        Screen.SetSize(1280, 720);
        return input;
    }

    /// <summary>Moves the pointer along a loop over the menu, pressing every 40 frames, then draws.</summary>
    public static void Step(ScriptedInput input, int frame, IPainter2D painter)
    {
        float a = frame * 0.05f;
        input.Pointer = new Vector2(640f + MathF.Cos(a) * 260f, 360f + MathF.Sin(a * 1.3f) * 200f);
        input.Set(KeyCode.Mouse0, frame % 40 < 12);
        Engine.Frame(1f / 60f);
        CanvasSystem.Instance.Draw(painter);
    }

    public static void Report(TextWriter output, int frames = 2000)
    {
        var input = Boot();
        var parts = UISampleScreen.Build();
        var painter = new HeadlessPainter();
        string[] scores = { "12 480", "12 520" };
        for (int i = 0; i < 300; i++) { parts.score.text = scores[i & 1]; Step(input, i, painter); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { parts.score.text = scores[i & 1]; Step(input, 300 + i, painter); }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"interface frames: {frames}, graphics {CanvasSystem.Instance.DrawOrder.Count}, " +
                         $"allocated {bytes} bytes ({bytes / (double)frames:F1} per frame), {watch.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} us per frame");
    }
}
