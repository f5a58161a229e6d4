using BenchmarkDotNet.Running;

class B
{
    static int Main(string[] args)
    {
        if (args.Length > 0 && args[0].StartsWith("render-", StringComparison.Ordinal)) return Nearmiss.Bench.RenderBench.Run(args);
        // Everything else goes to the benchmark runner, e.g. --filter '*PhysicsStepBench*'.
        if (args.Length > 0) BenchmarkSwitcher.FromAssembly(typeof(B).Assembly).Run(args);
        return 0;
    }
}
