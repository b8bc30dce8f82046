using System.Numerics;

namespace BusRoute.Engine.Physics;

/// <summary>An oriented box in the ground plane (X, Z) with a vertical extent.</summary>
public readonly struct Obb2
{
    public readonly Vector2 Center;
    public readonly Vector2 Half;
    public readonly float Yaw;
    public readonly float MinY;
    public readonly float MaxY;
    /// <summary>World direction of the box's local X axis.</summary>
    public readonly Vector2 AxisX;
    /// <summary>World direction of the box's local Z axis.</summary>
    public readonly Vector2 AxisZ;

    public Obb2(Vector2 center, Vector2 half, float yaw, float minY, float maxY)
    {
        Center = center;
        Half = half;
        Yaw = yaw;
        MinY = minY;
        MaxY = maxY;
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        // local +X rotated by yaw about +Y maps to (cos, -sin) in (x, z); local +Z to (sin, cos)
        AxisX = new Vector2(c, -s);
        AxisZ = new Vector2(s, c);
    }

    /// <summary>Narrows the part [t0, t1] of a line, start + t * delta, to where it lies between min
    /// and max along one axis; false when no part is left.</summary>
    internal static bool Slab(float start, float delta, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-7f) return start >= min && start <= max;
        float ta = (min - start) / delta, tb = (max - start) / delta;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    /// <summary>Half size of the axis-aligned box around this one.</summary>
    public Vector2 AabbHalf => new(
        MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisZ.X) * Half.Y,
        MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisZ.Y) * Half.Y);

    private float Project(Vector2 axis) => Half.X * MathF.Abs(Vector2.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector2.Dot(AxisZ, axis));

    /// <summary>True when the boxes overlap in the plane and vertically.</summary>
    public bool Overlaps(in Obb2 other) => VerticalOverlap(other) && Penetration(other, out _, out _);

    public bool VerticalOverlap(in Obb2 other) => MinY < other.MaxY && other.MinY < MaxY;

    /// <summary>Separating-axis test; on overlap gives the smallest push (normal points from other to this).</summary>
    public bool Penetration(in Obb2 other, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        var d = Center - other.Center;
        Span<Vector2> axes = stackalloc Vector2[4] { AxisX, AxisZ, other.AxisX, other.AxisZ };
        for (int i = 0; i < 4; i++)
        {
            var a = axes[i];
            float dist = Vector2.Dot(d, a);
            float overlap = Project(a) + other.Project(a) - MathF.Abs(dist);
            if (overlap <= 0) return false;
            if (overlap < depth)
            {
                depth = overlap;
                normal = dist >= 0 ? a : -a;
            }
        }
        return true;
    }

    /// <summary>Whether a point of the ground lies in the box, or within <paramref name="radius"/> of it.</summary>
    public bool Contains(Vector2 p, float radius = 0)
    {
        var d = p - Center;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X + radius && MathF.Abs(Vector2.Dot(d, AxisZ)) <= Half.Y + radius;
    }

    /// <summary>The same box moved.</summary>
    public Obb2 Moved(Vector2 offset) => new(Center + offset, Half, Yaw, MinY, MaxY);
}
