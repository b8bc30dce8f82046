using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Physics;

/// <summary>A body that moves in the ground plane: velocity, yaw rate, linear drag and a kinematic flag.</summary>
public sealed class PhysicsBody : Component
{
    private float _drag;
    private bool _kinematic;

    /// <summary>Velocity in the ground plane (X, Z) in metres per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Turn rate about the vertical axis in radians per second (positive turns toward +X).</summary>
    public float YawRate { get; set; }

    /// <summary>Mass in kilograms.</summary>
    public float Mass { get; set; } = 1000f;

    /// <summary>Linear drag: each fixed step scales the velocity by max(0, 1 - drag * dt).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            Owner.Host?.Trace.Drag(Owner, value);
            _drag = value;
        }
    }

    /// <summary>While set the body takes no motion from forces and its velocity is zero.</summary>
    public bool Kinematic
    {
        get => _kinematic;
        set
        {
            Owner.Host?.Trace.Kinematic(Owner, value);
            _kinematic = value;
            if (value) { Velocity = Vector2.Zero; YawRate = 0; }
        }
    }

    /// <summary>Speed in metres per second.</summary>
    public float Speed => Velocity.Length();

    /// <summary>Sets drag while authoring, without a trace line.</summary>
    public void SetDragWhileAuthoring(float drag) => _drag = drag;

    /// <summary>Set by the physics step when the body was pushed out of a solid collider this step.</summary>
    public bool Blocked { get; internal set; }

    // the face of the wall last pressed against and how long ago: a bus crawling along a wall only
    // touches it now and then, and keeps turning along it in between
    internal Vector2 WallNormal;
    internal float WallAge = float.MaxValue;

    internal protected override void HandleEnabled() => Owner.Host?.Physics.Register(this);

    internal protected override void HandleDisabled() => Owner.Host?.Physics.Unregister(this);

    internal protected override void HandleDestroyed() => Owner.Host?.Physics.Unregister(this);
}
