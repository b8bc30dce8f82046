using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Physics;

/// <summary>Planar physics: bodies integrate with drag, are pushed out of solid boxes, and trigger
/// overlaps are compared step to step to send enter and exit events.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineHost _host;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _moving = new();
    private readonly List<TriggerVolume> _movingTriggers = new();
    private readonly SpatialGrid _staticSolids = new(8f);
    private readonly SpatialGrid _staticTriggers = new(8f);
    private readonly Dictionary<Collider, Obb2> _staticBoxes = new();
    // the sets and lists of a step are sized for a busy street up front, so that a step never grows one mid-level
    private HashSet<(Collider Trigger, Collider Other)> _overlaps = new(64);
    private HashSet<(Collider Trigger, Collider Other)> _previous = new(64);
    // overlaps a teleport landed in: they send nothing, neither now nor when the body leaves them
    private readonly HashSet<(Collider Trigger, Collider Other)> _quiet = new(16);
    private readonly Predicate<(Collider Trigger, Collider Other)> _quietEnded;
    private readonly List<(Collider Trigger, Collider Other, bool Enter)> _events = new(32);
    private readonly List<Collider> _query = new(128);
    private readonly List<Collider> _solids = new(16);
    private readonly List<Collider> _rayHits = new(128);
    private Vector2 _contactNormal;
    // grows whenever a collider is registered or unregistered
    private int _registrations;

    /// <summary>Fastest turn, in radians a second, that a wall gives a body hitting it at an angle.</summary>
    public const float WallTurnRate = 1.2f;

    /// <summary>Angle from a wall's normal, in radians, within which a hit is head-on and only stops the body.</summary>
    public const float HeadOnAngle = 5f * MathF.PI / 180f;

    private readonly Predicate<(Collider Trigger, Collider Other)> _involvesLeaving;
    private Collider? _leaving;

    internal PhysicsWorld(EngineHost host)
    {
        _host = host;
        // made once: a zone switched off at a stop must not allocate a closure
        _involvesLeaving = p => p.Trigger == _leaving || p.Other == _leaving;
        _quietEnded = p => !_overlaps.Remove(p);
    }

    /// <summary>Bodies currently simulated.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Number of static colliders and triggers in the grid.</summary>
    public int StaticCount => _staticSolids.Count + _staticTriggers.Count;

    /// <summary>Hook for the car controller: runs before integration in every fixed step.</summary>
    public event Action<float>? BeforeIntegrate;

    internal void Register(PhysicsBody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    internal void Unregister(PhysicsBody b) => _bodies.Remove(b);

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        _registrations++;
        if (c.Owner.IsStatic && c.AttachedBody is null)
        {
            var box = c.WorldBox();
            _staticBoxes[c] = box;
            (c.IsTrigger ? _staticTriggers : _staticSolids).Insert(c, box);
        }
        else if (c is TriggerVolume t) _movingTriggers.Add(t);
        else _moving.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _registrations++;
        if (_staticBoxes.Remove(c, out var box)) (c.IsTrigger ? _staticTriggers : _staticSolids).Remove(c, box);
        else if (c is TriggerVolume t) _movingTriggers.Remove(t);
        else _moving.Remove(c);
        // a volume that is switched off or destroyed sends nothing more
        _leaving = c;
        _previous.RemoveWhere(_involvesLeaving);
        _overlaps.RemoveWhere(_involvesLeaving);
        _quiet.RemoveWhere(_involvesLeaving);
        _leaving = null;
    }

    /// <summary>One fixed step: forces, drag, motion, collisions, then trigger events.</summary>
    public void Step(float dt)
    {
        BeforeIntegrate?.Invoke(dt);
        for (int i = 0; i < _bodies.Count; i++) Integrate(_bodies[i], dt);
        DetectTriggers();
        Dispatch();
    }

    private void Integrate(PhysicsBody b, float dt)
    {
        b.Blocked = false;
        b.BlockedByStatic = false;
        b.ImpactSpeed = 0;
        if (b.Kinematic) { b.WallAge = float.MaxValue; return; }
        // drag acts on the velocity the forces left, before the move, so that drag 100 stops the
        // bus in this very step instead of letting it coast one more step into the zone
        float k = MathF.Max(0f, 1f - b.Drag * dt);
        b.Velocity *= k;
        b.YawRate *= k;
        var t = b.Transform;
        var move = b.Velocity * dt;
        _solids.Clear();
        _solids.AddRange(AttachedTo(b, solidOnly: true));
        // long moves and turns are cut into pieces no longer than a quarter of the body's smallest
        // half size, so that a fast bus cannot step over a thin wall, even in a long frame
        int pieces = 1;
        if (_solids.Count > 0)
        {
            float smallest = float.MaxValue, reach = 0;
            for (int i = 0; i < _solids.Count; i++)
            {
                var box = _solids[i].WorldBox();
                smallest = MathF.Min(smallest, MathF.Min(box.Half.X, box.Half.Y));
                reach = MathF.Max(reach, Vector2.Distance(box.Center, new Vector2(t.Position.X, t.Position.Z)) + box.Half.Length());
            }
            float limit = MathF.Max(0.05f, 0.25f * smallest);
            // a turn sweeps the far corners: their path counts as much as the straight move
            float travel = move.Length() + MathF.Abs(b.YawRate * dt) * reach;
            pieces = Math.Clamp((int)MathF.Ceiling(travel / limit), 1, 64);
        }
        float turn = b.YawRate * dt / pieces;
        var piece = move / pieces;
        _contactNormal = Vector2.Zero;
        // the heading the body moves along, before a wall takes the push out of it
        float yaw0 = t.Yaw;
        var heading = new Vector2(MathF.Sin(yaw0), MathF.Cos(yaw0));
        float along = Vector2.Dot(b.Velocity, heading);
        for (int p = 0; p < pieces; p++)
        {
            var pos = t.Position;
            t.Position = new Vector3(pos.X + piece.X, pos.Y, pos.Z + piece.Y);
            if (turn != 0) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * t.Rotation;
            for (int i = 0; i < _solids.Count; i++) ResolveStatic(b, _solids[i]);
            // what a wall took out of the velocity is also taken out of the rest of this step's move
            if (b.Blocked) piece = b.Velocity * dt / pieces;
        }
        if (_contactNormal.LengthSquared() > 1e-8f) { b.WallNormal = Vector2.Normalize(_contactNormal); b.WallAge = 0; }
        else b.WallAge += dt;
        if (b.WallAge <= WallMemory && _solids.Count > 0) TurnAlongWall(b, b.WallNormal, heading, along, dt);
    }

    /// <summary>How long, in seconds, a body keeps turning along a wall it has stopped touching.</summary>
    private const float WallMemory = 0.3f;

    /// <summary>A body driving into a wall at an angle is turned toward the wall's face, so that it
    /// slides along instead of grinding to a stop nose first; a head-on hit only stops it.</summary>
    private void TurnAlongWall(PhysicsBody b, Vector2 n, Vector2 heading, float along, float dt)
    {
        if (MathF.Abs(along) < 0.05f) return;
        // in reverse the tail leads: it is the tail that turns toward the face
        var lead = along > 0 ? heading : -heading;
        float into = Vector2.Dot(lead, n);
        if (into >= 0 || -into >= MathF.Cos(HeadOnAngle)) return;
        var tangent = Vector2.Normalize(lead - n * into);
        // the signed angle from the leading direction to the face's direction (positive toward +X)
        float angle = MathF.Atan2(lead.X * tangent.Y - lead.Y * tangent.X, Vector2.Dot(lead, tangent));
        // the turn is bounded and stops at the face's line, so it neither overshoots nor rocks; a bus
        // crawling against the wall touches it only now and then, so each touch turns it at the full rate
        float step = Math.Clamp(-angle, -WallTurnRate * dt, WallTurnRate * dt);
        if (step == 0) return;
        var tr = b.Transform;
        tr.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, step) * tr.Rotation);
        // the turn swings the corners: push them out again at once, never into the next step
        for (int i = 0; i < _solids.Count; i++) ResolveStatic(b, _solids[i]);
    }

    /// <summary>The colliders that move with a body, found again only when the scene's shape or the
    /// registered colliders have changed since they were last found.</summary>
    private List<Collider> AttachedTo(PhysicsBody b, bool solidOnly)
    {
        var scene = b.Owner.Scene;
        if (scene is null || b.AttachedIn != scene || b.AttachedLayout != scene.Layout || b.AttachedRegistrations != _registrations)
        {
            b.Attached.Clear();
            CollectAttached(b.Owner, b.Attached, solidOnly: false);
            b.SolidAttached.Clear();
            for (int i = 0; i < b.Attached.Count; i++)
                if (!b.Attached[i].IsTrigger) b.SolidAttached.Add(b.Attached[i]);
            (b.AttachedIn, b.AttachedLayout, b.AttachedRegistrations) = (scene, scene?.Layout ?? 0, _registrations);
        }
        return solidOnly ? b.SolidAttached : b.Attached;
    }

    /// <summary>The colliders that move with a body: on its object and on children that have no body
    /// of their own (a bus whose box sits on a child "Body" object collides like one with its own).</summary>
    private static void CollectAttached(SceneObject o, List<Collider> into, bool solidOnly)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !c.Destroyed && c.Registered && (!solidOnly || !c.IsTrigger)) into.Add(c);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner;
            if (child.ActiveInHierarchy && child.GetComponent<PhysicsBody>() is null) CollectAttached(child, into, solidOnly);
        }
    }

    private void ResolveStatic(PhysicsBody b, Collider own)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            var box = own.WorldBox();
            _query.Clear();
            _staticSolids.Query(box.Center, box.AabbHalf, _query);
            for (int i = 0; i < _moving.Count; i++)
            {
                var m = _moving[i];
                // the town's cars are many and far apart: a look at the distance first spares working out their boxes
                if (m.Layer != ColliderLayer.Default && Vector2.DistanceSquared(Flat(m.Owner.Transform.Position), box.Center) > Reach * Reach) continue;
                if (m != own && m.AttachedBody != b) _query.Add(m);
            }
            bool any = false;
            for (int i = 0; i < _query.Count; i++)
            {
                var other = _query[i];
                bool isStatic = _staticBoxes.TryGetValue(other, out var sb);
                var ob = isStatic ? sb : other.WorldBox();
                if (!box.VerticalOverlap(ob) || !box.Penetration(ob, out var n, out var depth)) continue;
                any = true;
                var pos = b.Transform.Position;
                var push = n * (depth + 0.001f);
                b.Transform.Position = new Vector3(pos.X + push.X, pos.Y, pos.Z + push.Y);
                float into = Vector2.Dot(b.Velocity, n);
                if (into < 0) b.Velocity -= n * into;
                b.Blocked = true;
                b.BlockedByStatic |= isStatic;
                b.ImpactSpeed = MathF.Max(b.ImpactSpeed, -into);
                _contactNormal += n * depth;
                box = own.WorldBox();
            }
            if (!any) break;
        }
    }

    private void DetectTriggers()
    {
        (_previous, _overlaps) = (_overlaps, _previous);
        _overlaps.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            _solids.Clear();
            _solids.AddRange(AttachedTo(_bodies[i], solidOnly: false));
            if (_solids.Count == 0) continue;
            var reportAs = ReportAs(_solids)!;
            if (reportAs.Layer != ColliderLayer.Default) continue;
            for (int j = 0; j < _solids.Count; j++) Overlaps(_solids[j], reportAs);
        }
        // only the default layer sets off volumes: the town's cars and pedestrians pass through zones unseen
        for (int i = 0; i < _moving.Count; i++)
            if (_moving[i].Layer == ColliderLayer.Default && _moving[i].AttachedBody is null) Overlaps(_moving[i], _moving[i]);
        // a quiet overlap is kept out of the comparison while it lasts, and forgotten once it ends
        if (_quiet.Count > 0) _quiet.RemoveWhere(_quietEnded);
        foreach (var p in _overlaps)
            if (!_previous.Contains(p)) _events.Add((p.Trigger, p.Other, true));
        foreach (var p in _previous)
            if (!_overlaps.Contains(p)) _events.Add((p.Trigger, p.Other, false));
    }

    /// <summary>A body with several boxes enters a zone once: every overlap is reported as one of its
    /// colliders, a solid one where it has one, its own object's before its children's.</summary>
    private static Collider? ReportAs(List<Collider> colliders)
    {
        if (colliders.Count == 0) return null;
        for (int j = 0; j < colliders.Count; j++)
            if (!colliders[j].IsTrigger) return colliders[j];
        return colliders[0];
    }

    private void Overlaps(Collider mover, Collider reportAs)
    {
        var box = mover.WorldBox();
        _query.Clear();
        _staticTriggers.Query(box.Center, box.AabbHalf, _query);
        for (int i = 0; i < _query.Count; i++)
            if (_staticBoxes[_query[i]].Overlaps(box)) _overlaps.Add((_query[i], reportAs));
        for (int i = 0; i < _movingTriggers.Count; i++)
        {
            var t = _movingTriggers[i];
            if (t.Owner == mover.Owner) continue;
            // a volume carried by the same body (a sensor on the bus) does not see the bus itself
            if (t.AttachedBody is { } tb && tb == mover.AttachedBody) continue;
            if (t.WorldBox().Overlaps(box)) _overlaps.Add((t, reportAs));
        }
    }

    /// <summary>Raised when a body enters a volume, before the scripts hear of it: the mover, then the
    /// volume's object (watchers read the run this way and touch nothing).</summary>
    public event Action<SceneObject, SceneObject>? TriggerEntered;

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var (trigger, other, enter) = _events[i];
            // a handler earlier in this step may have switched either side off
            if (!trigger.Registered || !other.Registered) continue;
            var mover = other.AttachedBody?.Owner ?? other.Owner;
            _host.Trace.Trigger(enter ? "enter" : "exit", mover, trigger.Owner);
            if (enter) TriggerEntered?.Invoke(mover, trigger.Owner);
            Send(other.Owner, trigger, enter);
            var body = other.AttachedBody;
            if (body is not null && body.Owner != other.Owner) Send(body.Owner, trigger, enter);
            Send(trigger.Owner, other, enter);
        }
        _events.Clear();
    }

    private void Send(SceneObject target, Collider other, bool enter)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsLive) continue;
            if (enter) _host.Guard(b, other, "OnTriggerEnter", static (b, o) => b.OnTriggerEnter(o));
            else _host.Guard(b, other, "OnTriggerExit", static (b, o) => b.OnTriggerExit(o));
        }
    }

    /// <summary>Puts a body somewhere else, at rest, without setting off a volume: the volumes it stood
    /// in are left without an exit, and the ones it lands in send neither an enter nor, when it drives
    /// out of them, an exit, as if it had never been in them. Driving into one again later counts.</summary>
    public void Teleport(PhysicsBody b, Vector3 position, Quaternion rotation)
    {
        b.Transform.Position = position;
        b.Transform.Rotation = rotation;
        b.Stop();
        b.WallAge = float.MaxValue;
        b.Teleports++;
        _solids.Clear();
        CollectAttached(b.Owner, _solids, solidOnly: false);
        for (int i = 0; i < _solids.Count; i++)
        {
            _leaving = _solids[i];
            _overlaps.RemoveWhere(_involvesLeaving);
            _quiet.RemoveWhere(_involvesLeaving);
        }
        _leaving = null;
        for (int i = 0; i < _events.Count; i++)
            if (_solids.Contains(_events[i].Other) || _solids.Contains(_events[i].Trigger)) _events.RemoveAt(i--);
        if (ReportAs(_solids) is not { } reportAs) return;
        // what it overlaps at the new place goes into the quiet set, through the comparison's own buffer
        var before = new HashSet<(Collider, Collider)>(_overlaps);
        for (int j = 0; j < _solids.Count; j++) Overlaps(_solids[j], reportAs);
        foreach (var p in _overlaps)
            if (!before.Contains(p)) _quiet.Add(p);
        _overlaps.ExceptWith(_quiet);
    }

    /// <summary>Whether a body put at a place would stand in a live volume there.</summary>
    public bool InVolumeAt(PhysicsBody b, Vector3 position, Quaternion rotation)
    {
        var t = b.Transform;
        var (wasAt, wasTurned) = (t.Position, t.Rotation);
        t.Position = position;
        t.Rotation = rotation;
        _solids.Clear();
        CollectAttached(b.Owner, _solids, solidOnly: false);
        bool inside = false;
        for (int j = 0; j < _solids.Count && !inside; j++)
        {
            if (_solids[j].IsTrigger) continue;
            var box = _solids[j].WorldBox();
            _query.Clear();
            _staticTriggers.Query(box.Center, box.AabbHalf, _query);
            for (int i = 0; i < _query.Count && !inside; i++) inside = _staticBoxes[_query[i]].Overlaps(box);
            for (int i = 0; i < _movingTriggers.Count && !inside; i++)
                inside = _movingTriggers[i].AttachedBody != b && _movingTriggers[i].WorldBox().Overlaps(box);
        }
        t.Position = wasAt;
        t.Rotation = wasTurned;
        return inside;
    }

    /// <summary>Whether a body put at a place would stand on, or within <paramref name="margin"/> metres of,
    /// something that moves about the town: a car (any moving solid of another body) or a walker.</summary>
    public bool OccupiedAt(PhysicsBody b, Vector3 position, Quaternion rotation, float margin)
    {
        var t = b.Transform;
        var (wasAt, wasTurned) = (t.Position, t.Rotation);
        t.Position = position;
        t.Rotation = rotation;
        _solids.Clear();
        CollectAttached(b.Owner, _solids, solidOnly: true);
        bool taken = false;
        var walkers = _host.Traffic.Walkers;
        for (int j = 0; j < _solids.Count && !taken; j++)
        {
            var own = _solids[j].WorldBox();
            var box = new Obb2(own.Center, own.Half + new Vector2(margin), own.Yaw, own.MinY - margin, own.MaxY + margin);
            for (int i = 0; i < _moving.Count && !taken; i++)
            {
                var m = _moving[i];
                if (m.IsTrigger || m.AttachedBody == b || m.Owner == b.Owner) continue;
                if (m.Layer != ColliderLayer.Default && Vector2.DistanceSquared(Flat(m.Owner.Transform.Position), box.Center) > (Reach + margin) * (Reach + margin)) continue;
                taken = m.WorldBox().Overlaps(box);
            }
            if (!taken && walkers is not null) taken = walkers.AnyIn(box);
        }
        t.Position = wasAt;
        t.Rotation = wasTurned;
        return taken;
    }

    /// <summary>Where a straight line first enters a static solid box (buildings, kerbs, barriers), as a
    /// fraction of the way from <paramref name="from"/> to <paramref name="to"/>; false when it is clear.</summary>
    public bool FirstStaticHit(Vector3 from, Vector3 to, out float fraction)
    {
        fraction = 1f;
        var a = new Vector2(from.X, from.Z);
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        _rayHits.Clear();
        _staticSolids.Query(a + d * 0.5f, new Vector2(MathF.Abs(d.X), MathF.Abs(d.Y)) * 0.5f, _rayHits);
        bool hit = false;
        for (int i = 0; i < _rayHits.Count; i++)
        {
            var box = _staticBoxes[_rayHits[i]];
            var rel = a - box.Center;
            float t0 = 0f, t1 = fraction;
            // the box's own axes in the plane, then the height: each cuts the line to where it is inside
            if (!Obb2.Slab(Vector2.Dot(rel, box.AxisX), Vector2.Dot(d, box.AxisX), -box.Half.X, box.Half.X, ref t0, ref t1)) continue;
            if (!Obb2.Slab(Vector2.Dot(rel, box.AxisZ), Vector2.Dot(d, box.AxisZ), -box.Half.Y, box.Half.Y, ref t0, ref t1)) continue;
            if (!Obb2.Slab(from.Y, to.Y - from.Y, box.MinY, box.MaxY, ref t0, ref t1)) continue;
            if (t0 < fraction) { fraction = t0; hit = true; }
        }
        _rayHits.Clear();
        return hit;
    }

    /// <summary>Farthest a car's centre can lie from a body's box and still touch it, in metres.</summary>
    private const float Reach = 16f;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Forgets every overlap (scene replacement).</summary>
    internal void Clear()
    {
        _quiet.Clear();
        _overlaps.Clear();
        _previous.Clear();
        _events.Clear();
    }
}
