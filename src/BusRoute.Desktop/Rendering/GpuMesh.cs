using System.Numerics;
using BusRoute.Engine.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>Copies CPU triangles into a Raylib mesh on the graphics card.</summary>
/// <remarks>Equal vertices are shared through an index list: a round shape's vertex is used by up to
/// six triangles, and software GL shades each shared vertex once. Packing (finding the shared
/// vertices) touches no GL state, so a level's pieces are packed side by side on worker threads and
/// only the copy to the card happens on the window's thread.</remarks>
internal static unsafe class GpuMesh
{
    /// <summary>Uploads the triangles; the mesh owns its copies and is freed with <see cref="Raylib.UnloadMesh"/>.</summary>
    public static Mesh Upload(MeshData data) => Upload(Pack(data));

    /// <summary>Uploads packed vertices; must run on the window's thread.</summary>
    public static Mesh Upload(PackedMesh packed)
    {
        var v = packed.Vertices;
        int n = v.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = packed.Indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            ref readonly var x = ref v[i];
            mesh.Vertices[i * 3] = x.Position.X; mesh.Vertices[i * 3 + 1] = x.Position.Y; mesh.Vertices[i * 3 + 2] = x.Position.Z;
            mesh.Normals[i * 3] = x.Normal.X; mesh.Normals[i * 3 + 1] = x.Normal.Y; mesh.Normals[i * 3 + 2] = x.Normal.Z;
            mesh.TexCoords[i * 2] = x.Uv.X; mesh.TexCoords[i * 2 + 1] = x.Uv.Y;
            mesh.Colors[i * 4] = x.Colour.R; mesh.Colors[i * 4 + 1] = x.Colour.G; mesh.Colors[i * 4 + 2] = x.Colour.B; mesh.Colors[i * 4 + 3] = x.Colour.A;
        }
        var indices = packed.Indices;
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        ForgetVertices(ref mesh);
        return mesh;
    }

    /// <summary>Frees the mesh's vertex arrays on the CPU once the card holds them: the driver keeps its
    /// own copy, and drawing reads only the card's buffers. The index list stays, as it tells Raylib to
    /// draw the mesh by its indices.</summary>
    private static void ForgetVertices(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
    }

    /// <summary>The distinct vertices of the triangles and, for each corner, the index of its vertex.</summary>
    /// <remarks>Its own table of the vertices seen (chained through arrays): the runtime's generic table
    /// over the game's vertex type cannot be compiled ahead, and a level's first bake ran it unoptimised.</remarks>
    public static PackedMesh Pack(MeshData data)
    {
        int count = data.VertexCount;
        int buckets = 16;
        while (buckets < count) buckets <<= 1;
        var head = new int[buckets];
        var next = new int[count];
        var unique = new Vertex[count];
        int found = 0;
        var indices = new ushort[count];
        var positions = data.Positions;
        var normals = data.Normals;
        var uvs = data.Uvs;
        var colours = data.Colors;
        for (int i = 0; i < count; i++)
        {
            var v = new Vertex(positions[i], normals[i], uvs[i], colours[i]);
            int bucket = v.GetHashCode() & (buckets - 1);
            // the table holds index + 1, so that a fresh array of zeros is empty
            int at = head[bucket] - 1;
            while (at >= 0 && !unique[at].Equals(v)) at = next[at] - 1;
            if (at < 0)
            {
                if (found > ushort.MaxValue) throw new InvalidOperationException("a baked piece holds more vertices than 16-bit indices reach");
                at = found++;
                unique[at] = v;
                next[at] = head[bucket];
                head[bucket] = at + 1;
            }
            indices[i] = (ushort)at;
        }
        return new PackedMesh(unique.AsSpan(0, found).ToArray(), indices);
    }
}

/// <summary>A mesh's distinct vertices and the index of each triangle corner, ready for the card.</summary>
internal sealed record PackedMesh(Vertex[] Vertices, ushort[] Indices);

/// <summary>One vertex as the card stores it, compared bit for bit.</summary>
internal readonly record struct Vertex(Vector3 Position, Vector3 Normal, Vector2 Uv, Rgba Colour)
{
    public bool Equals(Vertex o) => Position.Equals(o.Position) && Normal.Equals(o.Normal) && Uv.Equals(o.Uv) && Colour.Equals(o.Colour);

    public override int GetHashCode()
    {
        // most equal corners differ from their neighbours by position; the rest tells faces apart
        uint h = (uint)BitConverter.SingleToInt32Bits(Position.X) * 0x9E3779B1u;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(Position.Y)) * 0x85EBCA77u;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(Position.Z)) * 0xC2B2AE3Du;
        h ^= (uint)BitConverter.SingleToInt32Bits(Normal.X + 2 * Normal.Y + 4 * Normal.Z);
        h ^= (uint)BitConverter.SingleToInt32Bits(Uv.X + 3 * Uv.Y) >> 7;
        return (int)(h ^ (h >> 15));
    }
}
