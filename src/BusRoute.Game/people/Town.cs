using BusRoute.Engine;

namespace BusRoute.Game.People;

/// <summary>What the people of the town grow from: the run's town seed.</summary>
internal static class Town
{
    /// <summary>The seed of the town the host runs.</summary>
    public static int Seed(EngineHost host) => 1;
}
