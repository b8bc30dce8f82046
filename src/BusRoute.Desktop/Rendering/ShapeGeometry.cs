using System.Numerics;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;

namespace BusRoute.Desktop.Rendering;

/// <summary>Writes the triangles of the primitive shapes, each fitting the unit box centred on the origin.</summary>
/// <remarks>
/// Texture coordinates count repeats per world unit of the face (times the renderer's texture
/// scale), so a facade texture keeps its window size on any building. Side faces start their
/// repeats at the bottom edge, so a ground floor is always whole. A road texture runs its
/// markings along the shape's local Z.
/// </remarks>
public static class ShapeGeometry
{
    public const int RoundSegments = 10;
    private const int SphereRings = 6;

    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] s_boxFaces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
    ];

    /// <summary>The matrix that takes the unit shape of a renderer to the world: its size, its offset, then its object.</summary>
    public static Matrix4x4 WorldMatrix(MeshRenderer r)
        => Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Owner.Transform.LocalToWorld;

    /// <summary>Height over width of a capsule under a matrix, at least 1 (below that it is a sphere).</summary>
    public static float CapsuleAspect(in Matrix4x4 m)
    {
        float w = Vector3.TransformNormal(Vector3.UnitX, m).Length();
        float h = Vector3.TransformNormal(Vector3.UnitY, m).Length();
        return w <= 1e-6f ? 1f : MathF.Max(1f, h / w);
    }

    /// <summary>Appends a shape under a matrix; with <paramref name="worldUv"/> the texture repeats per world unit.</summary>
    public static void Append(MeshData dst, MeshShape shape, in Matrix4x4 m, Vector2 textureScale, Rgba colour, bool worldUv = true, float capsuleAspect = 0)
    {
        var w = new Writer(dst, m, textureScale, colour, worldUv);
        switch (shape)
        {
            case MeshShape.Box: Box(ref w); break;
            case MeshShape.Plane: Face(ref w, s_boxFaces[4].N, s_boxFaces[4].U, s_boxFaces[4].V, 0f); break;
            case MeshShape.Cylinder: Cylinder(ref w); break;
            case MeshShape.Sphere: Capsule(ref w, 1f); break;
            case MeshShape.Capsule: Capsule(ref w, capsuleAspect > 0 ? capsuleAspect : CapsuleAspect(m)); break;
        }
    }

    private static void Box(ref Writer w)
    {
        foreach (var (n, u, v) in s_boxFaces) Face(ref w, n, u, v, 0.5f);
    }

    private static void Face(ref Writer w, Vector3 n, Vector3 u, Vector3 v, float lift)
    {
        var c = n * lift;
        float lu = w.Length(u), lv = w.Length(v);
        bool side = n.Y == 0;
        Vector2 Uv(float a, float b) => side
            ? new Vector2((a + 0.5f) * lu, -(b + 0.5f) * lv)
            : new Vector2((a + 0.5f) * lu, (0.5f - b) * lv);
        // long faces (a street, the ground) are cut into tiles, as the fog is worked out at the corners
        int nu = w.WorldUv ? Math.Clamp((int)MathF.Ceiling(lu / MaxTile), 1, 24) : 1;
        int nv = w.WorldUv ? Math.Clamp((int)MathF.Ceiling(lv / MaxTile), 1, 24) : 1;
        for (int i = 0; i < nu; i++)
        {
            float a0 = -0.5f + i / (float)nu, a1 = -0.5f + (i + 1) / (float)nu;
            for (int j = 0; j < nv; j++)
            {
                float b0 = -0.5f + j / (float)nv, b1 = -0.5f + (j + 1) / (float)nv;
                w.Quad(c + u * a0 + v * b0, c + u * a1 + v * b0, c + u * a1 + v * b1, c + u * a0 + v * b1,
                    n, n, n, n, Uv(a0, b0), Uv(a1, b0), Uv(a1, b1), Uv(a0, b1));
            }
        }
    }

    /// <summary>The corners <see cref="Append"/> writes for a shape whose faces are not cut into tiles
    /// (a long face is cut into more): what a merged mesh makes room for ahead.</summary>
    public static int UntiledCorners(MeshShape shape) => shape switch
    {
        MeshShape.Box => 36,
        MeshShape.Plane => 6,
        MeshShape.Cylinder => RoundSegments * 12,
        // a capsule taller than wide has one more ring of quads, its straight middle
        MeshShape.Sphere or MeshShape.Capsule => (SphereRings + 1) * RoundSegments * 6,
        _ => 0,
    };

    /// <summary>Longest side of a tile of a baked face, in metres.</summary>
    public const float MaxTile = 24f;

    private static void Cylinder(ref Writer w)
    {
        const int n = RoundSegments;
        float circumference = MathF.PI * w.Length(Vector3.UnitX);
        float lh = w.Length(Vector3.UnitY);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = d0 * 0.5f - Vector3.UnitY * 0.5f; var b1 = d1 * 0.5f - Vector3.UnitY * 0.5f;
            var t0 = b0 + Vector3.UnitY; var t1 = b1 + Vector3.UnitY;
            float s0 = (float)i / n * circumference, s1 = (float)(i + 1) / n * circumference;
            w.Quad(b0, b1, t1, t0, d0, d1, d1, d0, new(s0, 0), new(s1, 0), new(s1, -lh), new(s0, -lh));
            var top = Vector3.UnitY * 0.5f;
            w.Tri(top, t0, t1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Cap(w, top), Cap(w, t0), Cap(w, t1));
            var bottom = -top;
            w.Tri(bottom, b1, b0, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, Cap(w, bottom), Cap(w, b1), Cap(w, b0));
        }

        static Vector2 Cap(in Writer w, Vector3 p) => new((p.X + 0.5f) * w.Length(Vector3.UnitX), (p.Z + 0.5f) * w.Length(Vector3.UnitZ));
    }

    /// <summary>A capsule of height <paramref name="aspect"/> times its width, squeezed into the unit box; aspect 1 is a sphere.</summary>
    private static void Capsule(ref Writer w, float aspect)
    {
        const int slices = RoundSegments, rings = SphereRings;
        float half = (aspect - 1f) * 0.5f / aspect;
        float lw = MathF.PI * w.Length(Vector3.UnitX), lh = w.Length(Vector3.UnitY);
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI * r / rings, p1 = MathF.PI * (r + 1) / rings;
            float shift = r < rings / 2 ? half : -half;
            for (int s = 0; s < slices; s++)
            {
                float a0 = MathF.Tau * s / slices, a1 = MathF.Tau * (s + 1) / slices;
                var n00 = Dir(p0, a0); var n01 = Dir(p0, a1); var n10 = Dir(p1, a0); var n11 = Dir(p1, a1);
                var q00 = Pos(n00, shift, aspect); var q01 = Pos(n01, shift, aspect);
                var q10 = Pos(n10, shift, aspect); var q11 = Pos(n11, shift, aspect);
                w.Quad(q10, q11, q01, q00, n10, n11, n01, n00, Uv(a0, q10), Uv(a1, q11), Uv(a1, q01), Uv(a0, q00));
                if (r == rings / 2 && half > 0)
                {
                    // the straight middle between the two half spheres
                    var u0 = Pos(n00, half, aspect); var u1 = Pos(n01, half, aspect);
                    w.Quad(q00, q01, u1, u0, n00, n01, n01, n00, Uv(a0, q00), Uv(a1, q01), Uv(a1, u1), Uv(a0, u0));
                }
            }
        }

        Vector2 Uv(float a, Vector3 q) => new(a / MathF.Tau * lw, (0.5f - q.Y) * lh);

        static Vector3 Dir(float polar, float azimuth) => new(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));

        static Vector3 Pos(Vector3 n, float shift, float aspect) => new(n.X * 0.5f, n.Y * 0.5f / aspect + shift, n.Z * 0.5f);
    }

    /// <summary>Transforms unit-shape vertices into a mesh.</summary>
    private ref struct Writer
    {
        private readonly MeshData _dst;
        private readonly Matrix4x4 _m;
        private readonly Matrix4x4 _normal;
        private readonly Vector2 _ts;
        private readonly Rgba _colour;
        private readonly bool _worldUv;
        private readonly bool _mirrored;

        public Writer(MeshData dst, in Matrix4x4 m, Vector2 textureScale, Rgba colour, bool worldUv)
        {
            _dst = dst;
            _m = m;
            _ts = textureScale;
            _colour = colour;
            _worldUv = worldUv;
            _normal = NormalMatrix(m);
            _mirrored = Determinant3(m) < 0;
        }

        public readonly bool WorldUv => _worldUv;

        /// <summary>Length in world units of a unit axis of the shape (1 for unit texture coordinates).</summary>
        public readonly float Length(Vector3 axis) => _worldUv ? Vector3.TransformNormal(axis, _m).Length() : 1f;

        public readonly void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ta, Vector2 tb, Vector2 tc)
        {
            if (_mirrored) { (b, c) = (c, b); (nb, nc) = (nc, nb); (tb, tc) = (tc, tb); }
            Emit(a, na, ta); Emit(b, nb, tb); Emit(c, nc, tc);
        }

        public readonly void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
        {
            Tri(a, b, c, na, nb, nc, ta, tb, tc);
            Tri(a, c, d, na, nc, nd, ta, tc, td);
        }

        private readonly void Emit(Vector3 p, Vector3 n, Vector2 uv)
        {
            var wn = Vector3.TransformNormal(n, _normal);
            float len = wn.Length();
            _dst.Add(Vector3.Transform(p, _m), len > 1e-8f ? wn / len : Vector3.UnitY, uv * _ts, _colour);
        }

        private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
        {
            // a flat shape (zero height) has no inverse; give each vanishing axis a unit length first
            var x = Vector3.TransformNormal(Vector3.UnitX, m); var y = Vector3.TransformNormal(Vector3.UnitY, m); var z = Vector3.TransformNormal(Vector3.UnitZ, m);
            var safe = x.LengthSquared() < 1e-12f || y.LengthSquared() < 1e-12f || z.LengthSquared() < 1e-12f ? Repair(m) : m;
            return Matrix4x4.Invert(safe, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }

        private static Matrix4x4 Repair(in Matrix4x4 m)
        {
            var r = m;
            var x = new Vector3(m.M11, m.M12, m.M13); var y = new Vector3(m.M21, m.M22, m.M23); var z = new Vector3(m.M31, m.M32, m.M33);
            if (y.LengthSquared() < 1e-12f) y = Vector3.Normalize(Vector3.Cross(z, x));
            else if (x.LengthSquared() < 1e-12f) x = Vector3.Normalize(Vector3.Cross(y, z));
            else if (z.LengthSquared() < 1e-12f) z = Vector3.Normalize(Vector3.Cross(x, y));
            r.M11 = x.X; r.M12 = x.Y; r.M13 = x.Z; r.M21 = y.X; r.M22 = y.Y; r.M23 = y.Z; r.M31 = z.X; r.M32 = z.Y; r.M33 = z.Z;
            return r;
        }

        private static float Determinant3(in Matrix4x4 m)
            => m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
    }
}
