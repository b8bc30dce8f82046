using System.Numerics;

namespace BusRoute.Engine.Traffic;

/// <summary>A lane as the traffic drives it: its line measured along, its corners' speeds, and the cars on it now.</summary>
internal sealed class LaneData
{
    public readonly Vector2[] Points;
    public readonly float[] Along;
    /// <summary>The fastest a car may pass each point (corners are slower).</summary>
    public readonly float[] PointSpeed;
    public readonly float Length;
    public readonly int[] Next;
    public readonly float Speed;
    public readonly bool GiveWay, Through;
    /// <summary>The junction the lane gives way at or runs through, by its place in the town's list; -1 for none.</summary>
    public int JunctionId = -1;
    public readonly Vector2 Junction;
    public readonly int Turn;
    public readonly int Signal = -1;
    public readonly int Phase;
    public readonly bool Spawn, Sink;
    /// <summary>The cars on the lane, nearest its start first; refreshed every step.</summary>
    public int[] Cars = new int[8];
    public int CarCount;

    private const float CornerAcceleration = 2.2f;

    /// <summary>The lane's place among the network's lanes.</summary>
    public readonly int Index;

    /// <summary>The lane beside this one the other way (-1 for none).</summary>
    public readonly int Opposite = -1;

    /// <summary>Where things stand in the lane (metres along it, in order), where its cars turn round short of
    /// each, and onto which made lane (-1 where they cannot: they stop before it).</summary>
    public float[] BlockAt = [], CutAt = [];
    public int[] CutTurn = [];

    /// <summary>Barred ahead with no room to turn round: cars do not choose it while they have another way.</summary>
    public bool Dead;

    /// <summary>How far along its next lane a car comes out of this one (a turn round joins the other way's lane
    /// part way along).</summary>
    public float NextEntry;

    public LaneData(TrafficLane lane, int index)
        : this(Flatten(lane.Points), lane.Next.ToArray(), lane.Speed, index)
    {
        GiveWay = lane.GiveWay;
        Through = lane.Through;
        Junction = TrafficWorld.Flat(lane.Junction);
        Turn = lane.Turn;
        Signal = lane.Signal;
        Phase = lane.Phase;
        Spawn = lane.Spawn;
        Sink = lane.Sink;
        Opposite = lane.Opposite;
    }

    /// <summary>A turn round made by the town itself, from one lane onto the other way's, giving way at its end.</summary>
    public LaneData(Vector2[] points, int next, float entry, int index)
        : this(points, [next], 3f, index)
    {
        GiveWay = true;
        Junction = points[^1];
        Turn = -1;
        Signal = -1;
        NextEntry = entry;
    }

    private static Vector2[] Flatten(List<System.Numerics.Vector3> pts)
    {
        var points = new Vector2[Math.Max(2, pts.Count)];
        for (int i = 0; i < points.Length; i++) points[i] = i < pts.Count ? TrafficWorld.Flat(pts[i]) : points[0] + new Vector2(0, 0.1f);
        return points;
    }

    private LaneData(Vector2[] points, int[] next, float speed, int index)
    {
        Points = points;
        Along = new float[Points.Length];
        for (int i = 1; i < Points.Length; i++) Along[i] = Along[i - 1] + Vector2.Distance(Points[i - 1], Points[i]);
        Length = MathF.Max(0.1f, Along[^1]);
        Next = next;
        Index = index;
        Speed = MathF.Max(1, speed);
        PointSpeed = new float[Points.Length];
        for (int i = 0; i < Points.Length; i++)
        {
            PointSpeed[i] = Speed;
            if (i == 0 || i == Points.Length - 1) continue;
            var a = Points[i] - Points[i - 1];
            var b = Points[i + 1] - Points[i];
            float la = a.Length(), lb = b.Length();
            if (la < 1e-3f || lb < 1e-3f) continue;
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f));
            if (turn < 0.05f) continue;
            float radius = Math.Clamp(0.5f * (la + lb), 2f, 14f) / turn;
            PointSpeed[i] = Math.Clamp(MathF.Sqrt(CornerAcceleration * radius), 3f, Speed);
        }
    }

    /// <summary>The point at a distance along the lane and the lane's direction there.</summary>
    public Vector2 At(float s, out Vector2 direction)
    {
        int i = Segment(s);
        var d = Points[i + 1] - Points[i];
        float len = Along[i + 1] - Along[i];
        direction = len > 1e-5f ? d / len : Vector2.UnitY;
        return Points[i] + direction * Math.Clamp(s - Along[i], 0, len);
    }

    public int Segment(float s)
    {
        int n = Points.Length - 1;
        for (int i = 0; i < n; i++) if (s <= Along[i + 1]) return i;
        return n - 1;
    }

    /// <summary>The fastest a car at distance s may drive, braking in time for the corners ahead on this lane.</summary>
    public float CornerLimit(float s, float deceleration)
    {
        float limit = Speed;
        for (int i = Segment(s) + 1; i < Points.Length; i++)
        {
            float ahead = Along[i] - s;
            if (ahead > 45) break;
            if (PointSpeed[i] >= limit) continue;
            limit = MathF.Min(limit, MathF.Sqrt(PointSpeed[i] * PointSpeed[i] + 2 * deceleration * MathF.Max(0, ahead)));
        }
        return limit;
    }

    /// <summary>Distance from a point to the lane's line, and the distance along the lane of its nearest point.</summary>
    public float Nearest(Vector2 p, out float along)
    {
        float best = float.MaxValue;
        along = 0;
        for (int i = 0; i < Points.Length - 1; i++)
        {
            var a = Points[i];
            var ab = Points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float f = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            float d = Vector2.DistanceSquared(a + ab * f, p);
            if (d < best) { best = d; along = Along[i] + f * (Along[i + 1] - Along[i]); }
        }
        return MathF.Sqrt(best);
    }
}
