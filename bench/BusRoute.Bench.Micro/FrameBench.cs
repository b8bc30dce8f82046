using BenchmarkDotNet.Attributes;
using BusRoute.Engine;
using BusRoute.Engine.Scenes;

namespace BusRoute.Bench.Micro;

/// <summary>The frame loop's own cost: a scene with one idle script, the floor under every other frame figure.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = TownFixture.Host(scene => scene.Add(new SceneObject("Idle")).AddComponent(new Conductor()), "Idle");

    [Benchmark(Description = "frame of an idle scene")]
    public void Frame() => _host.Frame(1f / 60f);
}
