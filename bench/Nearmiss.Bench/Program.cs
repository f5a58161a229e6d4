using BenchmarkDotNet.Running;

class B
{
    static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(B).Assembly).Run(args);
}
