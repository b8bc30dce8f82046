namespace BusRoute.Engine.Traffic;

/// <summary>How busy the town's streets are: how many cars drive around the bus.</summary>
public enum TrafficDensity
{
    /// <summary>No cars at all: the streets as the levels were first made.</summary>
    Off,
    Low,
    Normal,
    High,
}

/// <summary>The densities by their command-line and options names.</summary>
public static class TrafficDensities
{
    /// <summary>The names, lower case, in order: off, low, normal, high.</summary>
    public static readonly string[] Names = ["off", "low", "normal", "high"];

    /// <summary>The density of a name (any case), or false.</summary>
    public static bool TryParse(string? text, out TrafficDensity density)
    {
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], text?.Trim(), StringComparison.OrdinalIgnoreCase)) { density = (TrafficDensity)i; return true; }
        density = TrafficDensity.Normal;
        return false;
    }

    /// <summary>The lower-case name of a density.</summary>
    public static string Name(this TrafficDensity density)
        => (uint)density < (uint)Names.Length ? Names[(int)density] : "normal";

    /// <summary>Cars kept around the bus at a density, on a street of average size.</summary>
    public static int Cars(this TrafficDensity density) => density switch
    {
        TrafficDensity.Off => 0,
        TrafficDensity.Low => 12,
        TrafficDensity.Normal => 34,
        _ => 40,
    };
}
