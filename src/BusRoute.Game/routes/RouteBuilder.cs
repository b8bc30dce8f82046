using System.Numerics;
using BusRoute.Engine.Content;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Game.Routes;

/// <summary>Expands a route into the street: road, kerbs and pavements, side streets, zones, the start
/// marker, guide arrows and their switches, stops with their figures, scenery, and the route line.</summary>
/// <remarks>Everything is made in the route object's own space from the route as written and its seed alone, so the
/// same file always gives the same street. Names are stable; the README lists them.</remarks>
internal sealed partial class RouteBuilder
{
    internal const float KerbWidth = 0.3f, RoadTop = 0.02f, PavementTop = 0.15f;
    private readonly RoutePlan _r;
    private readonly Polyline _line;
    private readonly ObjectMaker _make;
    private readonly Random _random;
    // the edges draw from their own sequence, so closing the town moves none of the scenery
    private readonly Random _edgeRandom;
    private readonly List<Obb2> _taken = new();
    private readonly DistrictStyle _style;

    public RouteBuilder(RoutePlan route)
    {
        _r = route;
        _line = new Polyline(route.Points);
        _make = new ObjectMaker(route.Source);
        _random = new Random(route.Seed);
        _edgeRandom = new Random(route.Seed ^ 0x5eed);
        _style = DistrictStyle.For(route.District);
        // the district's own dressing draws from a sequence of its own, so it moves none of the rest
        _districtRandom = new Random(route.Seed ^ 0xd157);
    }

    public float Length => _line.Length;

    /// <summary>Adds the street to the route's object; <paramref name="toWorld"/> places the route line in the world.</summary>
    public void Build(AuthoredObject owner, Matrix4x4 toWorld)
    {
        var road = Group("Road");
        for (int i = 0; i < _line.Segments; i++) road.Children.Add(Segment(i));
        for (int i = 1; i < _line.Segments; i++) if (Sharp(i)) road.Children.Add(Junction(i));
        int streetNo = 0, failNo = 0;
        var fails = Group("Fails", isStatic: false);
        foreach (var s in _r.Streets)
        {
            road.Children.Add(SideStreet(s, streetNo++, out var zone, failNo));
            if (zone is not null) { fails.Children.Add(zone); failNo++; }
        }
        var (finish, finishYaw) = Beside(_r.EndAt ?? _line.Length - 8, 0, RoadTop + 0.005f);
        road.Children.Add(_make.Shape("Finish", finish, finishYaw, "box", new Vector3(_r.RoadWidth, 0.01f, 1.2f), "#ffffff", "finish", new Vector2(1f / _r.RoadWidth, 1f / 1.2f)));
        AddBays(road);
        owner.Children.Add(Ground());
        owner.Children.Add(road);
        owner.Children.Add(Start());
        owner.Children.Add(StopGroup());
        owner.Children.Add(Zone("End", _r.EndAt ?? _line.Length - 8, _r.EndTag, _r.EndTagNode, 4));
        if (fails.Children.Count > 0) owner.Children.Add(fails);
        AddArrows(owner);
        var crossings = Crossings();
        AddStreetCrossings(crossings);
        if (crossings.Children.Count > 0) owner.Children.Add(crossings);
        owner.Children.Add(TrafficLanes(toWorld));
        owner.Children.Add(Edges());
        owner.Children.Add(Landmarks());
        owner.Children.Add(Dressing(road));
        owner.Children.Add(Buildings());
        owner.Children.Add(Trees());
        owner.Children.Add(Furniture());
        owner.Children.Add(Skyline());
        owner.Children.Add(Walkways(toWorld));
        var drive = _line.Offset(_r.DrivingOffset).Select(p => Vector3.Transform(Polyline.Ground(p), toWorld)).ToList();
        owner.Components.Add(_make.Part("route", false, ("points", drive), ("cruiseSpeed", _r.CruiseSpeed),
            ("roomLeft", _r.RoadWidth / 2 + _r.DrivingOffset), ("roomRight", _r.RoadWidth / 2 - _r.DrivingOffset)));
        owner.Components.Add(GroundPlan(road));
        owner.Scripts.Add(TimetableScript(toWorld));
    }

    /// <summary>The street's ground plan for the game: which of the pieces just made are carriageway
    /// (legs, corner squares, side streets), kerb stones and pavements, by path from the route's object.</summary>
    private AuthoredPart GroundPlan(AuthoredObject road)
    {
        var roads = new List<string>();
        var kerbs = new List<string>();
        var pavements = new List<string>();
        void Walk(AuthoredObject o, string path)
        {
            foreach (var c in o.Children)
            {
                string p = path + "/" + c.Name;
                if (c.Name.StartsWith("Kerb", StringComparison.Ordinal)) kerbs.Add(p);
                else if (c.Name.StartsWith("Pavement", StringComparison.Ordinal) || c.Name.StartsWith("Corner", StringComparison.Ordinal)) pavements.Add(p);
                Walk(c, p);
            }
        }
        foreach (var piece in road.Children)
            if (piece.Name.StartsWith("Segment", StringComparison.Ordinal) || piece.Name.StartsWith("Junction", StringComparison.Ordinal) || piece.Name.StartsWith("Street", StringComparison.Ordinal))
                roads.Add("Road/" + piece.Name);
        Walk(road, "Road");
        return _make.Part("StreetMap", false, ("roads", roads), ("kerbs", kerbs), ("pavements", pavements));
    }

    private AuthoredObject Group(string name, bool isStatic = true) => _make.Obj(name, Vector3.Zero, 0, isStatic);

    /// <summary>A point beside the line: <paramref name="right"/> metres to the right of distance <paramref name="s"/>.</summary>
    private (Vector3 Position, float Yaw) Beside(float s, float right, float y = 0)
    {
        var (p, d) = _line.At(s);
        return (Polyline.Ground(p + Polyline.Right(d) * right, y), Polyline.Yaw(d));
    }

    private AuthoredObject Start()
    {
        var (p, yaw) = Beside(Math.Min(_r.Start, _line.Length), _r.DrivingOffset);
        return _make.Obj("Start", p, yaw, isStatic: false);
    }

    private AuthoredObject Zone(string name, float s, string tag, Node? tagNode, float depth)
    {
        var (p, yaw) = Beside(s, 0, 1.5f);
        var zone = _make.Obj(name, p, yaw, isStatic: false);
        zone.Tag = tag;
        zone.TagNode = tagNode;
        zone.Components.Add(_make.Part("trigger", false, ("size", new Vector3(StreetSpan, 3, depth))));
        return zone;
    }

    /// <summary>The width of the whole street, kerb to kerb and both pavements: a zone across it
    /// counts however far the bus strays from its lane.</summary>
    private float StreetSpan => _r.RoadWidth + 2 * (KerbWidth + _r.Sidewalk);

    /// <summary>A grass field under the whole route, reaching well into the fog, so a level far from the
    /// town's centre still stands on grass. It lies a little below the window's own ground, which wins where both are.</summary>
    private AuthoredObject Ground()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in _line.Points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var size = max - min + new Vector2(700);
        var centre = (min + max) / 2;
        return _make.Shape("Ground", new Vector3(centre.X, -0.2f, centre.Y), 0, "plane", new Vector3(size.X, 1, size.Y), "#96be78", "grass", new Vector2(0.25f));
    }

    /// <summary>The stretch of segment i that the road (<paramref name="side"/> 0) or the kerb and pavement of
    /// one side (1 right, -1 left) cover. At a sharp corner the junction square takes half a road width; at a gentle
    /// bend the pieces are mitred: the outer side runs on to meet the next segment and the inner side stops
    /// where it meets it. Past both ends of the route the road runs on, so it does not stop in a field.</summary>
    private (float From, float To) Span(int i, int side = 0)
    {
        float half = _r.RoadWidth / 2;
        float from = i == 0 ? -RunOn : Sharp(i) ? half : -Mitre(i, side);
        float to = i == _line.Segments - 1 ? RunOn : Sharp(i + 1) ? -half : Mitre(i + 1, side);
        return (from, _line.SegmentLength(i) + to);
    }

    private const float RunOn = 25;

    /// <summary>The signed turn at an inner point, in radians (positive turns right).</summary>
    private float Turn(int point)
    {
        var dIn = _line.Direction(point - 1);
        var dOut = _line.Direction(point);
        return MathF.Atan2(Vector2.Dot(dOut, Polyline.Right(dIn)), Vector2.Dot(dOut, dIn));
    }

    /// <summary>Corners of 60 degrees or more get a junction square; gentler bends are mitred.</summary>
    private bool Sharp(int point) => MathF.Abs(Turn(point)) >= MathF.PI / 3;

    /// <summary>How far a piece runs past a bend point (negative: stops short of it). The road runs on by its
    /// half width and so covers its outer corner; the outer pavement runs on to its own outer corner; the inner
    /// kerb stops where the kerbs of the two segments meet.</summary>
    private float Mitre(int point, int side)
    {
        float t = MathF.Tan(MathF.Abs(Turn(point)) / 2);
        float half = _r.RoadWidth / 2;
        if (side == 0) return half * t;
        bool outer = Turn(point) > 0 ? side < 0 : side > 0;
        return outer ? (half + KerbWidth + _r.Sidewalk) * t : -half * t;
    }

    private AuthoredObject Segment(int i)
    {
        var (from, to) = Span(i);
        float length = MathF.Max(0.1f, to - from);
        var d = _line.Direction(i);
        var p = Polyline.Ground(_line.Points[i] + d * ((from + to) / 2));
        float yaw = Polyline.Yaw(d);
        var (texture, across) = RoadMarkings(_r.Lanes, _r.LaneWidth);
        var seg = _make.Shape($"Segment{i}", p with { Y = RoadTop - 0.05f }, yaw, "box", new Vector3(_r.RoadWidth, 0.1f, length), "#ffffff", texture, new Vector2(across, 1f / 8));
        Reserve(p, yaw, _r.RoadWidth + 2 * (KerbWidth + _r.Sidewalk), length);
        foreach (var side in new[] { Side.Right, Side.Left })
        {
            var gaps = new List<(float, float)>();
            foreach (var s in _r.Streets)
            {
                if (s.Side != side || _line.SegmentAt(s.At) != i) continue;
                float local = s.At - _line.SegmentStart(i) - (from + to) / 2;
                float half = StreetWidth(s) / 2;
                gaps.Add((local - half, local + half));
            }
            int sign = side == Side.Right ? 1 : -1;
            var (a, b) = Span(i, sign);
            float centre = (from + to) / 2;
            Edge(seg, side == Side.Right ? "R" : "L", sign, _r.RoadWidth / 2, a - centre, b - centre, gaps);
        }
        return seg;
    }

    /// <summary>Kerb and pavement pieces along one edge of a piece of road, leaving gaps where streets join.
    /// Children of the road piece, in its space (forward +Z, right -X); the road piece sits 0.05 below its top.</summary>
    private void Edge(AuthoredObject piece, string suffix, int rightSign, float halfWidth, float from, float to, List<(float From, float To)> gaps)
    {
        var spans = Spans(from, to, gaps);
        for (int k = 0; k < spans.Count; k++)
        {
            var (a, b) = spans[k];
            if (b - a < 0.05f) continue;
            string n = spans.Count == 1 ? suffix : suffix + k;
            float mid = (a + b) / 2, len = b - a;
            float kerbX = -rightSign * (halfWidth + KerbWidth / 2);
            float walkX = -rightSign * (halfWidth + KerbWidth + _r.Sidewalk / 2);
            float lift = 0.05f - RoadTop;
            piece.Children.Add(_make.Shape("Kerb" + n, new Vector3(kerbX, lift + 0.085f, mid), 0, "box", new Vector3(KerbWidth, 0.17f, len), "#c9c6bd"));
            piece.Children.Add(_make.Shape("Pavement" + n, new Vector3(walkX, lift + PavementTop / 2, mid), 0, "box", new Vector3(_r.Sidewalk, PavementTop, len), "#b9b2a6", "pavement", new Vector2(0.5f)));
        }
    }

    private AuthoredObject Junction(int i)
    {
        var dIn = _line.Direction(i - 1);
        var dOut = _line.Direction(i);
        float w = _r.RoadWidth, yaw = Polyline.Yaw(dIn);
        var p = Polyline.Ground(_line.Points[i], RoadTop - 0.045f);
        var j = _make.Shape($"Junction{i}", p, yaw, "box", new Vector3(w, 0.1f, w), "#55585e");
        Reserve(p, yaw, w + 2 * (KerbWidth + _r.Sidewalk), w + 2 * (KerbWidth + _r.Sidewalk));
        float turn = Vector2.Dot(dOut, Polyline.Right(dIn));
        bool front = Vector2.Dot(dOut, dIn) > 0.7f, right = !front && turn > 0, left = !front && turn < 0;
        float outer = w / 2 + KerbWidth + _r.Sidewalk;
        // sides the road does not leave by get a kerb and pavement; every corner gets a pavement square
        if (!right) Edge(j, "R", 1, w / 2, -outer, outer, new());
        if (!left) Edge(j, "L", -1, w / 2, -outer, outer, new());
        if (!front)
        {
            var across = _make.Obj("Front", Vector3.Zero, 90);
            Edge(across, "", 1, w / 2, -outer, outer, new());
            j.Children.Add(across);
        }
        float corner = w / 2 + KerbWidth + _r.Sidewalk / 2;
        int n = 0;
        foreach (var (x, z) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            j.Children.Add(_make.Shape($"Corner{n++}", new Vector3(x * corner, 0.045f - RoadTop + PavementTop / 2 - 0.002f, z * corner), 0, "box",
                new Vector3(_r.Sidewalk + KerbWidth, PavementTop, _r.Sidewalk + KerbWidth), "#b9b2a6", "pavement", new Vector2(0.5f)));
        return j;
    }

    /// <summary>The road texture and its scale across: a one-lane street has edge lines and no centre
    /// line; wider roads repeat the two-lane picture once per two lanes.</summary>
    private static (string Texture, float Across) RoadMarkings(int lanes, float laneWidth)
        => lanes == 1 ? ("lane", 1f / laneWidth) : ("road", 1f / (2 * laneWidth));

    private float StreetWidth(SideStreetPlan s) => s.FailKind == "wrongWay" ? 4 * 3.5f : _r.RoadWidth;

    private void Reserve(Vector3 centre, float yawDegrees, float width, float depth)
        => _taken.Add(new Obb2(new Vector2(centre.X, centre.Z), new Vector2(width / 2, depth / 2), yawDegrees * MathF.PI / 180f, 0, 1));

    private bool Free(Vector3 centre, float yawDegrees, float width, float depth)
    {
        // a metre to spare, so buildings never touch a pavement or each other
        var box = new Obb2(new Vector2(centre.X, centre.Z), new Vector2(width / 2 + 1, depth / 2 + 1), yawDegrees * MathF.PI / 180f, 0, 1);
        foreach (var t in _taken) if (t.Overlaps(box)) return false;
        return true;
    }
}
