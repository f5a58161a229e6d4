using BenchmarkDotNet.Running;

namespace Nearmiss.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Nearmiss.Bench -- --filter '*FrameBench*'</c> runs any
/// benchmark class by filter; <c>-- --frames N</c> is a quick plain measurement of the engine frame
/// (time per frame and bytes allocated per steady frame) without the benchmark harness;
/// <c>-- render-...</c> runs the window renderer measurements; <c>-- road-...</c> the road scene frame
/// (see <see cref="RoadSceneBench"/>); <c>-- driver-...</c> the computer driver's races (see <see cref="DriverBench"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--frames")
        {
            int frames = args.Length >= 2 && int.TryParse(args[1], out int n) && n > 0 ? n : 10_000;
            return FrameBench.MeasurePlain(frames);
        }
        if (args.Length > 0 && args[0].StartsWith("render-", StringComparison.Ordinal)) return RenderBench.Run(args);
        if (args.Length > 0 && args[0].StartsWith("road-", StringComparison.Ordinal)) return RoadSceneBench.Run(args);
        if (args.Length > 0 && args[0].StartsWith("car-", StringComparison.Ordinal)) return CarBench.Run(args);
        if (args.Length > 0 && args[0].StartsWith("driver-", StringComparison.Ordinal)) return DriverBench.Run(args);
        if (args.Length > 0 && args[0].StartsWith("audio-", StringComparison.Ordinal)) return AudioBench.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
