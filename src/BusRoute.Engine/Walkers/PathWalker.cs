using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Walkers;

/// <summary>Moves its object along authored points at its movement speed.</summary>
public sealed class PathWalker : Behaviour
{
    private float _speed;

    /// <summary>The points of the path in world space, in walking order.</summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>Movement speed in metres per second; 0 stands still.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            Owner.Host?.Trace.WalkSpeed(Owner, value);
            _speed = value;
        }
    }
}
