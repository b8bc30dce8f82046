namespace BusRoute.Engine.Judging;

/// <summary>Something that went wrong on a drive and costs the driver points.</summary>
public enum IncidentKind
{
    /// <summary>The bus ran into something solid that does not move: a wall, a barrier, a parked car.</summary>
    Wall,
    /// <summary>A wheel went up a kerb onto the pavement.</summary>
    Kerb,
    /// <summary>The bus touched a car of the town's traffic.</summary>
    Car,
    /// <summary>The bus touched a pedestrian.</summary>
    Pedestrian,
    /// <summary>The bus crossed a stop line at red.</summary>
    RedLight,
    /// <summary>The passengers were thrown about: a sudden change of acceleration.</summary>
    Jolt,
}
