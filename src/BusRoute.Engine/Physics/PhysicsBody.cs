using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Physics;

/// <summary>A body that moves in the ground plane: velocity, yaw rate, linear drag and a kinematic flag.</summary>
public sealed class PhysicsBody : Component
{
    private float _drag;
    private bool _kinematic;
    private Vector2 _velocity, _heldVelocity;
    private float _yawRate, _heldYawRate;

    /// <summary>Velocity in the ground plane (X, Z) in metres per second.</summary>
    /// <remarks>Zero while the body is kinematic; a value set then is the velocity it moves off with
    /// once released, so setting zero releases it at rest.</remarks>
    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            if (_kinematic) _heldVelocity = value;
            else _velocity = value;
        }
    }

    /// <summary>Turn rate about the vertical axis in radians per second (positive turns toward +X);
    /// held like <see cref="Velocity"/> while the body is kinematic.</summary>
    public float YawRate
    {
        get => _yawRate;
        set
        {
            if (_kinematic) _heldYawRate = value;
            else _yawRate = value;
        }
    }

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
    /// <remarks>The motion it had is held, not lost: released, the body moves off as it was moving, so a
    /// bus paused at 20 km/h drives on at 20 km/h. A hold that wants the body back at rest sets
    /// <see cref="Velocity"/> to zero (or calls <see cref="Stop"/>) before or after releasing it.</remarks>
    public bool Kinematic
    {
        get => _kinematic;
        set
        {
            Owner.Host?.Trace.Kinematic(Owner, value);
            if (value == _kinematic) return;
            _kinematic = value;
            if (value)
            {
                (_heldVelocity, _heldYawRate) = (_velocity, _yawRate);
                (_velocity, _yawRate) = (Vector2.Zero, 0);
            }
            else
            {
                (_velocity, _yawRate) = (_heldVelocity, _heldYawRate);
                (_heldVelocity, _heldYawRate) = (Vector2.Zero, 0);
            }
        }
    }

    /// <summary>Takes all motion out of the body, the held motion of a kinematic body too.</summary>
    public void Stop()
    {
        (_velocity, _yawRate) = (Vector2.Zero, 0);
        (_heldVelocity, _heldYawRate) = (Vector2.Zero, 0);
    }

    /// <summary>Speed in metres per second.</summary>
    public float Speed => Velocity.Length();

    /// <summary>Sets drag while authoring, without a trace line.</summary>
    public void SetDragWhileAuthoring(float drag) => _drag = drag;

    /// <summary>How many times the body has been put somewhere else (see <see cref="PhysicsWorld.Teleport"/>):
    /// a camera that follows it cuts to the new place instead of flying there.</summary>
    public int Teleports { get; internal set; }

    /// <summary>Set by the physics step when the body was pushed out of a solid collider this step.</summary>
    public bool Blocked { get; internal set; }

    /// <summary>Set with <see cref="Blocked"/> when what pushed the body out was a static solid (a wall),
    /// not another moving body.</summary>
    public bool BlockedByStatic { get; internal set; }

    /// <summary>The fastest the body was moving into what blocked it this step, in metres per second.</summary>
    public float ImpactSpeed { get; internal set; }

    // the face of the wall last pressed against and how long ago: a bus crawling along a wall only
    // touches it now and then, and keeps turning along it in between
    internal Vector2 WallNormal;
    internal float WallAge = float.MaxValue;

    // the colliders that move with the body (all of them, and the solid ones), as the physics last found
    // them, and the scene's shape and the physics' registrations they were found at
    internal readonly List<Collider> Attached = new(8), SolidAttached = new(8);
    internal Scene? AttachedIn;
    internal int AttachedLayout, AttachedRegistrations = -1;

    internal protected override void HandleEnabled() => Owner.Host?.Physics.Register(this);

    internal protected override void HandleDisabled() => Owner.Host?.Physics.Unregister(this);

    internal protected override void HandleDestroyed() => Owner.Host?.Physics.Unregister(this);
}
