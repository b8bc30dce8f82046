namespace BusRoute.Game.Judge;

/// <summary>Distances along a route's line: how far along it the nearest point to a place lies.</summary>
public sealed class RouteProgress
{
    private readonly Vector2[] _points;
    private readonly float[] _from;

    public RouteProgress(IReadOnlyList<Vector3> points)
    {
        _points = new Vector2[points.Count];
        _from = new float[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            _points[i] = new Vector2(points[i].X, points[i].Z);
            if (i > 0) _from[i] = _from[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        }
    }

    /// <summary>The line's whole length in metres.</summary>
    public float Length => _from.Length == 0 ? 0 : _from[^1];

    /// <summary>Metres along the line to the point nearest to a place of the ground plane (x, z).</summary>
    public float Along(Vector2 p) => Along(p, out _);

    /// <summary>The same, with the distance from the line.</summary>
    public float Along(Vector2 p, out float off)
    {
        float best = float.MaxValue, along = 0;
        for (int i = 1; i < _points.Length; i++)
        {
            var a = _points[i - 1];
            var d = _points[i] - a;
            float len2 = d.LengthSquared();
            float u = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, d) / len2, 0, 1);
            float dist = Vector2.DistanceSquared(p, a + d * u);
            if (dist < best) { best = dist; along = _from[i - 1] + u * MathF.Sqrt(len2); }
        }
        off = MathF.Sqrt(best);
        return along;
    }
}
