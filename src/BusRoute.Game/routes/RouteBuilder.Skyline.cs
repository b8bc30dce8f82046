using System.Numerics;
using BusRoute.Engine.Content;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>Nearest and farthest reach of the town's further blocks from the route's centre line, the
    /// side of their grid cells, and where the hills begin.</summary>
    private const float BlocksFrom = 44, BlocksTo = 140, BlockCell = 34, HillCell = 75, HillsFrom = 180, HillsTo = 300;

    /// <summary>Skyline: the town beyond the street's own buildings, out of reach behind the hedges. Blocks
    /// of flats on a loose grid fill the ground out to 140 m from the route; past them low green hills close
    /// the horizon, so the street never ends in an empty field. Drawn only: nothing out there is solid.</summary>
    private AuthoredObject Skyline()
    {
        var group = Group("Skyline");
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in _line.Points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // one object per leg of the route, squared to it, holding the blocks nearest that leg: a town's
        // blocks face their street, and a few objects with many boxes load faster than many objects
        var legs = new AuthoredObject?[_line.Segments];
        for (float x = min.X - BlocksTo; x <= max.X + BlocksTo; x += BlockCell)
            for (float z = min.Y - BlocksTo; z <= max.Y + BlocksTo; z += BlockCell)
            {
                var at = new Vector2(x, z) + new Vector2((float)_edgeRandom.NextDouble() - 0.5f, (float)_edgeRandom.NextDouble() - 0.5f) * 8;
                float width = 18 + (float)_edgeRandom.NextDouble() * 12, depth = 18 + (float)_edgeRandom.NextDouble() * 12;
                float height = 9 + (float)_edgeRandom.NextDouble() * (float)_edgeRandom.NextDouble() * _style.SkylineHeight;
                int facade = _edgeRandom.Next(_style.Facades.Length);
                string texture = _edgeRandom.NextDouble() < 0.3 ? "brick" : "facade";
                var (dist, leg) = NearestLeg(at);
                if (dist < BlocksFrom || dist > BlocksTo) continue;
                float yaw = Polyline.Yaw(_line.Direction(leg));
                if (!Free(Polyline.Ground(at), yaw, width, depth)) continue;
                Reserve(Polyline.Ground(at), yaw, width, depth);
                var holder = legs[leg] ??= _make.Obj($"Blocks{leg}", Polyline.Ground(_line.Points[leg]), yaw);
                var local = Vector3.Transform(Polyline.Ground(at - _line.Points[leg]), Matrix4x4.CreateRotationY(-yaw * MathF.PI / 180f));
                holder.Components.Add(_make.Mesh("box", new Vector3(width, height, depth), _style.Facades[facade], texture, new Vector2(1f / 3, 1f / 3), local + new Vector3(0, height / 2, 0)));
            }
        foreach (var holder in legs) if (holder is not null) group.Children.Add(holder);
        var hills = _make.Obj("Hills", Vector3.Zero);
        for (float x = min.X - HillsTo; x <= max.X + HillsTo; x += HillCell)
            for (float z = min.Y - HillsTo; z <= max.Y + HillsTo; z += HillCell)
            {
                var at = new Vector2(x, z) + new Vector2((float)_edgeRandom.NextDouble() - 0.5f, (float)_edgeRandom.NextDouble() - 0.5f) * 30;
                float radius = 55 + (float)_edgeRandom.NextDouble() * 45, height = 22 + (float)_edgeRandom.NextDouble() * 30;
                int shade = _edgeRandom.Next(3);
                var (dist, _) = NearestLeg(at);
                if (dist < HillsFrom || dist > HillsTo) continue;
                // half sunk, so only a low green back shows above the fields
                hills.Components.Add(_make.Mesh("sphere", new Vector3(radius * 2, height * 2, radius * 2),
                    shade switch { 0 => "#7ea35e", 1 => "#6f9852", _ => "#89ad69" }, null, null, Polyline.Ground(at, -height * 0.45f)));
            }
        group.Children.Add(hills);
        return group;
    }

    /// <summary>Distance from a point to the route's centre line, including the stretches it runs on past
    /// both ends, and the leg that comes nearest.</summary>
    private (float Distance, int Leg) NearestLeg(Vector2 p)
    {
        float best = float.MaxValue;
        int leg = 0;
        for (int i = 0; i < _line.Segments; i++)
        {
            var (a, b) = SegmentWithRunOn(i);
            float d = DistanceToSegment(p, a, b);
            if (d < best) { best = d; leg = i; }
        }
        return (best, leg);
    }

    private (Vector2 A, Vector2 B) SegmentWithRunOn(int i)
    {
        var a = _line.Points[i];
        var b = _line.Points[i + 1];
        var d = _line.Direction(i);
        if (i == 0) a -= d * RunOn;
        if (i == _line.Segments - 1) b += d * RunOn;
        return (a, b);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
