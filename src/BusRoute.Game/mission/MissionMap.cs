using BusRoute.Engine.Vehicles;
using BusRoute.Game.City;
using BusRoute.Game.Judge;

namespace BusRoute.Game.Mission;

/// <summary>Tells the mission's minimap what to show: the town's streets, the mission's road from the depot
/// still ahead, its places to stop (the pickup point, the crate's yard and warehouse, the inspection, the guard's
/// barrier, the helipad; those the bus has reached greyed), its finish line, and the bus.</summary>
/// <remarks>It only reads the mission: which level root is switched on, its route line and its zones, and
/// when the bus drives into one. Nothing the mission's scripts do depends on it.</remarks>
public sealed class MissionMap : Script
{
    /// <summary>The mission's vehicle.</summary>
    public SceneObject? bus;

    /// <summary>The map on the HUD.</summary>
    public MapView? map;

    /// <summary>Each mission's content root, in mission order.</summary>
    public SceneObject?[] levels = [];

    /// <summary>Tags of the zones that are places to stop on the way, and of those that finish a mission.</summary>
    private static readonly string[] Stops = ["Pickpoint", "droppoint", "L3checkpost", "checkpost", "heli"];
    private static readonly string[] Finishes = ["DONE", "hit", "finish"];

    /// <summary>How far off the mission's road the bus may be and still move its progress along it, in metres.</summary>
    private const float OnRoad = 12f;

    private StreetMap? _street;
    private SceneObject? _level;
    private RouteLine? _line;
    private readonly List<(SceneObject Zone, float Along)> _stops = new();
    private readonly List<SceneObject> _reached = new();
    private Action<SceneObject, SceneObject>? _entered;

    public override void OnEnable()
    {
        _entered ??= (mover, zone) =>
        {
            if (mover == bus && !_reached.Contains(zone)) _reached.Add(zone);
        };
        Host.Physics.TriggerEntered += _entered;
    }

    public override void OnDisable()
    {
        if (_entered is not null) Host.Physics.TriggerEntered -= _entered;
    }

    public override void Update()
    {
        if (map is null || bus is null || Owner.Scene is not { } scene) return;
        if (_street is null || !_street.Owner.ActiveInHierarchy)
        {
            _street = StreetMap.Active(scene);
            if (_street is not null) MinimapFeed.Streets(_street, map);
        }
        if (_level is null || !_level.ActiveInHierarchy) Describe(map);
        var p = bus.Transform.Position;
        map.Centre = new Vector2(p.X, p.Z);
        map.Heading = bus.Transform.Yaw;
        map.NorthUp = Host.Options.MinimapNorthUp;
        if (_line is not null)
        {
            var (along, off) = Engine.Vehicles.RouteLine.Nearest(_line.Points, map.Centre);
            if (off <= OnRoad) map.LineFrom = along;
        }
        int passed = 0;
        while (passed < _stops.Count && Reached(_stops[passed].Zone)) passed++;
        map.MarksPassed = passed;
    }

    private bool Reached(SceneObject zone) => zone.Destroyed || !zone.ActiveInHierarchy || _reached.Contains(zone);

    /// <summary>The mission switched on now: its road, its places to stop in the order the road reaches them, its finish.</summary>
    private void Describe(MapView view)
    {
        _level = null;
        foreach (var root in levels)
            if (root is { ActiveInHierarchy: true }) { _level = root; break; }
        _line = _level?.GetComponent<RouteLine>();
        view.Line.Clear();
        view.Marks.Clear();
        view.Goal = null;
        view.LineFrom = 0;
        _stops.Clear();
        if (_level is null) return;
        if (_line is not null)
            foreach (var q in _line.Points) view.Line.Add(new Vector2(q.X, q.Z));
        Zones(_level.Transform, view);
        _stops.Sort(static (a, b) => a.Along.CompareTo(b.Along));
        foreach (var (zone, _) in _stops) view.Marks.Add(Middle(zone));
    }

    private void Zones(Transform t, MapView view)
    {
        var o = t.Owner;
        if (o.GetComponent<TriggerVolume>() is not null || o.GetComponent<Checkpoint>() is not null)
        {
            var at = Middle(o);
            if (Array.IndexOf(Finishes, o.Tag) >= 0) view.Goal ??= at;
            else if (Array.IndexOf(Stops, o.Tag) >= 0 || o.GetComponent<Checkpoint>() is not null)
                _stops.Add((o, _line is null ? 0 : Engine.Vehicles.RouteLine.Nearest(_line.Points, at).Along));
        }
        foreach (var child in t.Children) Zones(child, view);
    }

    /// <summary>The middle of a zone's volume on the ground (a barrier's volume lies beside its post).</summary>
    private static Vector2 Middle(SceneObject zone)
    {
        var c = zone.GetComponent<TriggerVolume>() is { } v ? Vector3.Transform(v.Center, zone.Transform.LocalToWorld) : zone.Transform.Position;
        return new Vector2(c.X, c.Z);
    }
}
