using BusRoute.Engine.Traffic;
using BusRoute.Engine.Vehicles;
using BusRoute.Engine.Visuals;
using BusRoute.Game.Bus;
using BusRoute.Game.City;

namespace BusRoute.Game.People;

/// <summary>The pavements of the street on show, as the crowd walks them: the walkways of the level that is
/// switched on, where on them things stand in the way, and which zebra crossings join them.</summary>
/// <remarks>Worked out once when the crowd starts. What stands in the way is found by looking at the scene:
/// anything drawn on a pavement between knee and head height (a shelter, a lamp post, a bench, a tree, the
/// people waiting at a stop, and those who will board there) blocks the strips of the pavement it covers, so a
/// walker steps round it.</remarks>
internal sealed class Pavements
{
    /// <summary>Metres between two samples of a walkway's clearance, and the lateral strips across it.</summary>
    public const float Step = 0.5f;
    public const int Strips = 12;
    private const float Body = 0.28f, Knee = 0.4f, Head = 1.9f;

    private readonly float[] _total;
    private readonly uint[][] _blocked;
    // each walkway's bounds on the ground, pavement and all, to pass over what stands far from it at once
    private readonly Vector2[] _min, _max;

    public readonly Walkway[] Ways;
    public readonly Link[] Crossings;

    /// <summary>A zebra crossing and, for each of its two kerbs, the walkway and distance along it that meet there.</summary>
    public readonly record struct Link(Crossing Crossing, int WayA, float SA, int WayB, float SB);

    private Pavements(Walkway[] ways, Link[] crossings)
    {
        Ways = ways;
        Crossings = crossings;
        _total = new float[ways.Length + 1];
        _blocked = new uint[ways.Length][];
        _min = new Vector2[ways.Length];
        _max = new Vector2[ways.Length];
        for (int i = 0; i < ways.Length; i++)
        {
            _total[i + 1] = _total[i] + ways[i].Length;
            _blocked[i] = new uint[(int)(ways[i].Length / Step) + 2];
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var p in ways[i].Points)
            {
                lo = Vector2.Min(lo, new Vector2(p.X, p.Z));
                hi = Vector2.Max(hi, new Vector2(p.X, p.Z));
            }
            _min[i] = lo - new Vector2(ways[i].Width);
            _max[i] = hi + new Vector2(ways[i].Width);
        }
    }

    /// <summary>The length of all the walkways together.</summary>
    public float Total => _total[^1];

    /// <summary>The walkways of the scene's live streets, or null when there are none.</summary>
    public static Pavements? Of(Scene scene, IReadOnlyList<Crossing> crossings, SceneObject? skip)
    {
        var ways = new List<Walkway>();
        foreach (var w in scene.FindAll<Walkway>())
            if (w.IsLive && w.Length > 3) ways.Add(w);
        if (ways.Count == 0) return null;
        var links = new List<Link>();
        foreach (var c in crossings)
        {
            if (!c.IsLive) continue;
            var (wa, sa) = Meet(ways, c.Kerb(1, 0.5f));
            var (wb, sb) = Meet(ways, c.Kerb(-1, 0.5f));
            if (wa >= 0 && wb >= 0 && wa != wb) links.Add(new Link(c, wa, sa, wb, sb));
        }
        var pavements = new Pavements(ways.ToArray(), links.ToArray());
        pavements.FindObstacles(scene, skip);
        if (StreetMap.Active(scene) is { } map) pavements.KeepToPaving(map);
        return pavements;
    }

    private static (int Way, float S) Meet(List<Walkway> ways, Vector3 kerb)
    {
        int best = -1;
        float bestOff = 0.6f, bestS = 0;
        for (int i = 0; i < ways.Count; i++)
        {
            float s = ways[i].Nearest(new Vector2(kerb.X, kerb.Z), out _, out float off);
            if (off < bestOff) { best = i; bestOff = off; bestS = s; }
        }
        return (best, bestS);
    }

    /// <summary>The walkway and distance along it of a distance into all the walkways laid end to end.</summary>
    public (int Way, float S) Place(float along)
    {
        for (int i = 0; i < Ways.Length; i++)
            if (along < _total[i + 1] || i == Ways.Length - 1) return (i, Math.Clamp(along - _total[i], 0, Ways[i].Length));
        return (0, 0);
    }

    /// <summary>The lateral strips that are clear at every sample from <paramref name="s"/> to <paramref name="s"/>
    /// + <paramref name="ahead"/> metres (the way a walker goes), as a mask of bits.</summary>
    public uint Clear(int way, float s, float ahead)
    {
        var blocked = _blocked[way];
        int a = Sample(blocked, s), b = Sample(blocked, s + ahead);
        if (a > b) (a, b) = (b, a);
        uint any = 0;
        for (int i = a; i <= b; i++) any |= blocked[i];
        return ~any & ((1u << Strips) - 1);
    }

    /// <summary>The lateral distance of the middle of a strip.</summary>
    public float StripAt(int way, int strip) => (strip + 0.5f) * Ways[way].Width / Strips;

    /// <summary>The strip a lateral distance lies in.</summary>
    public int StripOf(int way, float lateral) => Math.Clamp((int)(lateral / Ways[way].Width * Strips), 0, Strips - 1);

    private static int Sample(uint[] blocked, float s) => Math.Clamp((int)MathF.Round(s / Step), 0, blocked.Length - 1);

    /// <summary>The figures that board the bus at the stops of the street on show: hidden until a stop shows
    /// them, they then walk from the shelter across the pavement to the door.</summary>
    public SceneObject[] Boarders { get; private set; } = [];

    private readonly List<SceneObject> _boarders = new();

    private void FindObstacles(Scene scene, SceneObject? skip)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] != skip && roots[i].GetComponent<VehicleController>() is null) Look(roots[i], shownLater: false);
        Boarders = _boarders.ToArray();
        _boarders.Clear();
    }

    private void Look(SceneObject o, bool shownLater)
    {
        if (shownLater ? !o.ActiveSelf : !o.ActiveInHierarchy)
        {
            // a boarding figure stands where the stop will show it: its place is kept clear like the waiting ones'
            if (shownLater || o.GetComponent<BoardingWalk>() is null || o.Transform.Parent is not { Owner.ActiveInHierarchy: true }) return;
            shownLater = true;
        }
        if (o.GetComponent<BoardingWalk>() is not null) _boarders.Add(o);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer m) Block(o, m);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Look(children[i].Owner, shownLater);
    }

    private void Block(SceneObject o, MeshRenderer m)
    {
        var t = o.Transform;
        var scale = t.LossyScale;
        var centre = Vector3.Transform(m.Offset, t.LocalToWorld);
        var half = new Vector3(MathF.Abs(m.Size.X * scale.X), MathF.Abs(m.Size.Y * scale.Y), MathF.Abs(m.Size.Z * scale.Z)) / 2;
        if (m.Shape == MeshShape.Plane) return;
        // under the knee (kerbs, markings, the pavement itself) or over the head (roofs, lamps, crowns) is no obstacle
        if (centre.Y + half.Y < Knee || centre.Y - half.Y > Head || half.X > 6 || half.Z > 6) return;
        var box = new Obb2(new Vector2(centre.X, centre.Z), new Vector2(half.X + Body, half.Z + Body), t.Yaw, 0, 1);
        float reach = MathF.Max(half.X, half.Z) + Body;
        for (int w = 0; w < Ways.Length; w++)
        {
            var c = box.Center;
            if (c.X < _min[w].X - reach || c.Y < _min[w].Y - reach || c.X > _max[w].X + reach || c.Y > _max[w].Y + reach) continue;
            var way = Ways[w];
            float s = way.Nearest(c, out _, out float off);
            if (off > reach + 0.5f) continue;
            var blocked = _blocked[w];
            for (int k = Sample(blocked, s - reach - Step); k <= Sample(blocked, s + reach + Step); k++)
            {
                // a place on the walkway moves straight across it with its lateral distance
                var kerb = way.At(k * Step, 0);
                var across = (way.At(k * Step, way.Width) - kerb) / Strips;
                for (int strip = 0; strip < Strips; strip++)
                    if (Inside(box, kerb + across * (strip + 0.5f))) blocked[k] |= 1u << strip;
            }
        }
    }

    /// <summary>How far either side of a walkway's bend its places are checked against the paving.</summary>
    private const float BendReach = 8f;

    /// <summary>Where a walkway bends, the strips whose places leave the paving (the verge inside a sharp
    /// corner that the pieces of pavement leave open, the next leg's carriageway outside it) are blocked like
    /// an obstacle, so a walker keeps to the paving round every corner. The straight stretches between lie on
    /// their pavement whole.</summary>
    private void KeepToPaving(StreetMap map)
    {
        var roads = map.RoadBoxes;
        var paving = map.PavementBoxes;
        var nearRoads = new List<Obb2>();
        var nearPaving = new List<Obb2>();
        for (int w = 0; w < Ways.Length; w++)
        {
            var way = Ways[w];
            var points = way.Points;
            float s = 0;
            for (int i = 1; i < points.Count - 1; i++)
            {
                s += Vector2.Distance(new Vector2(points[i - 1].X, points[i - 1].Z), new Vector2(points[i].X, points[i].Z));
                var bend = new Vector2(points[i].X, points[i].Z);
                float reach = BendReach + way.Width * 2;
                Near(roads, bend, reach, nearRoads);
                Near(paving, bend, reach, nearPaving);
                var blocked = _blocked[w];
                for (int k = Sample(blocked, s - BendReach); k <= Sample(blocked, s + BendReach); k++)
                {
                    var kerb = way.At(k * Step, 0);
                    var across = (way.At(k * Step, way.Width) - kerb) / Strips;
                    // most places near a bend lie across one piece of pavement clear of the carriageway: the
                    // strips are looked at one by one only where they do not
                    Vector2 first = kerb + across * 0.5f, last = kerb + across * (Strips - 0.5f);
                    if (InOne(nearPaving, first, last) && !Within(nearRoads, first) && !Within(nearRoads, last) && !Within(nearRoads, (first + last) / 2)) continue;
                    for (int strip = 0; strip < Strips; strip++)
                    {
                        var p = kerb + across * (strip + 0.5f);
                        if (!Within(nearPaving, p) || Within(nearRoads, p)) blocked[k] |= 1u << strip;
                    }
                }
            }
        }
    }

    private static void Near(IReadOnlyList<Obb2> boxes, Vector2 p, float reach, List<Obb2> into)
    {
        into.Clear();
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            var rel = p - b.Center;
            float x = MathF.Abs(Vector2.Dot(rel, b.AxisX)) - b.Half.X, z = MathF.Abs(Vector2.Dot(rel, b.AxisZ)) - b.Half.Y;
            if (x <= reach && z <= reach) into.Add(b);
        }
    }

    /// <summary>Whether one of the boxes holds both points, and so the line between them.</summary>
    private static bool InOne(List<Obb2> boxes, Vector2 a, Vector2 b)
    {
        for (int i = 0; i < boxes.Count; i++) if (Inside(boxes[i], a) && Inside(boxes[i], b)) return true;
        return false;
    }

    private static bool Within(List<Obb2> boxes, Vector2 p)
    {
        for (int i = 0; i < boxes.Count; i++) if (Inside(boxes[i], p)) return true;
        return false;
    }

    private static bool Inside(in Obb2 box, Vector2 p)
    {
        var rel = p - box.Center;
        return MathF.Abs(Vector2.Dot(rel, box.AxisX)) <= box.Half.X && MathF.Abs(Vector2.Dot(rel, box.AxisZ)) <= box.Half.Y;
    }
}
