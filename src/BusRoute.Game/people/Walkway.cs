namespace BusRoute.Game.People;

/// <summary>A pavement the town's people walk: the line of its kerb edge in world space (Y the pavement's top),
/// and its width away from the road. The route builder lays one along each side of a route from one side
/// street to the next: out of the first side street's pavement, round the corner, along the route, round
/// the next corner and down that street's pavement to its end.</summary>
/// <remarks>A place on it is a distance along the line and a lateral distance from the kerb edge out toward
/// the buildings. At a bend the places of one lateral distance lie on the line moved out by that much and
/// mitred, so a walker keeping its distance from the kerb rounds the corner without a jump: inside a turn
/// its way is shorter, outside it longer.</remarks>
public sealed class Walkway : Component
{
    private float[]? _start;
    private Vector2[]? _along, _out, _mitre;

    /// <summary>The kerb edge, in walking order, in world space.</summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>How wide the pavement is, from the kerb edge out, in metres.</summary>
    [NotNegative]
    public float Width { get; set; } = 3f;

    /// <summary>Which side of its route the pavement lies: 1 the right, -1 the left (looking along the route).</summary>
    public int Side { get; set; } = 1;

    /// <summary>The length of the kerb edge, in metres.</summary>
    public float Length
    {
        get
        {
            Prepare();
            return _start![^1];
        }
    }

    /// <summary>The height of the pavement's top.</summary>
    public float Height => Points.Count > 0 ? Points[0].Y : 0;

    /// <summary>The point of the ground plane <paramref name="lateral"/> metres out from the kerb edge at distance <paramref name="s"/>.</summary>
    public Vector2 At(float s, float lateral)
    {
        Prepare();
        int i = Leg(s);
        float length = _start![i + 1] - _start[i];
        float f = length > 1e-5f ? (s - _start[i]) / length : 0;
        var a = new Vector2(Points[i].X, Points[i].Z) + _mitre![i] * lateral;
        var b = new Vector2(Points[i + 1].X, Points[i + 1].Z) + _mitre[i + 1] * lateral;
        return a + (b - a) * f;
    }

    /// <summary>The direction of walking at a distance along the line (ground plane, unit).</summary>
    public Vector2 Along(float s)
    {
        Prepare();
        return _along![Leg(s)];
    }

    /// <summary>The distance along the line nearest a point of the ground plane, its lateral distance out,
    /// and how far the point lies from the pavement (0 on it).</summary>
    public float Nearest(Vector2 p, out float lateral, out float off)
    {
        Prepare();
        float best = float.MaxValue, bestS = 0, bestLat = 0;
        for (int i = 0; i < _along!.Length; i++)
        {
            var a = new Vector2(Points[i].X, Points[i].Z);
            float len = _start![i + 1] - _start[i];
            var rel = p - a;
            float t = Math.Clamp(Vector2.Dot(rel, _along[i]), 0, len);
            float lat = Vector2.Dot(rel, _out![i]);
            float outside = lat < 0 ? -lat : lat > Width ? lat - Width : 0;
            float along = Vector2.Dot(rel, _along[i]) - t;
            float d = MathF.Sqrt(along * along + outside * outside);
            if (d < best) { best = d; bestS = _start[i] + t; bestLat = lat; }
        }
        lateral = bestLat;
        off = best;
        return bestS;
    }

    /// <summary>The first leg that ends beyond <paramref name="s"/>, else the last (looked up by halves: a
    /// pavement round a whole route has many legs, and every walker asks every step).</summary>
    private int Leg(float s)
    {
        int lo = 0, hi = _along!.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (s < _start![mid + 1]) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    private void Prepare()
    {
        if (_start is not null) return;
        int n = Math.Max(2, Points.Count);
        if (Points.Count < 2) { Points.Clear(); Points.Add(Vector3.Zero); Points.Add(Vector3.UnitZ * 0.01f); }
        _start = new float[n];
        _along = new Vector2[n - 1];
        _out = new Vector2[n - 1];
        for (int i = 0; i < n - 1; i++)
        {
            var d = new Vector2(Points[i + 1].X - Points[i].X, Points[i + 1].Z - Points[i].Z);
            float len = d.Length();
            _along[i] = len > 1e-5f ? d / len : Vector2.UnitY;
            // the route's right of a direction (x, z) is (-z, x): away from the road on a right-hand pavement
            _out[i] = new Vector2(-_along[i].Y, _along[i].X) * (Side < 0 ? -1 : 1);
            _start[i + 1] = _start[i] + len;
        }
        // at each point, the way out from the kerb that keeps a place its lateral distance from both legs
        _mitre = new Vector2[n];
        _mitre[0] = _out[0];
        _mitre[n - 1] = _out[n - 2];
        for (int i = 1; i < n - 1; i++)
        {
            var m = (_out[i - 1] + _out[i]) / MathF.Max(0.2f, 1 + Vector2.Dot(_out[i - 1], _out[i]));
            _mitre[i] = m.LengthSquared() > 9 ? Vector2.Normalize(m) * 3 : m;
        }
    }
}
