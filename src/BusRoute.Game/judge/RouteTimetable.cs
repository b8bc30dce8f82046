namespace BusRoute.Game.Judge;

/// <summary>A route's timetable, as the route builder wrote it: the stops in order and then the end,
/// each with its name on the board, where it stands and when the bus is due there (seconds of driving
/// after the start).</summary>
public sealed class RouteTimetable : Script
{
    public string[] stops = Array.Empty<string>();
    public Vector3[] places = Array.Empty<Vector3>();
    public float[] times = Array.Empty<float>();

    /// <summary>The timetable of the level that is switched on, if it has one.</summary>
    public static RouteTimetable? Active(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<RouteTimetable>() is { } t) return t;
        return null;
    }
}
