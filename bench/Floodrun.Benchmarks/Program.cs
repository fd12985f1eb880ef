using BenchmarkDotNet.Running;

namespace Floodrun.Benchmarks;

public static class Program
{
    /// <summary>Runs the benchmarks chosen on the command line, e.g. <c>--filter *FrameStep*</c>.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
