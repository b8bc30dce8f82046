using System.Numerics;
using BusRoute.Engine.Content;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>Speeds of the town's cars, in metres a second: along the street, on through a junction,
    /// turning, and turning round at a dead end.</summary>
    private const float StreetSpeed = 11f, SideSpeed = 7f, OnSpeed = 9f, TurnSpeed = 4.5f, RoundSpeed = 3f;

    /// <summary>How far the lanes that meet at a junction stop short of its middle line, past the half road width.</summary>
    private const float JunctionClear = 2.5f;

    /// <summary>A lane while it is laid out, in the route's ground plane.</summary>
    private sealed class LaneLayout
    {
        public required List<Vector2> Points;
        public readonly List<int> Next = new();
        public float Speed = StreetSpeed;
        public bool GiveWay, Through, Spawn = true, Sink;
        public Vector2 Junction;
        public int Turn, Signal = -1, Phase, Opposite = -1;
    }

    /// <summary>A junction the town's cars use: the side streets that leave the route there and their lanes' ends.</summary>
    private sealed class TrafficJunction
    {
        public required float At;
        public readonly List<SideStreetPlan> Streets = new();
        public int ForwardIn = -1, ForwardOut = -1, BackIn = -1, BackOut = -1;
        /// <summary>Where the route comes onto a roundabout's ring (+1: going forward; -1: coming back), or 0.</summary>
        public int RingEntry;
        public readonly List<(int In, int Out, int Sign)> Sides = new();
    }

    /// <summary>The town's lane graph for this street: the route's lanes both ways (one way on a one-lane
    /// street), split at every junction a car may use, with lanes on through it, turning off into its side
    /// streets and out of them, and turning round at every dead end. Fail streets and the stretches marked
    /// without traffic get none. Lanes into a junction with lights end at its stop lines.</summary>
    private AuthoredObject TrafficLanes(Matrix4x4 toWorld)
    {
        var traffic = _make.Obj("Traffic", Vector3.Zero, 0, isStatic: false);
        traffic.Components.Add(_make.Part("TrafficNetwork", false));
        var lanes = new List<LaneLayout>();
        var junctions = new List<TrafficJunction>();
        bool twoWay = _r.Lanes >= 2;
        float o = _r.DrivingOffset, w = _r.RoadWidth;
        var forward = _line.Offset(o);
        var back = _line.Offset(-o);
        foreach (var (u, v) in TrafficStretches())
        {
            var here = new List<TrafficJunction>();
            foreach (var st in _r.Streets)
            {
                if (st.FailKind is not null || !st.Traffic || st.At < u + w + 8 || st.At > v - w - 8) continue;
                var j = here.Find(x => MathF.Abs(x.At - st.At) < 1);
                if (j is null)
                {
                    if (here.Exists(x => MathF.Abs(x.At - st.At) < w + 2 * JunctionClear + 8)) continue;
                    here.Add(j = new TrafficJunction { At = st.At });
                }
                if (twoWay && st.Length - 7 > 12) j.Streets.Add(st);
            }
            // where the route runs onto a roundabout's ring and off it again: a car coming onto the ring gives
            // way there to the traffic already on it, the bus included
            if (twoWay)
                foreach (var (from, to) in Rings())
                    foreach (var (at, enters) in new[] { (from, 1), (to, -1) })
                    {
                        if (at < u + w + 8 || at > v - w - 8 || here.Exists(x => MathF.Abs(x.At - at) < w + 2 * JunctionClear + 8)) continue;
                        here.Add(new TrafficJunction { At = at, RingEntry = enters });
                    }
            here.Sort((a, b) => a.At.CompareTo(b.At));
            var starts = new List<float> { u };
            var ends = new List<float>();
            foreach (var j in here)
            {
                ends.Add(j.At - w / 2 - JunctionClear);
                starts.Add(j.At + w / 2 + JunctionClear);
            }
            ends.Add(v);
            var f = new List<int>();
            var b = new List<int>();
            // one way on a one-lane street: its cars go in under the building across its far end
            if (!twoWay && v >= _line.Length + RunOn - 10) ends[^1] = _line.Length + RunOn + 4;
            for (int k = 0; k < starts.Count; k++)
            {
                f.Add(Add(lanes, new LaneLayout { Points = Along(forward, starts[k], ends[k]), Sink = !twoWay && k == starts.Count - 1 }));
                if (twoWay)
                {
                    var pts = Along(back, starts[k], ends[k]);
                    pts.Reverse();
                    b.Add(Add(lanes, new LaneLayout { Points = pts, Opposite = f[^1] }));
                    lanes[f[^1]].Opposite = b[^1];
                }
            }
            for (int k = 0; k < here.Count; k++)
            {
                var j = here[k];
                j.ForwardIn = f[k];
                j.ForwardOut = f[k + 1];
                var (middle, _) = _line.At(j.At);
                Link(lanes, f[k], Add(lanes, new LaneLayout { Points = Along(forward, ends[k], starts[k + 1]), Speed = OnSpeed, Spawn = false, Through = j.RingEntry <= 0, GiveWay = j.RingEntry > 0, Junction = middle }), f[k + 1]);
                if (twoWay)
                {
                    j.BackIn = b[k + 1];
                    j.BackOut = b[k];
                    var pts = Along(back, ends[k], starts[k + 1]);
                    pts.Reverse();
                    Link(lanes, b[k + 1], Add(lanes, new LaneLayout { Points = pts, Speed = OnSpeed, Spawn = false, Through = j.RingEntry >= 0, GiveWay = j.RingEntry < 0, Junction = middle }), b[k]);
                }
                SideStreetLanes(lanes, j, o, w);
                junctions.Add(j);
            }
            if (twoWay)
            {
                // the ends of the stretch: round onto the other lane, giving way to what comes along it (the
                // bus leaving the depot drives through where its cars turn)
                Link(lanes, f[^1], Add(lanes, TurnRound(lanes[f[^1]].Points[^1], lanes[b[^1]].Points[0])), b[^1]);
                Link(lanes, b[0], Add(lanes, TurnRound(lanes[b[0]].Points[^1], lanes[f[0]].Points[0])), f[0]);
            }
        }
        var signals = TrafficLights(junctions, lanes, toWorld);
        int n = 0;
        foreach (var lane in lanes)
        {
            var pts = lane.Points.Select(p => Vector3.Transform(Polyline.Ground(p), toWorld)).ToList();
            var values = new List<(string, object?)> { ("points", pts), ("next", lane.Next), ("speed", lane.Speed) };
            if (lane.GiveWay) values.Add(("giveWay", true));
            if (lane.Through) values.Add(("through", true));
            if (lane.GiveWay || lane.Through) values.Add(("junction", Vector3.Transform(Polyline.Ground(lane.Junction), toWorld)));
            if (lane.Turn != 0) values.Add(("turn", lane.Turn));
            if (lane.Signal >= 0) values.AddRange([("signal", lane.Signal), ("phase", lane.Phase)]);
            if (!lane.Spawn) values.Add(("spawn", false));
            if (lane.Sink) values.Add(("sink", true));
            if (lane.Opposite >= 0) values.Add(("opposite", lane.Opposite));
            var obj = _make.Obj($"Lane{n++}", Vector3.Zero, 0, isStatic: false);
            obj.Components.Add(_make.Part("TrafficLane", false, values.ToArray()));
            traffic.Children.Add(obj);
        }
        traffic.Children.AddRange(signals);
        return traffic;
    }

    /// <summary>The roundabouts the route goes round, from where it comes onto the ring to where it leaves it,
    /// measured along its centre line: a run of four or more short pieces turning through half a turn or more.</summary>
    private List<(float From, float To)> Rings()
    {
        var rings = new List<(float, float)>();
        var pts = _line.Points;
        int first = -1;
        for (int i = 0; i <= pts.Count - 1; i++)
        {
            bool small = i < pts.Count - 1 && Vector2.Distance(pts[i], pts[i + 1]) < RingPiece;
            if (small && first < 0) first = i;
            if (small || first < 0) continue;
            // pieces first .. i-1 are short: the turn at the points between them
            float turned = 0;
            for (int k = first + 1; k < i; k++)
            {
                var a = pts[k] - pts[k - 1];
                var b = pts[k + 1] - pts[k];
                turned += MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b));
            }
            if (i - first >= 4 && MathF.Abs(turned) > MathF.PI * 0.7f) rings.Add((_line.SegmentStart(first), _line.SegmentStart(i)));
            first = -1;
        }
        return rings;
    }

    /// <summary>The longest piece of a roundabout's ring as a route writes it, in metres.</summary>
    private const float RingPiece = 25f;

    /// <summary>The stretches of the route, measured along its centre line, where cars drive: from near the
    /// building at its start to near the one at its end, less the stretches marked without traffic.</summary>
    private List<(float, float)> TrafficStretches()
    {
        var gaps = _r.NoTraffic.Select(q => (q.From, q.To)).ToList();
        var result = new List<(float, float)>();
        foreach (var (a, b) in Spans(-RunOn + 9, _line.Length + RunOn - 9, gaps))
            if (b - a > 40) result.Add((a, b));
        return result;
    }

    /// <summary>A side street's lane out to the route, and the turns from it onto the route both ways (and
    /// across, at a crossroads). Cars come out of the side streets and never turn into them: the cars parked
    /// along their kerbs leave room for one lane.</summary>
    private void SideStreetLanes(List<LaneLayout> lanes, TrafficJunction j, float o, float w)
    {
        var (p, d) = _line.At(j.At);
        foreach (var st in j.Streets)
        {
            int sign = st.Side == Side.Right ? 1 : -1;
            var away = Polyline.Right(d) * sign;
            var aside = Polyline.Right(away);
            float mouth = w / 2 + 1, far = w / 2 + st.Length - 7;
            int inLane = Add(lanes, new LaneLayout { Points = [p + away * far - aside * o, p + away * mouth - aside * o], Speed = SideSpeed });
            j.Sides.Add((inLane, -1, sign));
        }
        foreach (var (inLane, _, sign) in j.Sides)
        {
            // out of it, every way gives way to the route
            Turn(lanes, inLane, j.ForwardOut, sign, giveWay: true, p);
            if (j.BackOut >= 0) Turn(lanes, inLane, j.BackOut, -sign, giveWay: true, p);
        }
    }

    private static void Turn(List<LaneLayout> lanes, int from, int to, int turn, bool giveWay, Vector2 junction)
    {
        var a = lanes[from].Points;
        var b = lanes[to].Points;
        var curve = Bend(a[^1], Vector2.Normalize(a[^1] - a[^2]), b[0], Vector2.Normalize(b[1] - b[0]));
        Link(lanes, from, Add(lanes, new LaneLayout
        {
            Points = curve, Speed = turn == 0 ? OnSpeed : TurnSpeed, GiveWay = giveWay, Junction = junction, Turn = turn, Spawn = false,
        }), to);
    }

    private static int Add(List<LaneLayout> lanes, LaneLayout lane)
    {
        lanes.Add(lane);
        return lanes.Count - 1;
    }

    private static void Link(List<LaneLayout> lanes, int from, int via, int to)
    {
        lanes[from].Next.Add(via);
        lanes[via].Next.Add(to);
    }

    /// <summary>A curve from one lane's end to another's start, leaving and arriving along each (a quadratic
    /// Bezier whose middle point is where the two directions meet).</summary>
    private static List<Vector2> Bend(Vector2 from, Vector2 dirFrom, Vector2 to, Vector2 dirTo)
    {
        var gap = to - from;
        float det = dirFrom.X * -dirTo.Y - dirFrom.Y * -dirTo.X;
        var control = (from + to) / 2;
        if (MathF.Abs(det) > 0.2f)
        {
            float t = (gap.X * -dirTo.Y - gap.Y * -dirTo.X) / det;
            if (t > 0 && t < gap.Length() * 2) control = from + dirFrom * t;
        }
        var points = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float s = i / 8f;
            points.Add((1 - s) * (1 - s) * from + 2 * (1 - s) * s * control + s * s * to);
        }
        return points;
    }

    /// <summary>Turning round from one lane's end onto the other way's lane: a half circle ahead of both.</summary>
    private static LaneLayout TurnRound(Vector2 from, Vector2 to) => new()
    {
        Points = RoundAt(from, to), Speed = RoundSpeed, Spawn = false, GiveWay = true, Junction = (from + to) / 2,
    };

    private static List<Vector2> RoundAt(Vector2 from, Vector2 to)
    {
        var centre = (from + to) / 2;
        var arm = from - centre;
        float r = arm.Length();
        var ahead = r > 1e-3f ? new Vector2(arm.Y, -arm.X) / r : Vector2.UnitY;
        var points = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            points.Add(centre + arm * MathF.Cos(a) + ahead * (r * MathF.Sin(a)));
        }
        return points;
    }

    /// <summary>A lane's points along a side line of the route between two distances along the centre line,
    /// running straight on past the route's ends.</summary>
    private List<Vector2> Along(List<Vector2> side, float from, float to)
    {
        var points = new List<Vector2> { SideAt(side, from) };
        for (int i = 1; i < side.Count - 1; i++)
        {
            float s = _line.SegmentStart(i);
            if (s > from + 0.5f && s < to - 0.5f) points.Add(side[i]);
        }
        points.Add(SideAt(side, to));
        return points;
    }

    private Vector2 SideAt(List<Vector2> side, float s)
    {
        if (s <= 0) return side[0] + _line.Direction(0) * s;
        if (s >= _line.Length) return side[^1] + _line.Direction(_line.Segments - 1) * (s - _line.Length);
        int i = _line.SegmentAt(s);
        float f = (s - _line.SegmentStart(i)) / _line.SegmentLength(i);
        return Vector2.Lerp(side[i], side[i + 1], f);
    }
}
