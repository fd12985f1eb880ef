using BenchmarkDotNet.Running;

namespace Floodrun.Benchmarks;

public static class Program
{
    /// <summary>Runs the benchmarks chosen on the command line, e.g. <c>--filter *FrameStep*</c>; <c>voice-rate</c>
    /// prints the voice bytes per second of a speaking player instead; <c>match-traffic PATH-TO-FLOODRUN</c> the bytes per
    /// second each client of a four-bot match receives.</summary>
    public static void Main(string[] args)
    {
        if (args is ["match-traffic", var floodrun])
        {
            MatchTraffic.Run(floodrun);
            return;
        }

        if (args is ["voice-rate"])
        {
            VoiceRate.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
