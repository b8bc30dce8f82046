using System.Numerics;
using BusRoute.Engine.Ui;

namespace BusRoute.Desktop.Rendering;

/// <summary>Triangles on the CPU (three vertices each, no index list): positions, normals, texture coordinates, colours.</summary>
/// <remarks>Unindexed so that a baked mesh is not held to the 65k vertices of 16-bit indices, and so
/// that flat-shaded faces keep their own normals.</remarks>
public sealed class MeshData
{
    public MeshData() : this(0) { }

    /// <summary>Triangles with room for <paramref name="capacity"/> vertices before the lists grow.</summary>
    public MeshData(int capacity)
    {
        Positions = new(capacity);
        Normals = new(capacity);
        Uvs = new(capacity);
        Colors = new(capacity);
    }

    public List<Vector3> Positions { get; }
    public List<Vector3> Normals { get; }
    public List<Vector2> Uvs { get; }
    public List<Rgba> Colors { get; }

    public int VertexCount => Positions.Count;

    /// <summary>Smallest corner of the box around every vertex.</summary>
    public Vector3 Min { get; private set; } = new(float.MaxValue);

    /// <summary>Largest corner of the box around every vertex.</summary>
    public Vector3 Max { get; private set; } = new(float.MinValue);

    public void Add(Vector3 position, Vector3 normal, Vector2 uv, Rgba colour)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        Colors.Add(colour);
        Min = Vector3.Min(Min, position);
        Max = Vector3.Max(Max, position);
    }

    /// <summary>Frees the triangles' storage and keeps the box; the piece then holds no vertices.</summary>
    public void Release()
    {
        Positions.Clear(); Positions.TrimExcess();
        Normals.Clear(); Normals.TrimExcess();
        Uvs.Clear(); Uvs.TrimExcess();
        Colors.Clear(); Colors.TrimExcess();
    }

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Uvs.Clear();
        Colors.Clear();
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }
}
