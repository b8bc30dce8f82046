using System.Numerics;
using BusRoute.Engine.Content;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>How far past the route's ends the pavements are walked, in metres (the road runs on further).</summary>
    private const float WalkOn = 20f;

    /// <summary>Walkways/Walk{n}: the pavements the town's people walk, one piece of each side between the mouths
    /// of the side streets, each a <c>Walkway</c> along the pavement's kerb edge in world space.</summary>
    private AuthoredObject Walkways(Matrix4x4 toWorld)
    {
        var group = Group("Walkways", isStatic: false);
        int n = 0;
        foreach (var side in new[] { Side.Right, Side.Left })
        {
            int sign = side == Side.Right ? 1 : -1;
            float edge = sign * (_r.RoadWidth / 2 + KerbWidth);
            var mitred = _line.Offset(edge);
            var gaps = new List<(float, float)>();
            foreach (var s in _r.Streets)
                if (s.Side == side) gaps.Add((s.At - StreetWidth(s) / 2, s.At + StreetWidth(s) / 2));
            foreach (var (from, to) in Spans(-WalkOn, _line.Length + WalkOn, gaps))
            {
                if (to - from < 3) continue;
                var points = new List<Vector3> { KerbEdge(from, edge) };
                for (int i = 1; i < _line.Points.Count - 1; i++)
                    if (_line.SegmentStart(i) > from && _line.SegmentStart(i) < to) points.Add(Polyline.Ground(mitred[i], PavementTop));
                points.Add(KerbEdge(to, edge));
                var walk = _make.Obj($"Walk{n++}", Vector3.Zero, 0, isStatic: false);
                walk.Components.Add(_make.Part("Walkway", false,
                    ("points", points.Select(p => Vector3.Transform(p, toWorld)).ToList()), ("width", _r.Sidewalk), ("side", sign)));
                group.Children.Add(walk);
            }
        }
        return group;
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
