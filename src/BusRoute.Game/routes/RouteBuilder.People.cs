using System.Numerics;
using BusRoute.Engine.Content;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>How far past the route's ends the pavements are walked, in metres (the road runs on further).</summary>
    private const float WalkOn = 20f;

    /// <summary>How far down a side street its pavements are walked from the route's kerb, at most, in metres:
    /// a long street's far end is out of sight from the route.</summary>
    private const float SideReach = 60f;

    /// <summary>How far short of what closes a side street's far end (a building, a fence) its pavements stop.</summary>
    private const float EndGap = 0.8f;

    /// <summary>Walkways/Walk{n}: the pavements the town's people walk, each a <c>Walkway</c> along the pavement's
    /// kerb edge in world space. On each side of the route one runs from each side street to the next: out of the
    /// first street along its pavement toward the route, round the corner, along the route, round the next corner
    /// and down that street's pavement to its end, so the walkers turn the corners into the side streets.</summary>
    private AuthoredObject Walkways(Matrix4x4 toWorld)
    {
        var group = Group("Walkways", isStatic: false);
        int n = 0;
        void Add(List<Vector3> points, int sign)
        {
            var walk = _make.Obj($"Walk{n++}", Vector3.Zero, 0, isStatic: false);
            walk.Components.Add(_make.Part("Walkway", false,
                ("points", points.Select(p => Vector3.Transform(p, toWorld)).ToList()), ("width", _r.Sidewalk), ("side", sign)));
            group.Children.Add(walk);
        }
        foreach (var side in new[] { Side.Right, Side.Left })
        {
            int sign = side == Side.Right ? 1 : -1;
            float edge = sign * (_r.RoadWidth / 2 + KerbWidth);
            var mitred = _line.Offset(edge);
            var streets = _r.Streets.Where(s => s.Side == side).OrderBy(s => s.At).ToList();
            for (int k = 0; k <= streets.Count; k++)
            {
                var before = k > 0 ? streets[k - 1] : null;
                var after = k < streets.Count ? streets[k] : null;
                // the route's kerb edge meets a side street's where the street's pavement begins
                float from = before is null ? -WalkOn : before.At + StreetWidth(before) / 2 + KerbWidth;
                float to = after is null ? _line.Length + WalkOn : after.At - StreetWidth(after) / 2 - KerbWidth;
                if (to - from < 1)
                {
                    // two streets too close for a pavement between them: each street's pavement on its own
                    if (before is not null) Add([DownStreet(before, 1), KerbEdge(from, edge)], sign);
                    if (after is not null) Add([KerbEdge(to, edge), DownStreet(after, -1)], sign);
                    continue;
                }
                var points = new List<Vector3>();
                if (before is not null) points.Add(DownStreet(before, 1));
                points.Add(KerbEdge(from, edge));
                for (int i = 1; i < _line.Points.Count - 1; i++)
                    if (_line.SegmentStart(i) > from && _line.SegmentStart(i) < to) points.Add(Polyline.Ground(mitred[i], PavementTop));
                points.Add(KerbEdge(to, edge));
                if (after is not null) points.Add(DownStreet(after, -1));
                if (points.Count > 2 || to - from >= 3) Add(points, sign);
            }
        }
        return group;
    }

    /// <summary>How far into a side street its zebra lies (its middle, from the route's carriageway), and how
    /// deep it is: behind a car waiting at the mouth to turn out, short of the first car parked along the kerb.</summary>
    private const float StreetCrossingIn = 7.5f, StreetCrossingDepth = 3f;

    /// <summary>Zebras across the open side streets, a little way in from the route, where the walkers on the
    /// route's pavements cross the street's mouth to carry on along the route. None across a wrong turn, a
    /// street kept from traffic (a depot's yard, where the bus starts) or one at a junction with lights.</summary>
    private void AddStreetCrossings(AuthoredObject group)
    {
        int n = group.Children.Count;
        foreach (var s in _r.Streets)
        {
            if (s.FailKind is not null || !s.Traffic || s.Length < 20 || _r.Lights.Any(l => MathF.Abs(l.At - s.At) < 1)) continue;
            int sign = s.Side == Side.Right ? 1 : -1;
            var (p, d) = _line.At(s.At);
            var away = Polyline.Right(d) * sign;
            float width = StreetWidth(s);
            var centre = Polyline.Ground(p + away * (_r.RoadWidth / 2 + StreetCrossingIn), RoadTop + 0.004f);
            var crossing = _make.Shape($"Crossing{n++}", centre, Polyline.Yaw(away), "box", new Vector3(width, 0.01f, StreetCrossingDepth), "#ffffff", "crossing",
                new Vector2(1f / width, 1f / StreetCrossingDepth));
            crossing.Components.Add(_make.Part("Crossing", false, ("size", new Vector3(width, 0, StreetCrossingDepth))));
            group.Children.Add(crossing);
        }
    }

    /// <summary>The far end of the kerb edge of one of a side street's pavements: <paramref name="along"/> +1 the
    /// pavement on the side of the street farther along the route, -1 the nearer. It stops short of what closes
    /// the street (the end building or fence, a dead end's wall), and within sight of the route.</summary>
    private Vector3 DownStreet(SideStreetPlan s, int along)
    {
        int sign = s.Side == Side.Right ? 1 : -1;
        var (p, d) = _line.At(s.At);
        var away = Polyline.Right(d) * sign;
        float kerb = _r.RoadWidth / 2 + KerbWidth;
        float end = _r.RoadWidth / 2 + s.Length - EndGap - (s.FailKind == "deadEnd" ? 1 : 0);
        float reach = MathF.Max(kerb + 1, MathF.Min(end, kerb + SideReach));
        return Polyline.Ground(p + d * (along * (StreetWidth(s) / 2 + KerbWidth)) + away * reach, PavementTop);
    }

    /// <summary>The point of a pavement's kerb edge at a distance along the route, the line run on straight past its ends.</summary>
    private Vector3 KerbEdge(float s, float right)
    {
        var (p, d) = _line.At(Math.Clamp(s, 0, _line.Length));
        if (s < 0) p += d * s;
        else if (s > _line.Length) p += d * (s - _line.Length);
        return Polyline.Ground(p + Polyline.Right(d) * right, PavementTop);
    }
}
