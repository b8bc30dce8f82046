using BusRoute.Engine.Vehicles;
using BusRoute.Game.City;

namespace BusRoute.Game.Judge;

/// <summary>Tells the minimap what to show: the level's streets (once per level; the wrong turns as
/// closed), the route still ahead, the stops (those passed greyed), the end, the bus, and whether
/// its scale reads in metres or yards.</summary>
public sealed class MinimapFeed : Script
{
    /// <summary>The bus, with its <see cref="StopDocking"/> and <see cref="TimetableWatch"/>.</summary>
    public SceneObject? bus;

    /// <summary>The map on the HUD.</summary>
    public MapView? map;

    private StreetMap? _street;
    private StopDocking? _docking;
    private TimetableWatch? _time;

    public override void Start()
    {
        _docking = bus?.GetComponent<StopDocking>();
        _time = bus?.GetComponent<TimetableWatch>();
    }

    public override void Update()
    {
        if (map is null || bus is null || Owner.Scene is not { } scene) return;
        if (_street is null || !_street.Owner.ActiveInHierarchy)
        {
            _street = StreetMap.Active(scene);
            if (_street is not null) Describe(_street, map);
        }
        var p = bus.Transform.Position;
        map.Centre = new Vector2(p.X, p.Z);
        map.Heading = bus.Transform.Yaw;
        map.NorthUp = Host.Options.MinimapNorthUp;
        map.Yards = Host.Options.Units == Engine.Storage.SpeedUnits.Mph;
        map.LineFrom = _time?.Along ?? 0;
        if (_docking is not null && map.Marks.Count != _docking.Bays.Count) Marks(map);
        int passed = 0;
        if (_docking is not null)
            for (int i = 0; i < _docking.Bays.Count && _docking.Bays[i].Reached; i++) passed++;
        map.MarksPassed = passed;
    }

    private void Marks(MapView view)
    {
        view.Marks.Clear();
        foreach (var bay in _docking!.Bays) view.Marks.Add(bay.MarkPoint);
    }

    private static void Describe(StreetMap street, MapView view)
    {
        Streets(street, view);
        view.Line.Clear();
        if (street.Owner.GetComponent<RouteLine>() is { } line)
            foreach (var q in line.Points) view.Line.Add(new Vector2(q.X, q.Z));
        view.Goal = street.Owner.GetComponent<RouteTimetable>() is { places.Length: > 0 } t ? new Vector2(t.places[^1].X, t.places[^1].Z) : null;
        view.Marks.Clear();
    }

    /// <summary>Puts a street's carriageway and pavements on a map, its wrong turns (a side street with a
    /// fail zone in it) shown closed.</summary>
    internal static void Streets(StreetMap street, MapView view)
    {
        view.Ground.Clear();
        var fails = new List<Vector2>();
        foreach (var o in street.Owner.Scene!.AllObjects())
            if (o.ActiveInHierarchy && o.Tag == "fail") fails.Add(new Vector2(o.Transform.Position.X, o.Transform.Position.Z));
        foreach (var box in street.PavementBoxes) view.Ground.Add(Piece(box, MapShade.Pavement));
        foreach (var box in street.RoadBoxes)
        {
            bool closed = false;
            foreach (var f in fails) closed |= Inside(box, f);
            view.Ground.Add(Piece(box, closed ? MapShade.Closed : MapShade.Road));
        }
        view.GroundChanged();
    }

    private static MapPiece Piece(in Obb2 b, MapShade shade)
    {
        var x = b.AxisX * b.Half.X;
        var z = b.AxisZ * b.Half.Y;
        return new MapPiece(b.Center - x - z, b.Center + x - z, b.Center + x + z, b.Center - x + z, shade);
    }

    private static bool Inside(in Obb2 b, Vector2 p)
    {
        var rel = p - b.Center;
        return MathF.Abs(Vector2.Dot(rel, b.AxisX)) <= b.Half.X && MathF.Abs(Vector2.Dot(rel, b.AxisZ)) <= b.Half.Y;
    }
}
