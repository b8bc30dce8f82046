using System.Numerics;

namespace BusRoute.Engine.Traffic;

/// <summary>Passing the bus at a stop: a car that stands behind it in its lane while the bus is held there pulls
/// out into the other way's lane when nothing comes, drives past and pulls back in ahead of it. Cars coming the
/// other way wait for one passing.</summary>
/// <remarks>Without it the cars behind a bus at a stop stand in the chase camera's view for the whole of the
/// boarding, and the queue reaches back through the junctions behind.</remarks>
public sealed partial class TrafficWorld
{
    /// <summary>How long a car stands behind the held bus before it pulls out, how fast it passes, how far ahead it
    /// must see the other lane clear, and how fast it moves across (metres a second).</summary>
    private const float PassAfter = 1.5f, PassSpeed = 6f, PassClear = 45f, PassAcross = 1.6f;

    private int _passing;

    /// <summary>How long the bus has been held by a zone: a stop holds it for some six seconds, so a car that comes
    /// up late waits the rest out behind it rather than pull out as it leaves.</summary>
    private float _busHeldFor;
    private const float PassWhileHeldUnder = 3f;

    /// <summary>How many cars are passing the bus now.</summary>
    public int CarsPassing => _passing;

    /// <summary>Starts a pass where the car may: it stands behind the bus held at a stop, in its own lane, with a
    /// lane the other way beside it and nothing coming along that.</summary>
    private void MaybePass(CarState c, LaneData lane)
    {
        if (c.Passing || !c.HeldByBus || c.Still < PassAfter || !_bus.Live || !_bus.Held || _busHeldFor > PassWhileHeldUnder || _bus.Speed > 0.5f) return;
        if (lane.Opposite < 0 || Vector2.Dot(c.Heading, _bus.Heading) < 0.9f) return;
        var rel = _bus.Position - c.Position;
        if (Vector2.Dot(rel, c.Heading) < 0 || MathF.Abs(Vector2.Dot(rel, new Vector2(-c.Heading.Y, c.Heading.X))) > 1.5f) return;
        var other = _lanes[lane.Opposite];
        float across = other.Nearest(c.Position, out _);
        if (across > 5 || !OtherLaneClear(c, across)) return;
        var left = new Vector2(c.Heading.Y, -c.Heading.X);
        other.Nearest(c.Position, out float s);
        var beside = other.At(s, out _);
        c.PassSide = Vector2.Dot(beside - c.Position, left) >= 0 ? 1 : -1;
        c.PassWidth = across;
        c.Passing = true;
        c.PassBack = false;
        _passing++;
    }

    /// <summary>Nothing on the other way's lane from beside the car to well past the bus's front.</summary>
    private bool OtherLaneClear(CarState me, float across)
    {
        for (int i = 0; i < _cars.Count; i++)
        {
            var o = _cars[i];
            if (!o.InUse || o == me) continue;
            var rel = o.Position - me.Position;
            float along = Vector2.Dot(rel, me.Heading);
            if (along < -8 || along > PassClear) continue;
            float side = MathF.Abs(Vector2.Dot(rel, new Vector2(-me.Heading.Y, me.Heading.X)));
            if (MathF.Abs(side - across) < 2.2f) return false;
        }
        return true;
    }

    /// <summary>A passing car's speed and its move across: out beside the bus, past it, and back in ahead of it.</summary>
    private float Pass(CarState c, float dt)
    {
        if (!c.Passing) return float.MaxValue;
        float front = _bus.Live ? Vector2.Dot(c.Position - _bus.Position, _bus.Heading) - _bus.Box.Half.Y - c.Length / 2 : float.MaxValue;
        bool past = front > 3f;
        // a bus that drives off before the car has drawn level: it pulls back in behind it; one alongside goes on by
        bool alongside = _bus.Live && Vector2.Dot(c.Position - _bus.Position, _bus.Heading) + c.Length / 2 > -_bus.Box.Half.Y;
        c.PassBack |= past || !_bus.Live || (_bus.Speed > 2.5f && !alongside);
        bool back = c.PassBack;
        float want = back ? 0 : c.PassWidth;
        float was = c.PassOffset;
        c.PassOffset = want > c.PassOffset ? MathF.Min(want, c.PassOffset + PassAcross * dt) : MathF.Max(want, c.PassOffset - PassAcross * dt);
        c.PassRate = dt > 0 ? (c.PassOffset - was) / dt : 0;
        if (back && c.PassOffset <= 0)
        {
            c.Passing = false;
            _passing--;
            return float.MaxValue;
        }
        // it moves on only once it is clear of the bus's side
        float clear = MathF.Min(c.PassWidth, (_bus.Live ? _bus.Box.Half.X : 1.25f) + c.Width / 2 + 0.6f);
        if (c.PassOffset < clear && !back) return 1f;
        return back ? PassSpeed : MathF.Max(PassSpeed, _bus.Speed + 3);
    }

    /// <summary>A car coming the other way stops short of one passing the bus on its lane.</summary>
    private float PasserAhead(CarState c)
    {
        if (_passing == 0) return float.MaxValue;
        float limit = float.MaxValue;
        for (int i = 0; i < _cars.Count; i++)
        {
            var o = _cars[i];
            if (!o.InUse || !o.Passing || o == c || Vector2.Dot(o.Heading, c.Heading) > -0.5f) continue;
            var rel = o.Position - c.Position;
            float along = Vector2.Dot(rel, c.Heading);
            if (along < 0 || along > 40 || MathF.Abs(Vector2.Dot(rel, new Vector2(-c.Heading.Y, c.Heading.X))) > 2f) continue;
            limit = MathF.Min(limit, StopIn(along - (c.Length + o.Length) / 2 - 2));
        }
        return limit;
    }

    /// <summary>The most a passing car's body turns out of its lane's line as it pulls out or back in (radians),
    /// and how fast it turns (radians a second).</summary>
    private const float PassTurnMost = 0.4f, PassTurnRate = 1.2f;

    /// <summary>The way a car's body points: along its heading, turned toward where it moves across while it
    /// passes the bus, so it steers out and back in instead of sliding sideways. Only its look: the car's heading,
    /// which the traffic goes by, stays the lane's.</summary>
    private static Vector2 BodyHeading(CarState c, Vector2 direction, float dt)
    {
        float want = 0;
        if (c.Passing && c.PassRate != 0)
        {
            var across = new Vector2(direction.Y, -direction.X) * (c.PassSide * c.PassRate);
            float angle = MathF.Min(MathF.Atan2(across.Length(), MathF.Max(c.Speed, 1.5f)), PassTurnMost);
            want = Vector2.Dot(across, new Vector2(c.Heading.Y, -c.Heading.X)) >= 0 ? angle : -angle;
        }
        c.PassTurn = dt > 0 ? c.PassTurn + Math.Clamp(want - c.PassTurn, -PassTurnRate * dt, PassTurnRate * dt) : want;
        if (c.PassTurn == 0) return c.Heading;
        float cos = MathF.Cos(c.PassTurn), sin = MathF.Sin(c.PassTurn);
        // the heading turned toward (Y, -X) by the angle
        return new Vector2(c.Heading.X * cos + c.Heading.Y * sin, c.Heading.Y * cos - c.Heading.X * sin);
    }

    /// <summary>Where a car stands across its lane now: out to the side while it passes the bus.</summary>
    private static Vector2 Aside(CarState c, Vector2 direction) =>
        c.PassOffset <= 0 ? Vector2.Zero : new Vector2(direction.Y, -direction.X) * (c.PassSide * c.PassOffset);
}
