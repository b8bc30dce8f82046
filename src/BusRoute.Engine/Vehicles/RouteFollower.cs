using System.Numerics;
using BusRoute.Engine.Physics;

namespace BusRoute.Engine.Vehicles;

/// <summary>The autopilot: follows the nearest live route line by pure pursuit, holds the route's
/// cruising speed, slows for turns and brakes to a stop at the line's end.</summary>
/// <remarks>
/// It keeps its throttle while a zone's drag holds the bus (the speed it wants is not reached, so it
/// asks for more), which lets the bus drive on by itself once the zone releases the drag. If the bus
/// stands pushed against a solid while asking for throttle and no zone holds it, it backs off for a
/// moment with the wheels turned the other way and tries again, so a kerb on a bend cannot stall it.
/// </remarks>
internal sealed class RouteFollower
{
    private const float LateralAcceleration = 1.8f;
    private const float PlanningDeceleration = 1.6f;
    private const float StopMargin = 0.5f;
    private const float SpeedHorizon = 70f;
    private const float StallTime = 1.0f;
    private const float BackOffTime = 1.6f;

    // sized for a long route up front, so that finding the route mid-level allocates nothing
    private readonly List<float> _distance = new(1024);
    private int _segment;
    private int _pointCount;
    private bool _located;
    private float _stalled;
    private float _backOff;
    private float _backOffSteer;
    private float _searchWait;

    public RouteLine? Route { get; private set; }
    public bool Arrived { get; private set; }

    public DriveInput Drive(VehicleController car, PhysicsBody body, float dt)
    {
        var input = new DriveInput { Brake = 1f, SteerRate = 1.5f };
        var pos3 = car.Transform.Position;
        var pos = new Vector2(pos3.X, pos3.Z);
        if (!EnsureRoute(car, pos, dt)) return input;
        var points = Route!.Points;

        Locate(points, pos);
        float along = _distance[_segment] + SegmentFraction(points, _segment, pos) * SegmentLength(points, _segment);
        float total = _distance[^1];
        float vf = car.ForwardSpeed(body);

        float yaw = car.Transform.Yaw;
        float lookAhead = Math.Clamp(5f + 0.55f * MathF.Abs(vf), 6f, 16f);
        var target = PointAt(points, along + lookAhead);
        var d = target - pos;
        float x = Vector2.Dot(d, VehicleController.LocalX(yaw));
        float z = Vector2.Dot(d, VehicleController.Heading(yaw));
        float reach = MathF.Max(1f, x * x + z * z);
        // pure pursuit: the arc through the target, tangent to the heading, has curvature 2x / L^2;
        // a positive x lies toward local +X, which is the driver's left
        float curvature = 2f * x / reach;
        float wheelToX = MathF.Atan(curvature * car.Wheelbase) * 180f / MathF.PI;
        float steer = Math.Clamp(-wheelToX / MathF.Max(1f, car.LockAt(vf)), -1f, 1f);
        // pure pursuit has no answer for a target behind the bus: turn round on full lock, slowly
        bool behind = z < 0.3f * MathF.Sqrt(reach);
        if (z < 0) steer = x >= 0 ? -1f : 1f;

        float remaining = total - along;
        float wanted = WantedSpeed(points, along, remaining, Route.CruiseSpeed);
        if (behind) wanted = MathF.Min(wanted, 3f);
        wanted = MathF.Min(wanted, TrafficAllows(car, points, along, vf));

        if (_backOff > 0)
        {
            _backOff -= dt;
            return new DriveInput { Throttle = -0.7f, Steer = _backOffSteer, SteerRate = 2f };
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
            if (_stalled >= StallTime)
            {
                _stalled = 0;
                _backOff = BackOffTime;
                _backOffSteer = steer >= 0 ? -1f : 1f;
            }
        }
        else if (MathF.Abs(vf) > 1f) _stalled = 0;
        return input;
    }

    /// <summary>The speed the town allows: the bus keeps its distance behind the car ahead and stands before a
    /// red light's stop line and a crossing someone is on, looking along its own route.</summary>
    private float TrafficAllows(VehicleController car, List<Vector3> points, float along, float vf)
    {
        if (car.Owner.Host is not { } host) return float.MaxValue;
        for (int k = 0; k < _ahead.Length; k++) _ahead[k] = PointAt(points, along + k * AheadSpacing);
        float room = host.Traffic.RoomAhead(_ahead, AheadSpacing, vf);
        if (room == float.MaxValue) return float.MaxValue;
        return room <= 0.3f ? 0f : MathF.Sqrt(2f * TrafficDeceleration * (room - 0.3f));
    }

    private const float AheadSpacing = 2f, TrafficDeceleration = 2.2f;
    private readonly Vector2[] _ahead = new Vector2[24];

    /// <summary>The speed to drive now: the cruise speed, less where a bend or the end lies ahead
    /// within braking reach.</summary>
    private float WantedSpeed(List<Vector3> points, float along, float remaining, float cruise)
    {
        float wanted = MathF.Min(cruise, MathF.Sqrt(2f * PlanningDeceleration * MathF.Max(0f, remaining - StopMargin)));
        for (int i = Math.Max(1, _segment); i < points.Count - 1; i++)
        {
            float ahead = _distance[i] - along;
            if (ahead > SpeedHorizon) break;
            var a = Flat(points[i]) - Flat(points[i - 1]);
            var b = Flat(points[i + 1]) - Flat(points[i]);
            float la = a.Length(), lb = b.Length();
            if (la < 1e-3f || lb < 1e-3f) continue;
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f));
            if (turn < 0.01f) continue;
            float radiusOfTurn = Math.Clamp(0.5f * (la + lb), 2f, 15f) / turn;
            float bendSpeed = MathF.Max(2.5f, MathF.Sqrt(LateralAcceleration * radiusOfTurn));
            float allowed = MathF.Sqrt(bendSpeed * bendSpeed + 2f * PlanningDeceleration * MathF.Max(0f, ahead));
            wanted = MathF.Min(wanted, allowed);
        }
        return wanted;
    }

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
        _distance.Clear();
        _distance.Add(0);
        for (int i = 1; i < _pointCount; i++) _distance.Add(_distance[i - 1] + Vector2.Distance(Flat(Route.Points[i]), Flat(Route.Points[i - 1])));
        return true;
    }

    /// <summary>Finds the segment the bus is on: all of them the first time, then a window ahead of
    /// the last one, so a route that passes near itself does not make the bus jump ahead.</summary>
    private void Locate(List<Vector3> points, Vector2 pos)
    {
        // a bus put somewhere else (at a start marker) is looked for along the whole line again
        if (_located && Nearest(points, pos, Math.Max(0, _segment - 1), Math.Min(points.Count - 2, _segment + 6)) < 15f * 15f) return;
        Nearest(points, pos, 0, points.Count - 2);
        _located = true;
    }

    private float Nearest(List<Vector3> points, Vector2 pos, int from, int to)
    {
        float best = float.MaxValue;
        int found = _segment;
        for (int i = from; i <= to; i++)
        {
            float f = SegmentFraction(points, i, pos);
            var p = Vector2.Lerp(Flat(points[i]), Flat(points[i + 1]), f);
            float dist = Vector2.DistanceSquared(p, pos);
            if (dist < best) { best = dist; found = i; }
        }
        _segment = found;
        return best;
    }

    private Vector2 PointAt(List<Vector3> points, float along)
    {
        int n = points.Count;
        if (along >= _distance[n - 1])
        {
            // past the end the target runs on along the last segment, so the bus arrives straight
            var last = Flat(points[n - 1]);
            var dir = last - Flat(points[n - 2]);
            if (dir.LengthSquared() > 1e-6f) dir = Vector2.Normalize(dir);
            return last + dir * (along - _distance[n - 1]);
        }
        int i = _segment;
        while (i < n - 2 && _distance[i + 1] < along) i++;
        float len = _distance[i + 1] - _distance[i];
        float f = len > 1e-5f ? (along - _distance[i]) / len : 0f;
        return Vector2.Lerp(Flat(points[i]), Flat(points[i + 1]), Math.Clamp(f, 0f, 1f));
    }

    private static float SegmentLength(List<Vector3> points, int i) => Vector2.Distance(Flat(points[i]), Flat(points[i + 1]));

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
