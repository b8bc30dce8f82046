using System.Numerics;
using BusRoute.Engine.Content;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>Where, in a stop's own space (metres along the road from the stop), the bus door comes to
    /// rest when the bus rolls gently into the stop's zone: the stop mark painted for the door.</summary>
    internal const float DoorMark = -2.8f;

    /// <summary>The bay's length behind the stop mark and ahead of it, and its width out from the kerb.</summary>
    internal const float BayBehind = 12.6f, BayAhead = 1.6f, BayWidth = 3f;

    private const float Paint = 0.15f;

    /// <summary>What judges a docking at stop n: its name, the side of its kerb, the kerb's distance and
    /// the stop mark, all in the stop's own space.</summary>
    private AuthoredPart BayScript(StopPlan s, int n) => _make.Part("StopBay", true,
        ("number", n), ("stopName", s.Name ?? DefaultStopName(n)), ("side", s.Side == Side.Right ? 1 : -1),
        ("kerb", _r.RoadWidth / 2), ("mark", DoorMark));

    /// <summary>Bay{n}: each stop's bay painted on the road beside its kerb (a yellow outline) with the
    /// stop mark across it where the door should come to rest (a white bar and a yellow door box).</summary>
    private void AddBays(AuthoredObject road)
    {
        for (int k = 0; k < _r.Stops.Count; k++)
        {
            var s = _r.Stops[k];
            int sign = s.Side == Side.Right ? 1 : -1;
            float kerb = _r.RoadWidth / 2, inner = kerb - BayWidth;
            float from = s.At + DoorMark - BayBehind, to = s.At + DoorMark + BayAhead;
            var bay = Group($"Bay{k + 1}");
            bay.Children.Add(Line("Inner", (from + to) / 2, sign * (inner + Paint / 2), Paint, to - from, "#f2c200"));
            bay.Children.Add(Line("Outer", (from + to) / 2, sign * (kerb - Paint / 2), Paint, to - from, "#f2c200"));
            bay.Children.Add(Line("Back", from + Paint / 2, sign * (kerb - BayWidth / 2), BayWidth, Paint, "#f2c200"));
            bay.Children.Add(Line("Front", to - Paint / 2, sign * (kerb - BayWidth / 2), BayWidth, Paint, "#f2c200"));
            bay.Children.Add(Line("Mark", s.At + DoorMark, sign * (kerb - BayWidth / 2), BayWidth - 0.4f, 0.3f, "#ffffff"));
            bay.Children.Add(Line("Door", s.At + DoorMark, sign * (kerb - 0.55f), 0.7f, 1.3f, "#f2c200"));
            road.Children.Add(bay);
        }
    }

    /// <summary>A stripe of paint on the road: centred at distance <paramref name="along"/> and
    /// <paramref name="right"/> metres right of the centre line, <paramref name="across"/> wide and
    /// <paramref name="length"/> long.</summary>
    private AuthoredObject Line(string name, float along, float right, float across, float length, string colour)
    {
        var (p, yaw) = Beside(along, right, RoadTop + 0.012f);
        return _make.Shape(name, p, yaw, "plane", new Vector3(across, 1, length), colour);
    }

    /// <summary>The share of the cruising speed a timetable expects on average between stops, and the
    /// seconds it allows at each stop and for leaving the depot.</summary>
    internal const float TimetablePace = 0.7f, TimetableDwell = 10f, TimetableStart = 4f;

    /// <summary>The route's timetable for the game: each stop's name, where it stands (world) and when
    /// the bus is due there, then the end. A time the route file leaves out is the distance from the
    /// stop before at the timetable's pace, plus the dwell at every stop on the way.</summary>
    private AuthoredPart TimetableScript(Matrix4x4 toWorld)
    {
        var names = new List<string>();
        var places = new List<Vector3>();
        var times = new List<float>();
        float last = 0, due = TimetableStart;
        void Add(string name, float at, float? written)
        {
            due += (at - last) / (TimetablePace * _r.CruiseSpeed);
            due = written ?? MathF.Round(due);
            last = at;
            names.Add(name);
            places.Add(Vector3.Transform(Polyline.Ground(_line.At(at).Position), toWorld));
            times.Add(due);
            due += TimetableDwell;
        }
        for (int k = 0; k < _r.Stops.Count; k++) Add(_r.Stops[k].Name ?? DefaultStopName(k + 1), _r.Stops[k].At, _r.Stops[k].Time);
        Add("Terminus", _r.EndAt ?? _line.Length - 8, _r.EndTime);
        return _make.Part("RouteTimetable", true, ("stops", names), ("places", places), ("times", times));
    }

    private static readonly string[] StopNames =
        ["Market Square", "Station Road", "Library", "Town Hall", "Park Gate", "Hospital", "High Street", "Old Mill", "Museum", "Riverside", "School Lane", "Church Street", "Harbour", "Clock Tower"];

    private string DefaultStopName(int n) => StopNames[(int)((uint)(_r.Seed * 7 + n * 3) % StopNames.Length)];
}
