using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Physics;

/// <summary>What a collider belongs to, which decides what it meets.</summary>
public enum ColliderLayer
{
    /// <summary>The world and the player's vehicle: solids block bodies, and a moving box sets off volumes.</summary>
    Default,
    /// <summary>The town's cars: they block the player's vehicle like a wall, and never set off a volume.</summary>
    Traffic,
    /// <summary>The town's pedestrians: as cars, they never set off a volume.</summary>
    Pedestrian,
}

/// <summary>A box turned about the vertical axis, on a scene object. Solid colliders block bodies;
/// trigger volumes only report overlaps.</summary>
public abstract class Collider : Component
{
    internal int QueryStamp;
    internal bool Registered;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Full size of the box in the object's local space (scaled by the object's scale).</summary>
    [NotNegative]
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>What the collider belongs to: only the default layer sets off trigger volumes, so the
    /// town's cars and pedestrians cannot start a stop, fail a level or switch an arrow.</summary>
    public ColliderLayer Layer { get; set; }

    /// <summary>True for trigger volumes.</summary>
    public abstract bool IsTrigger { get; }

    /// <summary>The body this collider moves with: the one on its object or the nearest ancestor.</summary>
    public PhysicsBody? AttachedBody
    {
        get
        {
            for (var o = Owner; o is not null; o = o.Parent)
                if (o.GetComponent<PhysicsBody>() is { } b) return b;
            return null;
        }
    }

    /// <summary>The box in the ground plane, in world space.</summary>
    public Obb2 WorldBox()
    {
        var t = Owner.Transform;
        var m = t.LocalToWorld;
        var c = Vector3.Transform(Center, m);
        var s = t.LossyScale * Size * 0.5f;
        float yaw = t.Yaw;
        return new Obb2(new Vector2(c.X, c.Z), new Vector2(MathF.Abs(s.X), MathF.Abs(s.Z)), yaw, c.Y - MathF.Abs(s.Y), c.Y + MathF.Abs(s.Y));
    }

    internal protected override void HandleEnabled() => Owner.Host?.Physics.Register(this);

    internal protected override void HandleDisabled() => Owner.Host?.Physics.Unregister(this);

    internal protected override void HandleDestroyed() => Owner.Host?.Physics.Unregister(this);
}

/// <summary>A solid box: buildings, kerbs, barriers and the bus itself.</summary>
public sealed class BoxCollider : Collider
{
    public override bool IsTrigger => false;
}

/// <summary>A zone: reports enter and exit of bodies and moving colliders to the scripts on both objects.</summary>
public sealed class TriggerVolume : Collider
{
    public override bool IsTrigger => true;
}
