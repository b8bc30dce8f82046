using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Traffic;

/// <summary>The living town of the scene on screen: its crossings, and the cars that drive its lanes
/// around the player's vehicle.</summary>
public sealed partial class TrafficWorld
{
    private readonly EngineHost _host;
    private readonly List<Crossing> _crossings = new();
    private VehicleController? _player;
    private float _playerSearch;

    internal TrafficWorld(EngineHost host) => _host = host;

    /// <summary>The live crossings of the scene.</summary>
    public IReadOnlyList<Crossing> Crossings => _crossings;

    /// <summary>Distance before a crossing, in metres, within which an approaching vehicle keeps
    /// pedestrians on the kerb.</summary>
    public const float CrossingApproach = 14f;

    internal void Add(Crossing c)
    {
        if (!_crossings.Contains(c)) _crossings.Add(c);
    }

    internal void Remove(Crossing c) => _crossings.Remove(c);

    /// <summary>The vehicle the player drives (the first live vehicle controller), or null.</summary>
    public VehicleController? Player
    {
        get
        {
            if (_player is { IsLive: true } p && p.Owner.Scene == _host.Scenes.Active) return p;
            return null;
        }
    }

    /// <summary>One fixed step, before the physics: cars move and crossings learn whether their way is clear.</summary>
    internal void Step(float dt)
    {
        FindPlayer(dt);
        StepCars(dt);
        for (int i = 0; i < _crossings.Count; i++) _crossings[i].ApproachClear = ApproachClear(_crossings[i]);
    }

    private void FindPlayer(float dt)
    {
        if (Player is not null) return;
        _player = null;
        _playerSearch -= dt;
        if (_playerSearch > 0 || _host.Scenes.Active is not { } scene) return;
        _playerSearch = 0.5f;
        _player = scene.FindFirstLive<VehicleController>();
    }

    private bool ApproachClear(Crossing c)
    {
        if (Player is { } p && Near(c, Flat(p.Transform.Position), VehicleController.Heading(p.Transform.Yaw), p.Speed)) return false;
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (car.InUse && Near(c, car.Position, car.Heading, car.Speed)) return false;
        }
        return true;
    }

    /// <summary>A vehicle on the crossing, or heading for it within the approach distance.</summary>
    private static bool Near(Crossing c, Vector2 at, Vector2 heading, float speed)
    {
        if (c.Covers(at, 3f)) return true;
        var to = c.Centre - at;
        float dist = to.Length();
        if (dist > CrossingApproach + c.Size.Z) return false;
        return Vector2.Dot(to, heading) > 0 && MathF.Abs(speed) > 0.3f;
    }

    /// <summary>Forgets the scene that is replaced.</summary>
    internal void Clear()
    {
        _player = null;
        _playerSearch = 0;
        ClearCars();
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
