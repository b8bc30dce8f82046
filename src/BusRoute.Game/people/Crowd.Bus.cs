using BusRoute.Engine.Judging;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Game.People;

public sealed partial class Crowd
{
    /// <summary>How far ahead of the bus its way reaches (seconds of its speed), how briskly a pedestrian in it
    /// steps back, and how far clear of the bus's side and ends the way is kept.</summary>
    internal const float Warning = 0.8f, StepBack = 3.2f, Clearance = 0.45f;

    private VehicleController? _bus;
    private BoxCollider? _busBox;
    private PhysicsBody? _busBody;

    /// <summary>The vehicle the player drives: a root of the scene with a vehicle controller.</summary>
    private void FindBus()
    {
        if (_bus is { IsLive: true }) return;
        _bus = null;
        _busBox = null;
        _busBody = null;
        var roots = Owner.Scene!.Roots;
        for (int i = 0; i < roots.Count && _bus is null; i++)
            if (roots[i].GetComponent<VehicleController>() is { IsLive: true } v) { _bus = v; _busBox = v.Owner.GetComponent<BoxCollider>(); _busBody = v.Owner.GetComponent<PhysicsBody>(); }
    }

    // the bus as this frame sees it: its middle, its axes on the ground (x across to its left, z along to
    // its front), its half width and length, and its speed
    private bool _busValid;
    private Vector2 _busCentre, _busAlong, _busAcross;
    private float _busHalfX, _busHalfZ, _busSpeed;
    // where the bus will be a moment ahead, turning as it turns now: its middle and its axes
    private Vector2 _soonCentre, _soonAlong, _soonAcross;

    private void MeasureBus()
    {
        FindBus();
        _busValid = _bus is not null && _busBox is not null;
        if (!_busValid) return;
        var t = _bus!.Transform;
        var centre = Vector3.Transform(_busBox!.Center, t.LocalToWorld);
        _busCentre = new Vector2(centre.X, centre.Z);
        var f = t.Forward;
        _busAlong = Vector2.Normalize(new Vector2(f.X, f.Z));
        _busAcross = new Vector2(_busAlong.Y, -_busAlong.X);
        var scale = t.LossyScale;
        _busHalfX = _busBox.Size.X * MathF.Abs(scale.X) / 2;
        _busHalfZ = _busBox.Size.Z * MathF.Abs(scale.Z) / 2;
        _busSpeed = _bus.Speed;
        float turn = (_busBody?.YawRate ?? 0f) * Warning;
        float c = MathF.Cos(turn), sn = MathF.Sin(turn);
        _soonAlong = new Vector2(_busAlong.X * c + _busAlong.Y * sn, _busAlong.Y * c - _busAlong.X * sn);
        _soonAcross = new Vector2(_soonAlong.Y, -_soonAlong.X);
        // along the chord of the arc the bus is on
        float half = turn / 2, hc = MathF.Cos(half), hs = MathF.Sin(half);
        var chord = new Vector2(_busAlong.X * hc + _busAlong.Y * hs, _busAlong.Y * hc - _busAlong.X * hs);
        _soonCentre = _busCentre + chord * (_busSpeed * Warning);
    }

    /// <summary>Whether a pedestrian is near enough to the bus to need looking after this frame.</summary>
    private bool ByBus(Pedestrian p)
    {
        if (!_busValid) return false;
        float reach = _busHalfZ + 4 + MathF.Abs(_busSpeed) * Warning;
        return (p.Ground + p.Push - _busCentre).LengthSquared() < reach * reach;
    }

    /// <summary>Keeps a pedestrian out of the bus: one in the bus's way (where it will be in a moment) steps aside,
    /// away from the bus's middle, and is noted as an incident; one the bus has reached all the same is put clear
    /// of it at once. A bus in its lane has no one in its way: the pavements lie beyond the kerb.</summary>
    private void Avoid(Pedestrian p, float dt)
    {
        var at = p.Ground + p.Push;
        var rel = at - _busCentre;
        if (!ByBus(p))
        {
            p.Reached = false;
            Relax(p, dt);
            return;
        }
        float x = Vector2.Dot(rel, _busAcross), z = Vector2.Dot(rel, _busAlong);
        float halfX = _busHalfX, halfZ = _busHalfZ;
        // in the way: by the bus now, or where it will be in a moment, turning as it turns (a bus going
        // round a corner sweeps its curve, not the straight line ahead of it)
        var soon = at - _soonCentre;
        float sx = Vector2.Dot(soon, _soonAcross), sz = Vector2.Dot(soon, _soonAlong);
        float reach = halfZ + Clearance, front = reach + MathF.Max(0, _busSpeed) * Warning, back = reach + MathF.Max(0, -_busSpeed) * Warning;
        bool inWay = MathF.Abs(x) < halfX + Clearance && MathF.Abs(z) < reach
            || MathF.Abs(sx) < halfX + Clearance && MathF.Abs(sz) < reach;
        if (!inWay)
        {
            if (MathF.Abs(x) > halfX + 2 || z > front + 2 || z < -back - 2) p.Reached = false;
            Relax(p, dt);
            return;
        }
        float side = x != 0 ? MathF.Sign(x) : (p.Dir > 0 ? 1 : -1);
        float outside = side * (halfX + Clearance + 0.05f);
        // made to step out of the bus's way: an incident, once for each time the bus comes at someone; one who
        // walks up to a bus standing still steps round it, and that is no fault of the driver's
        if (!p.Reached && MathF.Abs(_busSpeed) > Engine.Judging.IncidentLog.StandingSpeed)
        {
            Host.Incidents.Report(IncidentKind.Pedestrian, new Vector3(at.X, p.Height, at.Y));
            p.Reached = true;
        }
        float dx = outside - x;
        // never under the bus: one it has reached is clear at once, others step smartly aside
        float move = MathF.Abs(x) < halfX + 0.05f && MathF.Abs(z) < halfZ + 0.05f ? dx : Math.Clamp(dx, -StepBack * dt, StepBack * dt);
        p.Push += _busAcross * move;
        if (p.Doing == Stroll.Walking)
        {
            // a bus standing across the pavement: one walking up to it turns back the way they came, rather
            // than wait at its side until it leaves
            if (MathF.Abs(_busSpeed) <= IncidentLog.StandingSpeed && _streets is { } streets && p.Way >= 0 && p.Way < streets.Ways.Length
                && Vector2.Dot(streets.Ways[p.Way].Along(p.S) * p.Dir, rel) < 0) p.Dir = -p.Dir;
            p.Speed = 0;
        }
    }

    /// <summary>With the bus away, a pedestrian who stepped aside drifts back to its way.</summary>
    private static void Relax(Pedestrian p, float dt)
    {
        float d = p.Push.Length();
        if (d <= 0) return;
        float back = 0.8f * dt;
        p.Push = d <= back ? Vector2.Zero : p.Push * (1 - back / d);
    }
}
