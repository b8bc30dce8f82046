using System.Numerics;

namespace BusRoute.Game.Routes;

/// <summary>The route's centre line in the ground plane (x, z), measured in metres from its first point.</summary>
internal sealed class Polyline
{
    private readonly Vector2[] _points;
    private readonly float[] _start;

    public Polyline(IReadOnlyList<Vector2> points)
    {
        _points = points.ToArray();
        _start = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _start[i] = _start[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
    }

    public IReadOnlyList<Vector2> Points => _points;
    public int Segments => _points.Length - 1;
    public float Length => _start[^1];

    public float SegmentStart(int i) => _start[i];
    public float SegmentLength(int i) => _start[i + 1] - _start[i];
    public Vector2 Direction(int i) => Vector2.Normalize(_points[i + 1] - _points[i]);

    /// <summary>The segment that holds a distance along the line.</summary>
    public int SegmentAt(float s)
    {
        for (int i = 0; i < Segments; i++) if (s <= _start[i + 1]) return i;
        return Segments - 1;
    }

    /// <summary>The point at a distance along the line and the direction of travel there.</summary>
    public (Vector2 Position, Vector2 Direction) At(float s)
    {
        int i = SegmentAt(s);
        var d = Direction(i);
        return (_points[i] + d * Math.Clamp(s - _start[i], 0, SegmentLength(i)), d);
    }

    /// <summary>Right of a direction of travel (Y up, facing +Z, right is -X).</summary>
    public static Vector2 Right(Vector2 d) => new(-d.Y, d.X);

    /// <summary>Yaw in degrees that faces a direction (0 faces +Z, positive turns toward +X).</summary>
    public static float Yaw(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;

    /// <summary>The line moved sideways by a distance to the right, mitred at the corners.</summary>
    public List<Vector2> Offset(float right)
    {
        var result = new List<Vector2>(_points.Length);
        for (int i = 0; i < _points.Length; i++)
        {
            var rIn = i > 0 ? Right(Direction(i - 1)) : Right(Direction(0));
            var rOut = i < Segments ? Right(Direction(i)) : rIn;
            var n = Vector2.Normalize(rIn + rOut);
            float k = MathF.Max(0.3f, Vector2.Dot(n, rIn));
            result.Add(_points[i] + n * (right / k));
        }
        return result;
    }

    public static Vector3 Ground(Vector2 p, float y = 0) => new(p.X, y, p.Y);
}
