using System.Numerics;

namespace BusRoute.Engine.Traffic;

/// <summary>What stands in the road: each lane a <see cref="TrafficBlock"/> stands on ends short of it, and its cars
/// turn round there onto the lane beside it the other way, whether the player is near or not.</summary>
public sealed partial class TrafficWorld
{
    private readonly List<TrafficBlock> _blocks = new();
    private bool _blocksChanged = true;
    /// <summary>How many of the lanes are the network's own; the turns round made for the blocks follow them.</summary>
    private int _baseLanes;

    /// <summary>How far a car keeps from a block's box to each side, and how far short of it the turn round starts.</summary>
    private const float BlockMargin = 1.05f, TurnShort = 9f;

    internal void Add(TrafficBlock block)
    {
        if (_blocks.Contains(block)) return;
        _blocks.Add(block);
        _blocksChanged = true;
    }

    internal void Remove(TrafficBlock block)
    {
        if (_blocks.Remove(block)) _blocksChanged = true;
    }

    /// <summary>Where each lane is blocked now, and a turn round short of each block where the lane has another
    /// beside it the other way. Runs when a block comes or goes, never in a steady frame.</summary>
    private void PlaceBlocks()
    {
        _blocksChanged = false;
        if (_lanes.Length > _baseLanes)
        {
            // the turns made for the blocks before: a car on one comes out where it ends
            for (int i = 0; i < _cars.Count; i++)
            {
                var c = _cars[i];
                if (!c.InUse || c.Lane < _baseLanes) continue;
                var turn = _lanes[c.Lane];
                c.Lane = turn.Next[0];
                c.Along = turn.NextEntry;
                c.Next = ChooseNext(_lanes[c.Lane]);
            }
            Array.Resize(ref _lanes, _baseLanes);
        }
        for (int i = 0; i < _cars.Count; i++)
            if (_cars[i].InUse && _cars[i].Next >= _baseLanes) _cars[i].Next = ChooseNext(_lanes[_cars[i].Lane]);
        var made = new List<LaneData>();
        var found = new List<float>[_baseLanes];
        for (int i = 0; i < _baseLanes; i++) FindBlocks(_lanes[i], found[i] = new List<float>());
        // a lane whose way on is barred ends in a block too: its cars turn round before its end where it has a
        // lane the other way beside it (short of the junction whose far side is blocked); where it has none,
        // it is dead, and cars choose another way at the junction before it
        var dead = new bool[_baseLanes];
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int i = 0; i < _baseLanes; i++)
            {
                if (dead[i]) continue;
                var lane = _lanes[i];
                bool barred = found[i].Count > 0 ? !CanTurn(lane, found[i][0]) : lane.Next.Length > 0 && Array.TrueForAll(lane.Next, n => dead[n]);
                if (!barred) continue;
                if (found[i].Count == 0 && lane.Opposite >= 0) found[i].Add(lane.Length + 4);
                else dead[i] = true;
                changed = true;
            }
        }
        for (int i = 0; i < _baseLanes; i++)
        {
            var lane = _lanes[i];
            var blocks = found[i];
            lane.Dead = dead[i];
            lane.BlockAt = blocks.ToArray();
            lane.CutAt = new float[blocks.Count];
            lane.CutTurn = new int[blocks.Count];
            for (int k = 0; k < blocks.Count; k++)
            {
                float cut = CutFor(blocks[k]);
                lane.CutAt[k] = cut;
                lane.CutTurn[k] = -1;
                if (!CanTurn(lane, blocks[k]) || (k > 0 && cut < blocks[k - 1] + 2)) continue;
                var other = _lanes[lane.Opposite];
                var from = lane.At(cut, out var dir);
                other.Nearest(from, out float entry);
                var to = other.At(entry, out _);
                lane.CutTurn[k] = _baseLanes + made.Count;
                made.Add(new LaneData(RoundPoints(from, to, dir), lane.Opposite, entry, lane.CutTurn[k]) { Cars = new int[Math.Max(8, _cars.Count)] });
            }
        }
        if (made.Count > 0) _lanes = [.. _lanes, .. made];
    }

    /// <summary>Where cars turn round short of a block, with room to see whether the way round is clear first.</summary>
    private static float CutFor(float block) => block - TurnShort;

    /// <summary>Whether a lane has room to turn round before a block; one that starts too close before it is
    /// barred, and its cars turn round before the junction behind it.</summary>
    private static bool CanTurn(LaneData lane, float block) => lane.Opposite >= 0 && CutFor(block) >= 4;

    /// <summary>Metres along a lane to each live block on it, in order.</summary>
    private void FindBlocks(LaneData lane, List<float> found)
    {
        found.Clear();
        var scene = _host.Scenes.Active;
        bool any = false;
        for (int b = 0; b < _blocks.Count; b++) any |= _blocks[b].Owner.Scene == scene;
        if (!any) return;
        bool inside = false;
        for (float s = 0; s <= lane.Length; s += 0.5f)
        {
            var p = lane.At(s, out _);
            bool hit = false;
            for (int b = 0; b < _blocks.Count && !hit; b++) hit = _blocks[b].Owner.Scene == scene && _blocks[b].Covers(p, BlockMargin);
            if (hit && !inside) found.Add(s);
            inside = hit;
        }
    }

    /// <summary>A half circle from one lane's point to the other way's beside it, ahead along the first.</summary>
    private static Vector2[] RoundPoints(Vector2 from, Vector2 to, Vector2 ahead)
    {
        var centre = (from + to) / 2;
        var arm = from - centre;
        float r = arm.Length();
        var points = new Vector2[9];
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            points[i] = centre + arm * MathF.Cos(a) + ahead * (r * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>Where a car on a lane leaves it: the turn round short of the next block ahead, or the lane's end;
    /// <paramref name="turn"/> is that turn (-1 at the lane's end).</summary>
    private static float EndOf(CarState c, LaneData lane, out int turn)
    {
        turn = -1;
        for (int k = 0; k < lane.CutAt.Length; k++)
        {
            if (lane.BlockAt[k] < c.Along) continue;
            if (lane.CutTurn[k] < 0 || c.Along > lane.CutAt[k]) return lane.Length;
            turn = lane.CutTurn[k];
            return lane.CutAt[k];
        }
        return lane.Length;
    }

    /// <summary>Where the next block ahead of a car on its lane begins (infinity for none).</summary>
    private static float BlockAhead(CarState c, LaneData lane)
    {
        for (int k = 0; k < lane.BlockAt.Length; k++)
            if (lane.BlockAt[k] >= c.Along - 0.5f) return lane.BlockAt[k];
        return float.PositiveInfinity;
    }

    /// <summary>Where the first turn round on a lane begins, for a car coming onto it (infinity for none).</summary>
    private static float FirstTurn(LaneData lane) => lane.CutTurn.Length > 0 && lane.CutTurn[0] >= 0 ? lane.CutAt[0] : float.PositiveInfinity;
}
