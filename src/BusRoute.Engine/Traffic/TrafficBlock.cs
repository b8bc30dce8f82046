using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Traffic;

/// <summary>Something standing in the road that the town's cars never drive through (a checkpost's barrier, a
/// cone, someone waiting on the carriageway): while it is live, the lanes it stands on end short of it and their
/// cars turn round there onto the other way's lane, near the bus or far from it.</summary>
/// <remarks>It is no collider: the bus and the zones never meet it.</remarks>
public sealed class TrafficBlock : Component
{
    /// <summary>The middle of the blocked box in the object's own space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's size: X across, Z along, in the object's own space (Y is not used).</summary>
    [NotNegative]
    public Vector3 Size { get; set; } = new(1, 1, 1);

    /// <summary>Whether a point of the ground plane lies in the box, with a margin in metres.</summary>
    public bool Covers(Vector2 p, float margin)
    {
        var t = Transform;
        var c3 = t.Position + Vector3.Transform(Center * t.LossyScale, t.Rotation);
        float yaw = t.Yaw;
        var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var across = new Vector2(along.Y, -along.X);
        var rel = p - new Vector2(c3.X, c3.Z);
        return MathF.Abs(Vector2.Dot(rel, across)) <= Size.X / 2 + margin && MathF.Abs(Vector2.Dot(rel, along)) <= Size.Z / 2 + margin;
    }

    internal protected override void HandleEnabled() => Owner.Host?.Traffic.Add(this);

    internal protected override void HandleDisabled() => Owner.Host?.Traffic.Remove(this);

    internal protected override void HandleDestroyed() => Owner.Host?.Traffic.Remove(this);
}
