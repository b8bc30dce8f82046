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
    private HashSet<(Collider Trigger, Collider Other)> _overlaps = new();
    private HashSet<(Collider Trigger, Collider Other)> _previous = new();
    private readonly List<(Collider Trigger, Collider Other, bool Enter)> _events = new();
    private readonly List<Collider> _query = new();
    private readonly List<Collider> _solids = new();

    private readonly Predicate<(Collider Trigger, Collider Other)> _involvesLeaving;
    private Collider? _leaving;

    internal PhysicsWorld(EngineHost host)
    {
        _host = host;
        // made once: a zone switched off at a stop must not allocate a closure
        _involvesLeaving = p => p.Trigger == _leaving || p.Other == _leaving;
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
        if (_staticBoxes.Remove(c, out var box)) (c.IsTrigger ? _staticTriggers : _staticSolids).Remove(c, box);
        else if (c is TriggerVolume t) _movingTriggers.Remove(t);
        else _moving.Remove(c);
        // a volume that is switched off or destroyed sends nothing more
        _leaving = c;
        _previous.RemoveWhere(_involvesLeaving);
        _overlaps.RemoveWhere(_involvesLeaving);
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
        if (b.Kinematic) { b.Velocity = Vector2.Zero; b.YawRate = 0; return; }
        // drag acts on the velocity the forces left, before the move, so that drag 100 stops the
        // bus in this very step instead of letting it coast one more step into the zone
        float k = MathF.Max(0f, 1f - b.Drag * dt);
        b.Velocity *= k;
        b.YawRate *= k;
        var t = b.Transform;
        var move = b.Velocity * dt;
        _solids.Clear();
        CollectAttached(b.Owner, _solids, solidOnly: true);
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
        for (int p = 0; p < pieces; p++)
        {
            var pos = t.Position;
            t.Position = new Vector3(pos.X + piece.X, pos.Y, pos.Z + piece.Y);
            if (turn != 0) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * t.Rotation;
            for (int i = 0; i < _solids.Count; i++) ResolveStatic(b, _solids[i]);
            // what a wall took out of the velocity is also taken out of the rest of this step's move
            if (b.Blocked) piece = b.Velocity * dt / pieces;
        }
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
                if (_moving[i] != own && _moving[i].AttachedBody != b) _query.Add(_moving[i]);
            bool any = false;
            for (int i = 0; i < _query.Count; i++)
            {
                var other = _query[i];
                var ob = _staticBoxes.TryGetValue(other, out var sb) ? sb : other.WorldBox();
                if (!box.VerticalOverlap(ob) || !box.Penetration(ob, out var n, out var depth)) continue;
                any = true;
                var pos = b.Transform.Position;
                var push = n * (depth + 0.001f);
                b.Transform.Position = new Vector3(pos.X + push.X, pos.Y, pos.Z + push.Y);
                float into = Vector2.Dot(b.Velocity, n);
                if (into < 0) b.Velocity -= n * into;
                b.Blocked = true;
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
            CollectAttached(_bodies[i].Owner, _solids, solidOnly: false);
            if (_solids.Count == 0) continue;
            // a body with several boxes enters a zone once: every overlap is reported as one of its
            // colliders, a solid one where it has one, its own object's before its children's
            var reportAs = _solids[0];
            for (int j = 0; j < _solids.Count; j++)
                if (!_solids[j].IsTrigger) { reportAs = _solids[j]; break; }
            for (int j = 0; j < _solids.Count; j++) Overlaps(_solids[j], reportAs);
        }
        for (int i = 0; i < _moving.Count; i++)
            if (_moving[i].AttachedBody is null) Overlaps(_moving[i], _moving[i]);
        foreach (var p in _overlaps)
            if (!_previous.Contains(p)) _events.Add((p.Trigger, p.Other, true));
        foreach (var p in _previous)
            if (!_overlaps.Contains(p)) _events.Add((p.Trigger, p.Other, false));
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

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var (trigger, other, enter) = _events[i];
            // a handler earlier in this step may have switched either side off
            if (!trigger.Registered || !other.Registered) continue;
            var mover = other.AttachedBody?.Owner ?? other.Owner;
            _host.Trace.Trigger(enter ? "enter" : "exit", mover, trigger.Owner);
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

    /// <summary>Forgets every overlap (scene replacement).</summary>
    internal void Clear()
    {
        _overlaps.Clear();
        _previous.Clear();
        _events.Clear();
    }
}
