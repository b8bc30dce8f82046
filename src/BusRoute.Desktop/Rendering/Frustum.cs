using System.Numerics;

namespace BusRoute.Desktop.Rendering;

/// <summary>The six planes of a camera's view, for skipping baked pieces that lie outside it.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _l = l; _r = r; _b = b; _t = t; _n = n; _f = f;
    }

    /// <summary>The planes of a view-projection matrix in row-vector form (System.Numerics, clip depth 0..1).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3);
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool MayContain(Vector3 min, Vector3 max)
        => Inside(_l, min, max) && Inside(_r, min, max) && Inside(_b, min, max)
        && Inside(_t, min, max) && Inside(_n, min, max) && Inside(_f, min, max);

    private static bool Inside(Vector4 p, Vector3 min, Vector3 max)
    {
        // the corner of the box furthest along the plane's normal
        var corner = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return p.X * corner.X + p.Y * corner.Y + p.Z * corner.Z + p.W >= 0;
    }
}
