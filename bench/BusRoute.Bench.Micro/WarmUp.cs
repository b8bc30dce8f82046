using System.Diagnostics;

namespace BusRoute.Bench.Micro;

/// <summary>Runs code long enough for the runtime to finish compiling it at full optimisation.</summary>
/// <remarks>The runtime recompiles hot methods only after a pause of about 100 ms in new compilation;
/// benchmarks with an iteration setup run few invocations, so without this they would measure
/// first-tier code that a game running for minutes never runs.</remarks>
internal static class WarmUp
{
    public static void For(Action action, double seconds = 0.6)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
            for (int i = 0; i < 100; i++) action();
    }
}
