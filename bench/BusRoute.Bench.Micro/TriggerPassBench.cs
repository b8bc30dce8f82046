using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusRoute.Engine;
using BusRoute.Engine.Physics;

namespace BusRoute.Bench.Micro;

/// <summary>One physics step of a bus driving at 12 m/s through a street of zones, buildings and kerbs.</summary>
[MemoryDiagnoser]
public class TriggerPassBench
{
    private EngineHost _host = null!;
    private PhysicsBody _bus = null!;

    /// <summary>Static colliders in the level.</summary>
    public int StaticColliders { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = TownFixture.Host(scene =>
        {
            StaticColliders = TownFixture.AddStreet(scene);
            _bus = TownFixture.AddBus(scene, new Vector2(0, 12f)).Body;
        });
        if (_host.Physics.StaticCount < 300) throw new InvalidOperationException("the street is too small");
    }

    [Benchmark(Description = "physics step, bus among a level's zones")]
    public void Step()
    {
        var t = _bus.Transform;
        if (t.Position.Z > TownFixture.RoadLength) t.Position = new Vector3(0, 0, 1);
        _bus.Velocity = new Vector2(0, 12f);
        _host.Physics.Step(0.02f);
    }
}
