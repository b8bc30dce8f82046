namespace BusRoute.Game.Look;

/// <summary>What a bus on this level shows on its destination displays: the route's number and the
/// name of its last stop. Put on a level's root; the bus reads the one of the active level.</summary>
public sealed class RouteSign : Component
{
    /// <summary>The route's number as shown ("4", "M2").</summary>
    public string Number { get; set; } = "";

    /// <summary>Where the route ends ("Harbour Quay").</summary>
    public string Destination { get; set; } = "";
}
