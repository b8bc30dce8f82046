using BenchmarkDotNet.Attributes;
using BusRoute.Engine;
using BusRoute.Engine.Scenes;
using BusRoute.Game.Core;

namespace BusRoute.Bench.Micro;

/// <summary>Frames of a scene in which 50 step sequences wait side by side, a few stepping each frame.</summary>
[MemoryDiagnoser]
[InvocationCount(Frames)]
public class SequenceRunnerBench
{
    private const int Sequences = 50;
    // 10,000 frames of 1/60 s are 167 s; the shortest sequence lasts 2,000 x 0.1 s = 200 s
    private const int Frames = 10_000;
    private const int StepsEach = 2000;
    private static readonly Step<Conductor>[][] Tables = MakeTables();

    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = TownFixture.Host(scene => scene.Add(new SceneObject("Conductor")).AddComponent(new Conductor()), "Depot");
        Restart();
        WarmUp.For(Frame);
    }

    /// <summary>A fresh scene with all sequences at their first wait; not measured.</summary>
    [IterationSetup]
    public void Restart()
    {
        _host.Scenes.LoadNow("Depot");
        var conductor = _host.Scenes.Active!.Roots[0].Require<Conductor>();
        for (int i = 0; i < Sequences; i++) conductor.StartSequence(new StepSequence<Conductor>(conductor, Tables[i], i));
        if (_host.Sequences.Count != Sequences) throw new InvalidOperationException("sequences did not start");
    }

    [Benchmark(Description = "frame with 50 running sequences")]
    public void Frame() => _host.Frame(1f / 60f);

    [IterationCleanup]
    public void Check()
    {
        if (_host.Sequences.Count != Sequences) throw new InvalidOperationException("a sequence ended inside the measurement");
    }

    private static Step<Conductor>[][] MakeTables()
    {
        var tables = new Step<Conductor>[Sequences][];
        for (int s = 0; s < Sequences; s++)
        {
            float wait = 0.1f + 0.01f * s;
            var steps = new Step<Conductor>[StepsEach];
            for (int i = 0; i < StepsEach; i++) steps[i] = new Step<Conductor>(static (c, a) => c.Steps[a]++, wait);
            tables[s] = steps;
        }
        return tables;
    }
}

/// <summary>Owns the sequences and counts the steps each has run.</summary>
internal sealed class Conductor : Script
{
    public readonly int[] Steps = new int[64];
}
