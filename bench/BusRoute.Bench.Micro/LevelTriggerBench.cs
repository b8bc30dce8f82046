using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusRoute.Engine;
using BusRoute.Engine.Physics;

namespace BusRoute.Bench.Micro;

/// <summary>One physics step of the bus moving along the route of the last bus level among that
/// level's own zones and solid boxes.</summary>
[MemoryDiagnoser]
public class LevelTriggerBench
{
    private EngineHost _host = null!;
    private PhysicsBody _bus = null!;
    private List<(Vector3 Position, float Yaw)> _path = [];
    private int _at;

    [GlobalSetup]
    public void Setup()
    {
        var level = LevelColliders.Of(9);
        // 12 m/s in steps of 0.02 s
        _path = level.Walk(0.24f);
        _host = TownFixture.Host(scene =>
        {
            level.AddTo(scene);
            _bus = TownFixture.AddBus(scene, Vector2.Zero).Body;
        }, "Level");
        Console.WriteLine($"// level 10: {level.Zones} zones, {level.Solids} solid boxes, {_path.Count} route steps");
    }

    [Benchmark(Description = "physics step along level 10's route, its zones and boxes")]
    public void Step()
    {
        var (pos, yaw) = _path[_at];
        if (++_at == _path.Count) _at = 0;
        var t = _bus.Transform;
        t.Position = pos;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        _bus.Velocity = Vector2.Zero;
        _host.Physics.Step(0.02f);
    }
}
