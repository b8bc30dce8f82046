using System.Numerics;
using BusRoute.Engine.Physics;

namespace BusRoute.Engine.Vehicles;

/// <summary>The autopilot: drives the nearest live route line along the way <see cref="RoutePath"/> lays out
/// for it (arcs round the corners inside the kerbs), at the speed that way allows, and brakes to a stop at
/// its end.</summary>
/// <remarks>
/// On its way it steers by the way's own curve a little ahead, corrected for how far it is off the way and
/// turned from it; well off the way it heads for a point on it ahead, and with its way behind it while it
/// stands up a side street, it backs out. It keeps its throttle while a zone's drag holds the bus (the speed
/// it wants is not reached, so it asks for more), which lets the bus drive on by itself once the zone
/// releases the drag. If the bus stands pushed against a solid while asking for throttle and no zone holds
/// it, it backs off for a moment with the wheels turned the other way and tries again.
/// </remarks>
internal sealed class RouteFollower
{
    private const float StopMargin = 0.5f;
    private const float StallTime = 1.0f;
    private const float BackOffTime = 1.6f;
    private const float TurnRoundStall = 0.5f, TurnRoundBackTime = 40f, TurnRoundBack = 45f;

    // sized for a long route up front, so that finding the route mid-level allocates nothing
    private readonly RoutePath _path = new();
    private int _segment;
    private int _pointCount;
    private bool _located;
    private float _stalled;
    private float _backOff;
    private float _backOffSteer, _backedBy;
    private bool _turningRound;
    private float _searchWait;

    public RouteLine? Route { get; private set; }
    public bool Arrived { get; private set; }

    public DriveInput Drive(VehicleController car, PhysicsBody body, float dt)
    {
        var input = new DriveInput { Brake = 1f, SteerRate = 1.5f };
        var pos3 = car.Transform.Position;
        var pos = new Vector2(pos3.X, pos3.Z);
        if (!EnsureRoute(car, pos, dt)) return input;
        var points = _path.Points;

        Locate(points, pos);
        float along = _path.Along[_segment] + SegmentFraction(points, _segment, pos) * SegmentLength(points, _segment);
        float total = _path.Length;
        float vf = car.ForwardSpeed(body);

        float yaw = car.Transform.Yaw;
        var forward = VehicleController.Heading(yaw);
        var left = VehicleController.LocalX(yaw);
        // squeezing past a car that stands in the way of its swing, the bus keeps to its lane instead
        if (along < _squeezeUntil) points = _path.Lane;
        var tangent = points[_segment + 1] - points[_segment];
        tangent = tangent.LengthSquared() > 1e-8f ? Vector2.Normalize(tangent) : forward;
        var nearest = PointAt(points, along);
        // how far the path lies to the bus's left, and how far it turns from the bus's heading
        float offPath = Vector2.Dot(nearest - pos, left);
        float headingError = MathF.Atan2(Vector2.Dot(tangent, left), Vector2.Dot(tangent, forward));
        bool onPath = MathF.Abs(offPath) < 2.5f && MathF.Abs(headingError) < 0.7f && vf > -0.5f;
        float curvature;
        bool behind = false;
        if (onPath)
        {
            // the path's own curve a little ahead (the wheels take a moment to turn), and pure pursuit of the
            // path about it for what the bus is off it
            float reach = Math.Clamp(3f + 0.35f * MathF.Abs(vf), 4f, 8f);
            float lead = 0.5f + 0.2f * MathF.Abs(vf);
            curvature = CurvatureAt(points, along + lead) + 2f * offPath / (reach * reach) + 2f * MathF.Sin(headingError) / reach;
        }
        else
        {
            // well off the path: head for a point on it far enough ahead to come onto it gently
            float lookAhead = Math.Clamp(5f + 0.55f * MathF.Abs(vf), 6f, 16f);
            var d = PointAt(points, along + lookAhead) - pos;
            float x = Vector2.Dot(d, left);
            float z = Vector2.Dot(d, forward);
            float reach = MathF.Max(1f, x * x + z * z);
            // pure pursuit: the arc through the target, tangent to the heading, has curvature 2x / L^2;
            // a positive x lies toward local +X, which is the driver's left
            curvature = 2f * x / reach;
            // pure pursuit has no answer for a target behind the bus: turn round on full lock, slowly
            behind = z < 0.3f * MathF.Sqrt(reach);
            if (z < 0) curvature = x >= 0 ? 10f : -10f;
        }
        float wheelToX = MathF.Atan(curvature * car.Wheelbase) * 180f / MathF.PI;
        float steer = Math.Clamp(-wheelToX / MathF.Max(1f, car.LockAt(vf)), -1f, 1f);

        float remaining = total - along;
        float wanted = MathF.Min(SpeedAt(along), MathF.Sqrt(2f * RoutePath.PlanningDeceleration * MathF.Max(0f, remaining - StopMargin)));
        if (behind) wanted = MathF.Min(wanted, 3f);
        else if (!onPath) wanted = MathF.Min(wanted, 5f);
        wanted = MathF.Min(wanted, TrafficAllows(car, along, vf, dt));

        // its way lies behind it and it stands well off it (up a side street): it backs out, as a driver does
        if (behind && _backOff <= 0 && along > ReverseLead && Vector2.Distance(nearest, pos) > ReverseOutFrom && TailToward(points, along, pos, forward)) StartBacking(true, steer);
        if (_backOff > 0)
        {
            _backOff -= dt;
            _backedBy += MathF.Max(0f, -vf) * dt;
            if (!_turningRound) return new DriveInput { Throttle = -0.7f, Steer = _backOffSteer, SteerRate = 2f };
            // backing out: until it lies along its way again, has backed far enough, or something behind stops it
            bool along0 = MathF.Abs(headingError) < 0.6f && Vector2.Distance(nearest, pos) < 3f;
            bool stopped = body.Blocked && _backedBy > 0.3f && vf > -0.1f || body.Blocked && _backOff < TurnRoundBackTime - 1f && vf > -0.1f;
            if (along0 || stopped || _backedBy >= TurnRoundBack || !TailToward(points, along, pos, forward)) _backOff = 0;
            else return new DriveInput { Throttle = -0.7f, Steer = BackingSteer(car, points, along, pos, forward, left, vf), SteerRate = 2f };
        }

        Arrived = remaining <= StopMargin && MathF.Abs(vf) < 0.3f;
        input.Steer = steer;
        if (remaining <= StopMargin || wanted <= 0.05f)
        {
            input.Brake = 1f;
            return input;
        }
        float error = wanted - vf;
        if (error > 0)
        {
            input.Brake = 0;
            input.Throttle = Math.Clamp(0.15f + error * 0.6f, 0f, 1f);
        }
        else
        {
            input.Brake = error < -0.2f ? Math.Clamp(-error * 0.8f, 0f, 1f) : 0f;
            input.Throttle = 0;
        }

        // pushed against a solid with the throttle open, and no zone holding the bus: back off
        if (input.Throttle > 0.3f && MathF.Abs(vf) < 0.3f && body.Blocked && body.Drag < 1f)
        {
            _stalled += dt;
            if (_stalled >= (behind ? TurnRoundStall : StallTime))
            {
                // turning round (its way lies behind it), the bus turns in several goes: forward on full lock
                // until it can go no further, then back on the other lock for some metres, and so on
                _stalled = 0;
                StartBacking(behind, steer);
            }
        }
        else if (MathF.Abs(vf) > 1f) _stalled = 0;
        return input;
    }

    private void StartBacking(bool turningRound, float steer)
    {
        _turningRound = turningRound;
        _backOff = turningRound ? TurnRoundBackTime : BackOffTime;
        _backedBy = 0;
        _backOffSteer = steer >= 0 ? -1f : 1f;
    }

    /// <summary>The wheel for backing toward the way a little before the point of it nearest the bus: the bus's tail
    /// swings round into the way, so that its nose ends up pointing along it.</summary>
    private float BackingSteer(VehicleController car, List<Vector2> points, float along, Vector2 pos, Vector2 forward, Vector2 left, float vf)
    {
        var d = PointAt(points, MathF.Max(0f, along - ReverseLead)) - pos;
        // pure pursuit with the tail as the front: backing, the wheel to the right turns the tail to the driver's right
        float z = -Vector2.Dot(d, forward), x = -Vector2.Dot(d, left);
        float reach = MathF.Max(1f, x * x + z * z);
        float curvature = 2f * x / reach;
        float wheel = MathF.Atan(curvature * car.Wheelbase) * 180f / MathF.PI;
        return Math.Clamp(wheel / MathF.Max(1f, car.LockAt(vf)), -1f, 1f);
    }

    /// <summary>Whether the way lies behind the bus's tail (within about 60 degrees of straight back), so that backing brings it there.</summary>
    private bool TailToward(List<Vector2> points, float along, Vector2 pos, Vector2 forward)
    {
        var d = PointAt(points, MathF.Max(0f, along - ReverseLead)) - pos;
        return -Vector2.Dot(d, forward) > 0.5f * d.Length();
    }

    private const float ReverseOutFrom = 6f, ReverseLead = 12f;

    /// <summary>The path's curvature about a distance along it: its turn over a few metres either side.</summary>
    private float CurvatureAt(List<Vector2> points, float along)
    {
        const float Half = 2f;
        int i0 = SegmentAt(along - Half), i1 = SegmentAt(along + Half);
        if (i0 == i1) return 0;
        var d0 = points[i0 + 1] - points[i0];
        var d1 = points[i1 + 1] - points[i1];
        float turn = MathF.Atan2(Vector2.Dot(d1, new Vector2(d0.Y, -d0.X)), Vector2.Dot(d0, d1));
        return turn / (2f * Half);
    }

    private float SpeedAt(float along)
    {
        int i = SegmentAt(along);
        var a = _path.Along;
        float len = a[i + 1] - a[i];
        float f = len > 1e-5f ? Math.Clamp((along - a[i]) / len, 0f, 1f) : 0f;
        return _path.Speed[i] + (_path.Speed[i + 1] - _path.Speed[i]) * f;
    }

    /// <summary>The segment of the path that holds a distance along it, looked for from the bus's own.</summary>
    private int SegmentAt(float along)
    {
        var a = _path.Along;
        int n = a.Count;
        int i = Math.Clamp(_segment, 0, n - 2);
        while (i < n - 2 && a[i + 1] < along) i++;
        while (i > 0 && a[i] > along) i--;
        return i;
    }

    /// <summary>The speed the town allows: the bus keeps its distance behind the car ahead and stands before a
    /// red light's stop line and a crossing someone is on, looking along the way it will drive.</summary>
    /// <remarks>Swinging wide round a corner, it looks along a way a little nearer its lane than the one it drives:
    /// the town keeps a margin round every car, and a car standing in the other lane there is often one waiting for
    /// the bus to come round, which the bus's body clears by less than that margin.</remarks>
    private float TrafficAllows(VehicleController car, float along, float vf, float dt)
    {
        if (car.Owner.Host is not { } host) return float.MaxValue;
        bool squeezing = along < _squeezeUntil;
        SampleAhead(along);
        float room = squeezing ? RoomAlong(host, along, vf, 1f) : MathF.Min(RoomAlong(host, along, vf, 0f), OncomingRoom(host.Traffic, along));
        // standing where its swing is taken and its lane is not: after a while it squeezes by in its lane
        if (!squeezing && room <= 0.3f && MathF.Abs(vf) < 0.3f && RoomAlong(host, along, vf, 1f) > SqueezeRoom)
        {
            _squeezeWait += dt;
            if (_squeezeWait > SqueezeAfter) _squeezeUntil = along + SqueezeFor;
        }
        else _squeezeWait = 0;
        if (room == float.MaxValue) return float.MaxValue;
        return room <= 0.3f ? 0f : MathF.Sqrt(2f * TrafficDeceleration * (room - 0.3f));
    }

    /// <summary>The room ahead along the path, its swing taken back toward the lane by a share (1: the lane itself) and
    /// at least by <see cref="SwingAllowance"/>.</summary>
    private float RoomAlong(EngineHost host, float along, float vf, float back)
    {
        for (int k = 0; k < _ahead.Length; k++)
        {
            var p = _wayAhead[k];
            var toLane = _laneAhead[k] - p;
            float swing = toLane.Length();
            float taken = MathF.Max(SwingAllowance, back * swing);
            _ahead[k] = swing > taken ? p + toLane * (taken / swing) : p + toLane;
        }
        return host.Traffic.RoomAhead(_ahead, AheadSpacing, vf);
    }

    /// <summary>The points of the way ahead and of the lane beside them, <see cref="AheadSpacing"/> apart, found in
    /// one walk along the path.</summary>
    private void SampleAhead(float along)
    {
        var points = _path.Points;
        var lane = _path.Lane;
        var distance = _path.Along;
        int n = points.Count, i = SegmentAt(along);
        for (int k = 0; k < _ahead.Length; k++)
        {
            float at = along + k * AheadSpacing;
            if (at >= distance[n - 1])
            {
                _wayAhead[k] = PointAt(points, at);
                _laneAhead[k] = PointAt(lane, at);
                continue;
            }
            while (i < n - 2 && distance[i + 1] < at) i++;
            float len = distance[i + 1] - distance[i];
            float f = len > 1e-5f ? Math.Clamp((at - distance[i]) / len, 0f, 1f) : 0f;
            _wayAhead[k] = Vector2.Lerp(points[i], points[i + 1], f);
            _laneAhead[k] = Vector2.Lerp(lane[i], lane[i + 1], f);
        }
    }

    private readonly Vector2[] _wayAhead = new Vector2[24], _laneAhead = new Vector2[24];

    private const float SqueezeAfter = 4f, SqueezeFor = 35f, SqueezeRoom = 4f;
    private float _squeezeWait, _squeezeUntil = float.MinValue;

    private const float SwingAllowance = 0.3f;

    /// <summary>How far the bus may go before it swings out into the other lane, where a car is coming toward it.</summary>
    /// <remarks>The town's look ahead lets oncoming cars by (they keep to their lane); a bus swinging wide round a
    /// tight corner leaves its own and waits, as a driver does, for what is coming the other way to pass.</remarks>
    private float OncomingRoom(Traffic.TrafficWorld traffic, float along)
    {
        var cars = traffic.Cars;
        if (cars.Count == 0) return float.MaxValue;
        var start = _wayAhead[0];
        var heading = _wayAhead[1] - start;
        heading = heading.LengthSquared() > 1e-6f ? Vector2.Normalize(heading) : Vector2.UnitY;
        float reach = AheadSpacing * (_ahead.Length - 1);
        float room = float.MaxValue;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!c.InUse || c.Speed < 0.5f || Vector2.Dot(c.Heading, heading) > -0.5f) continue;
            if (Vector2.DistanceSquared(c.Position, start) > (reach + OncomingLook * c.Speed) * (reach + OncomingLook * c.Speed)) continue;
            var across = new Vector2(-c.Heading.Y, c.Heading.X);
            float clear = 1.3f + c.Width / 2 + 0.4f;
            for (int k = 1; k < _ahead.Length; k++)
            {
                var p = _wayAhead[k];
                // only where the bus leaves its lane
                if (Vector2.DistanceSquared(_laneAhead[k], p) < OutOfLane * OutOfLane) continue;
                // the car's way over the next few seconds
                var rel = p - c.Position;
                float ahead = Vector2.Dot(rel, c.Heading);
                if (ahead < -c.Length / 2 - 6f || ahead > OncomingLook * c.Speed + c.Length / 2 + 6f) continue;
                if (MathF.Abs(Vector2.Dot(rel, across)) > clear) continue;
                room = MathF.Min(room, (k - 1) * AheadSpacing - 6f);
                break;
            }
        }
        return room;
    }

    private const float OutOfLane = 0.8f, OncomingLook = 4f;

    private const float AheadSpacing = 2f, TrafficDeceleration = 2.2f;
    private readonly Vector2[] _ahead = new Vector2[24];

    private bool EnsureRoute(VehicleController car, Vector2 pos, float dt)
    {
        if (Route is { IsLive: true } r && r.Points.Count == _pointCount && _pointCount >= 2) return true;
        Route = null;
        _located = false;
        Arrived = false;
        // without a route the bus stands braked; looking again only now and then keeps the step cheap
        _searchWait -= dt;
        if (_searchWait > 0) return false;
        _searchWait = 0.5f;
        if (car.Owner.Scene?.Host?.Scenes.Active is not { } scene) return false;
        float best = float.MaxValue;
        // the live lines are listed as they switch on: no walk over the scene's objects, nothing allocated
        var live = RouteLine.Live(car.Host);
        for (int i = 0; i < live.Count; i++)
        {
            var line = live[i];
            if (!line.IsLive || line.Owner.Scene != scene || line.Points.Count < 2) continue;
            float dist = DistanceTo(line.Points, pos);
            if (dist < best) { best = dist; Route = line; }
        }
        if (Route is null) return false;
        _searchWait = 0;
        _pointCount = Route.Points.Count;
        _path.Build(Route.Points, Route.RoomLeft, Route.RoomRight, Route.CruiseSpeed, car);
        _segment = 0;
        _squeezeUntil = float.MinValue;
        return _path.Points.Count >= 2;
    }

    /// <summary>Finds the segment the bus is on: all of them the first time, then a window ahead of
    /// the last one, so a route that passes near itself does not make the bus jump ahead.</summary>
    private void Locate(List<Vector2> points, Vector2 pos)
    {
        // a bus put somewhere else (at a start marker) is looked for along the whole line again
        if (_located && Nearest(points, pos, Math.Max(0, _segment - 1), Math.Min(points.Count - 2, _segment + 8)) < 15f * 15f) return;
        Nearest(points, pos, 0, points.Count - 2);
        _located = true;
    }

    private float Nearest(List<Vector2> points, Vector2 pos, int from, int to)
    {
        float best = float.MaxValue;
        int found = _segment;
        for (int i = from; i <= to; i++)
        {
            float f = SegmentFraction(points, i, pos);
            var p = Vector2.Lerp(points[i], points[i + 1], f);
            float dist = Vector2.DistanceSquared(p, pos);
            if (dist < best) { best = dist; found = i; }
        }
        _segment = found;
        return best;
    }

    private Vector2 PointAt(List<Vector2> points, float along)
    {
        int n = points.Count;
        var distance = _path.Along;
        if (along >= distance[n - 1])
        {
            // past the end the target runs on along the last segment, so the bus arrives straight
            var last = points[n - 1];
            var dir = last - points[n - 2];
            if (dir.LengthSquared() > 1e-6f) dir = Vector2.Normalize(dir);
            return last + dir * (along - distance[n - 1]);
        }
        int i = SegmentAt(along);
        float len = distance[i + 1] - distance[i];
        float f = len > 1e-5f ? (along - distance[i]) / len : 0f;
        return Vector2.Lerp(points[i], points[i + 1], Math.Clamp(f, 0f, 1f));
    }

    private static float SegmentLength(List<Vector2> points, int i) => Vector2.Distance(points[i], points[i + 1]);

    private static float SegmentFraction(List<Vector2> points, int i, Vector2 pos)
    {
        var a = points[i];
        var ab = points[i + 1] - a;
        float len2 = ab.LengthSquared();
        return len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(pos - a, ab) / len2, 0f, 1f);
    }

    private static float SegmentFraction(List<Vector3> points, int i, Vector2 pos)
    {
        var a = Flat(points[i]);
        var ab = Flat(points[i + 1]) - a;
        float len2 = ab.LengthSquared();
        return len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(pos - a, ab) / len2, 0f, 1f);
    }

    private static float DistanceTo(List<Vector3> points, Vector2 pos)
    {
        float best = float.MaxValue;
        for (int i = 0; i < points.Count - 1; i++)
        {
            var p = Vector2.Lerp(Flat(points[i]), Flat(points[i + 1]), SegmentFraction(points, i, pos));
            best = MathF.Min(best, Vector2.Distance(p, pos));
        }
        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
