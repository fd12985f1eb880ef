using BenchmarkDotNet.Running;

namespace Floodrun.Benchmarks;

public static class Program
{
    /// <summary>Runs the benchmarks chosen on the command line, e.g. <c>--filter *FrameStep*</c>; <c>voice-rate</c>
    /// prints the voice bytes per second of a speaking player instead.</summary>
    public static void Main(string[] args)
    {
        if (args is ["voice-rate"])
        {
            VoiceRate.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
