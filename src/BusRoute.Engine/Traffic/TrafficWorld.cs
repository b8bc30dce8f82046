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

    /// <summary>Where the scene's walkers are, when the game has them (its crowd hands itself over); null
    /// while there are none.</summary>
    public IWalkerMap? Walkers { get; set; }

    /// <summary>The live crossings of the scene.</summary>
    public IReadOnlyList<Crossing> Crossings => _crossings;

    /// <summary>Distance before a crossing, in metres, within which an approaching vehicle keeps
    /// pedestrians on the kerb.</summary>
    public const float CrossingApproach = 14f;

    /// <summary>Seconds a car stands for the people on a crossing before the next ones let it go first.</summary>
    private const float CrossingTurn = 2.5f;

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
        if (_crossings.Count == 0) return;
        // where the player's vehicle is, read once for all the crossings
        var p = Player;
        _playerAt = p is null ? default : Flat(p.Transform.Position);
        _playerHeading = p is null ? default : VehicleController.Heading(p.Transform.Yaw);
        _playerSpeed = p?.Speed ?? 0;
        for (int i = 0; i < _crossings.Count; i++) _crossings[i].ApproachClear = ApproachClear(_crossings[i], p is not null);
    }

    private Vector2 _playerAt, _playerHeading;
    private float _playerSpeed;

    private void FindPlayer(float dt)
    {
        if (Player is not null) return;
        _player = null;
        _playerSearch -= dt;
        if (_playerSearch > 0 || _host.Scenes.Active is not { } scene) return;
        _playerSearch = 0.5f;
        _player = scene.FindFirstLive<VehicleController>();
    }

    private bool ApproachClear(Crossing c, bool player)
    {
        if (player && Near(c, _playerAt, _playerHeading, _playerSpeed)) return false;
        // a car farther off than the crossing's reach (on it with the margin, or the approach beyond its
        // far side) can be neither: most of the town's cars are passed over on their distance alone
        var centre = c.Centre;
        float reach = MathF.Max(CrossingApproach + c.Size.Z, MathF.Sqrt((c.Size.X / 2 + 3) * (c.Size.X / 2 + 3) + (c.Size.Z / 2 + 3) * (c.Size.Z / 2 + 3))) + 1;
        float reach2 = reach * reach;
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (!car.InUse || Vector2.DistanceSquared(car.Position, centre) > reach2) continue;
            if (Near(c, car.Position, car.Heading, car.Speed)) return false;
            // a car that has stood long for the people on it goes next
            if (car.CrossingWait > CrossingTurn && Vector2.Dot(c.Centre - car.Position, car.Heading) > 0) return false;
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
        Walkers = null;
        ClearCars();
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
