using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Vehicles;

/// <summary>The centre line of a level's route in world space, in driving order; the autopilot follows it.</summary>
public sealed class RouteLine : Component
{
    /// <summary>Points of the line in world space (Y is the road height).</summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>Suggested cruising speed along this route in metres per second.</summary>
    public float CruiseSpeed { get; set; } = 9f;
}
