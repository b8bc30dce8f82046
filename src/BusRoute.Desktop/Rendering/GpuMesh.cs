using System.Numerics;
using BusRoute.Engine.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>Copies CPU triangles into a Raylib mesh on the graphics card.</summary>
/// <remarks>Equal vertices are shared through an index list: a round shape's vertex is used by up to
/// six triangles, and software GL shades each shared vertex once.</remarks>
internal static unsafe class GpuMesh
{
    /// <summary>Uploads the triangles; the mesh owns its copies and is freed with <see cref="Raylib.UnloadMesh"/>.</summary>
    public static Mesh Upload(MeshData data)
    {
        var shared = Share(data, out var indices);
        int n = shared.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            var (p, q, t, c) = shared[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The distinct vertices of the triangles and, for each corner, the index of its vertex.</summary>
    internal static List<(Vector3, Vector3, Vector2, Rgba)> Share(MeshData data, out ushort[] indices)
    {
        var unique = new List<(Vector3, Vector3, Vector2, Rgba)>();
        var seen = new Dictionary<(Vector3, Vector3, Vector2, Rgba), ushort>();
        indices = new ushort[data.VertexCount];
        for (int i = 0; i < data.VertexCount; i++)
        {
            var v = (data.Positions[i], data.Normals[i], data.Uvs[i], data.Colors[i]);
            if (!seen.TryGetValue(v, out var index))
            {
                if (unique.Count > ushort.MaxValue) throw new InvalidOperationException("a baked piece holds more vertices than 16-bit indices reach");
                index = (ushort)unique.Count;
                seen[v] = index;
                unique.Add(v);
            }
            indices[i] = index;
        }
        return unique;
    }
}
