using System.Numerics;
using BusRoute.Engine.Physics;

namespace BusRoute.Engine.Vehicles;

internal sealed partial class SightObstacles
{
    /// <summary>Pieces whose bottom is at least this high, in metres, hang over the street (a tree crown, a
    /// lamp head, a sign board) rather than stand on it (a trunk, a post, a building).</summary>
    private const float HangsFrom = 1f;

    /// <summary>Whether a point is within <paramref name="clearance"/> of a piece that hangs over the street,
    /// and if so the highest a camera there may be to pass under the lowest of them.</summary>
    /// <remarks>Over the outer half of the clearance round a piece's outline it slopes, from under the piece up
    /// to over its top at the clearance's edge, so a camera kept out of it moves smoothly as the piece comes and goes.</remarks>
    public bool Hanging(Vector3 at, float clearance, out float under)
    {
        under = float.MaxValue;
        clearance = Math.Clamp(clearance, 0.05f, MaxClearance);
        var p = new Vector2(at.X, at.Z);
        _stamp++;
        bool inside = false;
        Hanging(_cells, Cell, p, at.Y, clearance, ref under, ref inside);
        Hanging(_coarse, CoarseCell, p, at.Y, clearance, ref under, ref inside);
        return inside;
    }

    private void Hanging(Dictionary<long, List<int>> cells, float size, Vector2 p, float y, float clearance, ref float under, ref bool inside)
    {
        if (!cells.TryGetValue(Key(CellOf(p.X, size), CellOf(p.Y, size)), out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            int index = list[i];
            if (_stamps[index] == _stamp) continue;
            _stamps[index] = _stamp;
            if (LiveBox(index) is not { } box || box.MinY < HangsFrom) continue;
            var rel = p - box.Center;
            float outside = MathF.Max(MathF.Abs(Vector2.Dot(rel, box.AxisX)) - box.Half.X, MathF.Abs(Vector2.Dot(rel, box.AxisZ)) - box.Half.Y);
            if (outside >= clearance) continue;
            float low = box.MinY - clearance, high = box.MaxY + clearance;
            float bottom = low + (high - low) * MathF.Max(0f, 2f * outside / clearance - 1f);
            if (y <= bottom || y >= high) continue;
            inside = true;
            under = MathF.Min(under, bottom);
        }
    }

    /// <summary>A piece's box as it stands now, or null while it is switched off or gone.</summary>
    private Obb2? LiveBox(int index)
    {
        var piece = _pieces[index];
        var o = piece.Owner;
        if (o.Destroyed || !o.ActiveInHierarchy || piece.Mesh.Destroyed) return null;
        if (o.Transform.Version != piece.Version)
        {
            piece.Box = BoxOf(o, piece.Mesh);
            piece.Version = o.Transform.Version;
            _pieces[index] = piece;
        }
        return piece.Box;
    }
}
