using System.Numerics;
using BusRoute.Engine.Content;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>How far behind the pavement the hedges stand, and how thick and high they are.</summary>
    private const float HedgeGap = 0.5f, HedgeThickness = 0.7f, HedgeHeight = 1.1f;

    /// <summary>Distance of the hedges' middle from the route's centre line.</summary>
    private float HedgeLine => _r.RoadWidth / 2 + KerbWidth + _r.Sidewalk + HedgeGap + HedgeThickness / 2;

    /// <summary>Edges: the closed edge of the street. Hedges (solid) run behind both pavements of the route
    /// and of every side street, open only where a side street leaves; a building closes each end of the
    /// route and the far end of each side street. Nothing the bus can reach leads out of the town.</summary>
    /// <remarks>Made before the buildings, which then keep clear of the end buildings.</remarks>
    private AuthoredObject Edges()
    {
        var edges = Group("Edges");
        int hedges = 0, ends = 0;
        foreach (int sign in new[] { 1, -1 })
        {
            var line = _line.Offset(sign * HedgeLine);
            for (int i = 0; i < _line.Segments; i++)
            {
                var d = _line.Direction(i);
                var origin = _line.Points[i];
                float from = Vector2.Dot(line[i] - origin, d), to = Vector2.Dot(line[i + 1] - origin, d);
                if (i == 0) from -= RunOn;
                if (i == _line.Segments - 1) to += RunOn;
                // a little longer at both ends, so the pieces of neighbouring segments close their corner
                from -= HedgeThickness / 2;
                to += HedgeThickness / 2;
                var gaps = new List<(float, float)>();
                foreach (var st in _r.Streets)
                {
                    if ((st.Side == Side.Right ? 1 : -1) != sign || _line.SegmentAt(st.At) != i) continue;
                    float mid = st.At - _line.SegmentStart(i), half = StreetWidth(st) / 2 + KerbWidth + _r.Sidewalk + HedgeGap;
                    gaps.Add((mid - half, mid + half));
                }
                foreach (var (a, b) in Spans(from, to, gaps))
                {
                    var centre = origin + d * ((a + b) / 2) + Polyline.Right(d) * (sign * HedgeLine);
                    edges.Children.Add(Hedge($"Hedge{hedges++}", centre, Polyline.Yaw(d), b - a));
                }
            }
        }
        // the two ends of the route, past the stretch the road runs on
        var (first, last) = (_line.Direction(0), _line.Direction(_line.Segments - 1));
        edges.Children.Add(EndBuilding($"End{ends++}", _line.Points[0] - first * RunOn, -first, 2 * HedgeLine + HedgeThickness));
        edges.Children.Add(EndBuilding($"End{ends++}", _line.Points[^1] + last * RunOn, last, 2 * HedgeLine + HedgeThickness));
        foreach (var st in _r.Streets)
        {
            int sign = st.Side == Side.Right ? 1 : -1;
            var (p, d) = _line.At(st.At);
            var away = Polyline.Right(d) * sign;
            float side = StreetWidth(st) / 2 + KerbWidth + _r.Sidewalk + HedgeGap + HedgeThickness / 2;
            float near = HedgeLine - HedgeThickness / 2, far = _r.RoadWidth / 2 + st.Length;
            foreach (int s in new[] { 1, -1 })
            {
                var centre = p + away * ((near + far) / 2) + d * (s * side);
                edges.Children.Add(Hedge($"Hedge{hedges++}", centre, Polyline.Yaw(away), far - near + HedgeThickness));
            }
            edges.Children.Add(EndBuilding($"End{ends++}", p + away * far, away, 2 * side + HedgeThickness));
        }
        return edges;
    }

    /// <summary>The stretches of [from, to] outside the gaps.</summary>
    private static List<(float, float)> Spans(float from, float to, List<(float From, float To)> gaps)
    {
        gaps.Sort();
        var spans = new List<(float, float)>();
        float at = from;
        foreach (var (a, b) in gaps)
        {
            if (a > at) spans.Add((at, Math.Min(a, to)));
            at = Math.Max(at, b);
        }
        if (at < to) spans.Add((at, to));
        return spans;
    }

    private AuthoredObject Hedge(string name, Vector2 centre, float yaw, float length)
    {
        var size = new Vector3(HedgeThickness, HedgeHeight, length);
        var hedge = _make.Obj(name, Polyline.Ground(centre), yaw);
        hedge.Components.Add(_make.Mesh("box", size, "#4a7d38", null, null, new Vector3(0, HedgeHeight / 2, 0)));
        hedge.Components.Add(_make.Part("collider", false, ("center", new Vector3(0, HedgeHeight / 2, 0)), ("size", size)));
        return hedge;
    }

    /// <summary>A building across the end of a street, its front at <paramref name="at"/>, facing back
    /// along <paramref name="outward"/>; where no building fits, a row of barriers closes the street.</summary>
    private AuthoredObject EndBuilding(string name, Vector2 at, Vector2 outward, float width)
    {
        float depth = 10 + (float)_edgeRandom.NextDouble() * 4, height = 9 + (float)_edgeRandom.NextDouble() * 10;
        float yaw = Polyline.Yaw(outward);
        var centre = Polyline.Ground(at + outward * (depth / 2));
        int facade = _edgeRandom.Next(_style.Facades.Length), roof = _edgeRandom.Next(_style.Roofs.Length);
        // the ground it needs beyond the street's own end
        if (!Free(Polyline.Ground(at + outward * (depth / 2 + 0.5f)), yaw, width - 2, depth - 3))
        {
            // another street runs close behind: a barrier across, no deeper than a fence
            var size = new Vector3(width, 1.2f, 0.4f);
            var fence = _make.Obj(name, Polyline.Ground(at + outward * 0.3f), yaw);
            fence.Components.Add(_make.Mesh("box", size, "#e23b2e", "stripes", null, new Vector3(0, 0.6f, 0)));
            fence.Components.Add(_make.Part("collider", false, ("center", new Vector3(0, 0.6f, 0)), ("size", size)));
            return fence;
        }
        Reserve(centre, yaw, width, depth);
        var b = _make.Obj(name, centre, yaw);
        b.Components.Add(_make.Mesh("box", new Vector3(width, height, depth), _style.Facades[facade], "facade", new Vector2(1f / 3, 1f / 3), new Vector3(0, height / 2, 0)));
        b.Components.Add(_make.Part("collider", false, ("center", new Vector3(0, height / 2, 0)), ("size", new Vector3(width, height, depth))));
        b.Children.Add(_make.Shape("Roof", new Vector3(0, height + 0.2f, 0), 0, "box", new Vector3(width + 0.4f, 0.4f, depth + 0.4f), _style.Roofs[roof], "roof", new Vector2(0.25f)));
        return b;
    }
}
