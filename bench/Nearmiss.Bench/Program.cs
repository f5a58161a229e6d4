class B
{
    static int Main(string[] args)
    {
        if (args.Length > 0 && args[0].StartsWith("render-", StringComparison.Ordinal)) return Nearmiss.Bench.RenderBench.Run(args);
        return 0;
    }
}
