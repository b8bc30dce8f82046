/*
 * Buckets colliders by square ground cells, so a query looks only at the cells its area overlaps.
 * Insert lists a collider under each cell that the axis-aligned bounds of its box touch, and
 * Remove needs that same box to find those lists again. Query returns candidates by cell, without
 * testing the boxes themselves.
 */
using System.Numerics;

namespace BusRoute.Engine.Physics;

/// <summary>A uniform grid over the ground plane holding colliders that do not move.</summary>
internal sealed class SpatialGrid
{
    private readonly float _cell;
    private readonly Dictionary<long, List<Collider>> _cells = new();
    /// <summary>
    /// Number of the current query, compared with the stamp left on each collider.
    /// </summary>
    private int _stamp;

    public SpatialGrid(float cellSize) => _cell = cellSize;

    public int Count { get; private set; }

    /// <summary>
    /// Puts x in the upper 32 bits and z in the lower. The uint cast keeps a negative z from
    /// sign-extending over x: (1, -1) gives 0x00000001FFFFFFFF.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>
    /// Floor, not a plain cast, keeps cells even across zero: with a cell of 10, -5 falls in cell
    /// -1, not 0.
    /// </summary>
    private (int x0, int z0, int x1, int z1) Range(Vector2 c, Vector2 half)
        => ((int)MathF.Floor((c.X - half.X) / _cell), (int)MathF.Floor((c.Y - half.Y) / _cell),
            (int)MathF.Floor((c.X + half.X) / _cell), (int)MathF.Floor((c.Y + half.Y) / _cell));

    public void Insert(Collider c, in Obb2 box)
    {
        var (x0, z0, x1, z1) = Range(box.Center, box.AabbHalf);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) _cells[Key(x, z)] = list = new List<Collider>(4);
                list.Add(c);
            }
        Count++;
    }

    public void Remove(Collider c, in Obb2 box)
    {
        var (x0, z0, x1, z1) = Range(box.Center, box.AabbHalf);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
        Count--;
    }

    /// <summary>Adds each collider whose cells touch the area to the results, once.</summary>
    public void Query(Vector2 center, Vector2 half, List<Collider> results)
    {
        _stamp++;
        var (x0, z0, x1, z1) = Range(center, half);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    // A collider spanning several cells turns up in each of their lists; the stamp
                    // lets only the first through.
                    if (c.QueryStamp == _stamp) continue;
                    c.QueryStamp = _stamp;
                    results.Add(c);
                }
            }
    }
}
