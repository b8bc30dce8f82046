using System.Numerics;

namespace BusRoute.Engine.Traffic;

/// <summary>Taking turns at a junction: a car that has waited long at a side street's give-way line claims the
/// junction, and the cars coming along the road with the way that can still stop comfortably let it out.</summary>
/// <remarks>
/// Without it a side street on a busy road never finds a gap: at high density the road's cars come on without
/// end, and the side street's queue stands in view for as long as the player looks. The bus never yields to a
/// claim (nor does the player), so a claim only makes the cars of the town take turns among themselves.
/// </remarks>
public sealed partial class TrafficWorld
{
    /// <summary>How long a car waits at a give-way line before it claims the junction, and the longest a claim holds.</summary>
    private const float ClaimAfter = 5f, ClaimFor = 9f;

    private Vector2[] _junctions = Array.Empty<Vector2>();
    private int[] _claimBy = Array.Empty<int>();
    private float[] _claimLeft = Array.Empty<float>();

    /// <summary>Gathers the junctions the lanes give way at or run through, so lanes meeting at one share its number.</summary>
    private void FindJunctions()
    {
        var found = new List<Vector2>();
        foreach (var lane in _lanes)
        {
            if (!lane.GiveWay && !lane.Through) continue;
            int id = found.FindIndex(j => Vector2.DistanceSquared(j, lane.Junction) < 1);
            if (id < 0) { id = found.Count; found.Add(lane.Junction); }
            lane.JunctionId = id;
        }
        _junctions = found.ToArray();
        _claimBy = new int[_junctions.Length];
        _claimLeft = new float[_junctions.Length];
        Array.Fill(_claimBy, -1);
    }

    /// <summary>Claims run out; a claim whose car is gone, or past the junction, is let go.</summary>
    private void StepClaims(float dt)
    {
        for (int j = 0; j < _claimBy.Length; j++)
        {
            int by = _claimBy[j];
            if (by < 0) continue;
            _claimLeft[j] -= dt;
            var c = _cars[by];
            bool waiting = c.InUse && (IsGiveWayAt(_lanes[c.Lane], j) || (c.Next >= 0 && IsGiveWayAt(_lanes[c.Next], j)));
            if (_claimLeft[j] <= 0 || !waiting) _claimBy[j] = -1;
        }
    }

    private static bool IsGiveWayAt(LaneData lane, int junction) => lane.GiveWay && lane.JunctionId == junction;

    /// <summary>Whether another car holds the junction now.</summary>
    private bool ClaimedByOther(int junction, CarState me) => junction >= 0 && _claimBy[junction] >= 0 && _claimBy[junction] != me.Index;

    private bool ClaimedBy(int junction, CarState me) => junction >= 0 && _claimBy[junction] == me.Index;

    private void Claim(int junction, CarState me)
    {
        if (junction < 0 || _claimBy[junction] >= 0) return;
        _claimBy[junction] = me.Index;
        _claimLeft[junction] = ClaimFor;
    }

    /// <summary>For the car that holds a junction: whether it must still wait, for a car in the junction, one coming
    /// too fast or too near to stop for it, or the bus.</summary>
    private bool ClaimBusy(Vector2 j, CarState me)
    {
        for (int i = 0; i < _cars.Count; i++)
        {
            var o = _cars[i];
            if (!o.InUse || o == me) continue;
            float d = Vector2.Distance(o.Position, j);
            // one stopping for this claim, or for its red light, is not coming
            if ((o.Yielding || o.AtRed) && d >= 7.5f) continue;
            // one standing at the junction's edge waits itself (at its own line, or for this claim)
            if (o.Speed < 0.5f) { if (d < 4) return true; continue; }
            if (d < 7.5f) return true;
            if (Vector2.Dot(j - o.Position, o.Heading) <= 0) continue;
            if (d < 9 + o.Speed * o.Speed / (2 * ComfortBrake)) return true;
        }
        return _bus.Live && BusComing(j, me);
    }

    /// <summary>The speed that stops a car on the road with the way short of a junction another car has claimed,
    /// if it can still stop comfortably; otherwise it drives on through.</summary>
    private float YieldToClaim(CarState c, LaneData next, float front)
    {
        if (!next.Through || !ClaimedByOther(next.JunctionId, c) || front > 40) return float.MaxValue;
        float stop = front - 0.5f;
        if (stop < 0 || c.Speed * c.Speed > 2 * ComfortBrake * stop) return float.MaxValue;
        return StopIn(stop);
    }
}
