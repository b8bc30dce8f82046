namespace BusRoute.Game.People;

public sealed partial class Crowd
{
    /// <summary>How far ahead a walker sees that no strip of its pavement is clear (a barrier across it), in metres.</summary>
    private const float BarredAhead = 2.5f;

    private const float SideStep = 1.1f, KeepBehind = 1.3f, LookAhead = KeepBehind + 0.6f, KerbOut = 0.5f, CrossingPace = 1.45f, WaitAtMost = 25f;

    /// <summary>A chance in a hundred that a walker passing a zebra crossing crosses the street there.</summary>
    internal const int CrossChance = 50;

    private void Walk(Pedestrian p, float dt, bool near)
    {
        switch (p.Doing)
        {
            case Stroll.Walking: Along(p, dt, near); break;
            case Stroll.ToKerb:
                if (Towards(p, p.Target, p.Pace, dt)) { p.Doing = Stroll.Waiting; p.Waited = 0; }
                break;
            case Stroll.Waiting: Wait(p, dt); break;
            case Stroll.Crossing:
                if (Towards(p, p.Target, CrossingPace, dt)) Arrive(p);
                break;
        }
    }

    /// <summary>On along the pavement, stepping round what stands in the way, turning back where it is barred,
    /// and keeping behind a slower walker.</summary>
    private void Along(Pedestrian p, float dt, bool near)
    {
        var streets = _streets!;
        var way = streets.Ways[p.Way];
        // a pavement barred right across just ahead (a closed street's barrier): the walker turns back
        if (streets.Clear(p.Way, p.S + p.Dir * 0.5f, p.Dir * BarredAhead) == 0 && streets.Clear(p.Way, p.S, 0) != 0) p.Dir = -p.Dir;
        // walkers keep to their right: out toward the buildings when the pavement's line runs their way
        float keep = Math.Clamp((p.Dir * way.Side > 0 ? 0.62f : 0.38f) * way.Width + p.Keep, 0.15f, way.Width - 0.15f);
        uint clear = streets.Clear(p.Way, p.S, p.Dir * 2f);
        float target = keep;
        int here = streets.StripOf(p.Way, p.Lateral), wanted = streets.StripOf(p.Way, keep);
        if ((clear & (1u << wanted)) == 0 || (clear & (1u << here)) == 0)
        {
            // the clear strip nearest to where the walker is now; none clear, and it walks on as it is
            int best = -1;
            for (int k = 0; k < Pavements.Strips; k++)
                if ((clear & (1u << k)) != 0 && (best < 0 || Math.Abs(k - here) < Math.Abs(best - here))) best = k;
            target = best < 0 ? p.Lateral : streets.StripAt(p.Way, best);
        }
        p.Lateral += Math.Clamp(target - p.Lateral, -SideStep * dt, SideStep * dt);

        // who walks just ahead, looked for now and then: one catching up keeps behind at that one's pace
        if (near && ((_frame + p.Index) & 3) == 0) p.Limit = Slowest(p);
        else if (!near) p.Limit = p.Pace;
        // one boarding the bus crosses the pavement to its door: a walker about to meet them waits
        float limit = _boarding && BoarderAhead(p, way) ? 0 : MathF.Min(p.Pace, p.Limit);
        p.Speed += (limit - p.Speed) * MathF.Min(1, (limit == 0 ? 10 : 4) * dt);

        float before = p.S;
        p.S += p.Dir * p.Speed * dt;
        if (p.S < 0 || p.S > way.Length)
        {
            // the end of the pavement (a street's mouth, the town's edge): turn back
            p.S = Math.Clamp(p.S, 0, way.Length);
            p.Dir = -p.Dir;
        }
        Bin(p);
        if (MaybeCross(p, before)) return;
        var goal = way.At(p.S, p.Lateral);
        // at a bend the way's sideways direction turns at once; the walker rounds it, never faster than a brisk walk
        var move = (goal - p.Ground) * MathF.Min(1, 9 * dt);
        float most = (p.Speed + 1.5f) * dt, length = move.Length();
        p.Ground += length > most ? move * (most / length) : move;
    }

    // whether a stop shows its boarding figures this frame
    private bool _boarding;

    /// <summary>Looks, once a frame, whether any stop shows its boarding figures.</summary>
    private void LookForBoarders()
    {
        _boarding = false;
        var boarders = _streets!.Boarders;
        for (int i = 0; i < boarders.Length && !_boarding; i++) _boarding = !boarders[i].Destroyed && boarders[i].ActiveInHierarchy;
    }

    /// <summary>Whether a figure boarding the bus (shown by its stop) is just ahead of a walker, in its way.</summary>
    private bool BoarderAhead(Pedestrian p, Walkway way)
    {
        var boarders = _streets!.Boarders;
        var dir = way.Along(p.S) * p.Dir;
        for (int i = 0; i < boarders.Length; i++)
        {
            var o = boarders[i];
            if (o.Destroyed || !o.ActiveInHierarchy) continue;
            var at = o.Transform.Position;
            var d = new Vector2(at.X, at.Z) - p.Ground;
            float ahead = Vector2.Dot(d, dir), aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (ahead > -0.2f && ahead < BoarderRoom && aside < 0.6f) return true;
        }
        return false;
    }

    /// <summary>How far ahead a walker keeps from a figure boarding the bus, in metres.</summary>
    private const float BoarderRoom = 1.2f;

    /// <summary>A walker passing a zebra crossing may turn to cross the street there.</summary>
    private bool MaybeCross(Pedestrian p, float before)
    {
        var links = _streets!.Crossings;
        var on = _crossingsOn[p.Way];
        for (int k = 0; k < on.Length; k++)
        {
            int i = on[k];
            var link = links[i];
            int from;
            float s;
            if (link.WayA == p.Way) { from = 1; s = link.SA; }
            else if (link.WayB == p.Way) { from = -1; s = link.SB; }
            else continue;
            bool passes = p.Dir > 0 ? before < s && p.S >= s : before > s && p.S <= s;
            if (!passes || _random.Below(100) >= CrossChance) continue;
            p.Crossing = i;
            p.From = from;
            var kerb = link.Crossing.Kerb(from, KerbOut);
            p.Target = new Vector2(kerb.X, kerb.Z);
            p.Doing = Stroll.ToKerb;
            return true;
        }
        return false;
    }

    /// <summary>At the kerb: steps out once nothing is coming, and gives up after a long wait.</summary>
    private void Wait(Pedestrian p, float dt)
    {
        var link = _streets!.Crossings[p.Crossing];
        p.Waited += dt;
        var across = link.Crossing.Kerb(-p.From, KerbOut);
        var far = new Vector2(across.X, across.Z);
        // looking over the street while it waits
        p.Yaw = Heading(Vector2.Normalize(far - p.Ground));
        if (p.Waited > WaitAtMost) { Rejoin(p, p.From > 0 ? link.WayA : link.WayB); return; }
        if (p.Waited < 0.8f || !link.Crossing.ApproachClear || !link.Crossing.IsLive || BusComing(link.Crossing)) return;
        link.Crossing.Walkers++;
        p.Height = link.Crossing.Transform.Position.Y;
        p.Target = far;
        p.Doing = Stroll.Crossing;
    }

    /// <summary>Whether the bus is at the crossing, close by and moving, or would reach it before a walker who
    /// sets off now is over it.</summary>
    private bool BusComing(BusRoute.Engine.Traffic.Crossing c)
    {
        if (_bus is null) return false;
        var t = _bus.Transform;
        var f = t.Forward;
        var heading = Vector2.Normalize(new Vector2(f.X, f.Z));
        var bus = new Vector2(t.Position.X, t.Position.Z);
        var to = c.Centre - bus;
        float ahead = Vector2.Dot(to, heading), aside = MathF.Abs(Vector2.Dot(to, new Vector2(heading.Y, -heading.X)));
        if (c.Covers(bus, 6)) return true;
        float speed = _bus.Speed;
        // gone past, standing, or driving another street
        if (ahead < 0 || speed < 0.5f) return false;
        if (to.Length() < 45) return true;
        float crossing = (c.Size.X + 2 * KerbOut) / CrossingPace + 1.5f;
        return aside < c.Size.X / 2 + 4 && ahead / speed < crossing;
    }

    /// <summary>Over on the other kerb: off the crossing and on along the pavement there, either way.</summary>
    private void Arrive(Pedestrian p)
    {
        var link = _streets!.Crossings[p.Crossing];
        LeaveCrossing(p);
        Rejoin(p, p.From > 0 ? link.WayB : link.WayA);
    }

    private void Rejoin(Pedestrian p, int way)
    {
        var w = _streets!.Ways[way];
        p.Way = way;
        p.S = w.Nearest(p.Ground, out float lateral, out _);
        Bin(p);
        p.Lateral = Math.Clamp(lateral, 0.15f, w.Width - 0.15f);
        p.Height = w.Height;
        p.Dir = (_random.Next() & 1) == 0 ? 1 : -1;
        p.Crossing = -1;
        p.Doing = Stroll.Walking;
    }

    /// <summary>Takes a pedestrian off the crossing it is on, if any, and back to walking.</summary>
    private void LeaveCrossing(Pedestrian p)
    {
        if (p.Doing == Stroll.Crossing && p.Crossing >= 0 && _streets is { } streets)
        {
            var c = streets.Crossings[p.Crossing].Crossing;
            c.Walkers = Math.Max(0, c.Walkers - 1);
        }
        p.Doing = Stroll.Walking;
        p.Crossing = -1;
    }

    /// <summary>Walks straight toward a point; true on arrival.</summary>
    private static bool Towards(Pedestrian p, Vector2 target, float pace, float dt)
    {
        var to = target - p.Ground;
        float d = to.Length();
        float step = pace * dt;
        if (d <= step) { p.Ground = target; return true; }
        p.Ground += to * (step / d);
        return false;
    }
}
