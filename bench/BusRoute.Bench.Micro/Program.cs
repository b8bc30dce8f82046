using BenchmarkDotNet.Running;

namespace BusRoute.Bench.Micro;

/// <summary>Runs the engine's hot-path benchmarks; arguments go to BenchmarkDotNet (--filter, --job).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
