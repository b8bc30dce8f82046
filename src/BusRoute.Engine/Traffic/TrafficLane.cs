using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Traffic;

/// <summary>One lane of the town's lane graph: a line that cars drive in its direction, and the lanes it
/// leads into. The route builder makes them as children of a <see cref="TrafficNetwork"/>.</summary>
public sealed class TrafficLane : Component
{
    /// <summary>The lane's line in world space, in driving order.</summary>
    public List<Vector3> Points { get; set; } = new();

    /// <summary>The lanes a car may take at this lane's end, by their place among the network's lanes.</summary>
    public List<int> Next { get; set; } = new();

    /// <summary>Cruising speed on the lane, in metres a second.</summary>
    public float Speed { get; set; } = 11f;

    /// <summary>A car entering this lane gives way to the traffic that has priority at <see cref="Junction"/>.</summary>
    public bool GiveWay { get; set; }

    /// <summary>Where the lane meets the traffic it gives way to (the middle of its junction).</summary>
    public Vector3 Junction { get; set; }

    /// <summary>A lane on through a junction on the road with the way: its cars let out a car that has waited
    /// long to come in from a side street. <see cref="Junction"/> is that junction's middle.</summary>
    public bool Through { get; set; }

    /// <summary>Which way a car on this lane turns: -1 left, 0 on, 1 right (its indicators show it).</summary>
    public int Turn { get; set; }

    /// <summary>The traffic light at the lane's end, by its place among the network's lights; -1 for none.</summary>
    public int Signal { get; set; } = -1;

    /// <summary>The light's phase in which this lane has green.</summary>
    public int Phase { get; set; }

    /// <summary>A lane without a next one that ends in a building or a yard: its cars drive in and are gone.</summary>
    public bool Sink { get; set; }

    /// <summary>The lane beside this one the other way, by its place among the network's lanes (-1 for none):
    /// where something stands in the road, this lane's cars turn round onto it short of the obstacle.</summary>
    public int Opposite { get; set; } = -1;

    /// <summary>Whether new cars may enter the town on this lane (out of the player's sight).</summary>
    public bool Spawn { get; set; } = true;
}
