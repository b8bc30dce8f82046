using System.Numerics;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Game.Routes;

/// <summary>Which side of the road, looking along the route.</summary>
internal enum Side { Right, Left }

/// <summary>A stop along the route: where, the tags of its zones (one zone a tag, all on the same spot,
/// set off in this order), and which side the shelter stands; its name on the board, if written, and the
/// time the timetable gives it (seconds after the start), if written.</summary>
internal sealed record StopPlan(float At, IReadOnlyList<Scalar> Tags, Side Side, int Waiting, Node Source)
{
    public string? Name { get; init; }
    public float? Time { get; set; }
}

/// <summary>A side street leaving the route; with a fail kind it is a wrong turn guarded by a fail zone.</summary>
internal sealed record SideStreetPlan(float At, Side Side, float Length, string? FailKind, Node Source, bool Traffic = true);

/// <summary>Traffic lights at a junction: seconds of green of each phase (the main road first), amber, red all
/// round between phases, and where in its cycle the plan starts.</summary>
internal sealed record LightPlan(float At, float[] Green, float Amber, float AllRed, float Offset, Node Source);

/// <summary>A stretch of the route where no car drives (the depot, a yard).</summary>
internal sealed record QuietPlan(float From, float To, Node Source);

/// <summary>A group of guide arrows covering a stretch of the route.</summary>
internal sealed record ArrowGroupPlan(float From, float To, Node Source);

/// <summary>A zebra crossing across the route.</summary>
internal sealed record CrossingPlan(float At, Node Source);

/// <summary>A route as written: the compact description the builder expands into a street.</summary>
internal sealed class RoutePlan
{
    public required Map Source { get; init; }
    public List<Vector2> Points { get; } = new();
    public int Lanes { get; set; } = 2;
    public float LaneWidth { get; set; } = 3.5f;
    public float Sidewalk { get; set; } = 3f;
    public float Start { get; set; } = 6f;
    public float CruiseSpeed { get; set; } = 9f;
    public int Seed { get; set; } = 1;
    public float Scenery { get; set; } = 0.7f;
    public List<StopPlan> Stops { get; } = new();
    public float? EndAt { get; set; }
    public string EndTag { get; set; } = "";
    public Node? EndTagNode { get; set; }
    public List<SideStreetPlan> Streets { get; } = new();
    public List<ArrowGroupPlan> Arrows { get; } = new();

    /// <summary>The time the timetable gives the route's end, seconds after the start, if written.</summary>
    public float? EndTime { get; set; }
    public List<CrossingPlan> Crossings { get; } = new();
    public List<LightPlan> Lights { get; } = new();
    public List<QuietPlan> NoTraffic { get; } = new();

    /// <summary>The part of town the route runs through, which sets its buildings, landmarks and dressing.</summary>
    public District District { get; set; } = District.Town;

    public float RoadWidth => Lanes * LaneWidth;

    /// <summary>How far right of the centre line the bus drives: the middle of the rightmost lane.</summary>
    public float DrivingOffset => Lanes <= 1 ? 0 : RoadWidth / 2 - LaneWidth / 2;

    /// <summary>How far from the route's origin a point may lie, in metres along x and z.</summary>
    public const float MaxCoordinate = 10_000;

    /// <summary>The longest route, in metres along its centre line.</summary>
    public const float MaxLength = 10_000;

    /// <summary>The shortest piece between two points, in metres: a piece of no length has no direction.</summary>
    public const float MinSegment = 1;

    public static readonly string[] Keys =
        ["points", "lanes", "laneWidth", "sidewalk", "start", "cruiseSpeed", "seed", "scenery", "stops", "end", "junctions", "fails", "arrows", "crossings", "timetable", "district", "lights", "noTraffic"];
    public static readonly string[] FailKinds = ["closed", "deadEnd", "wrongWay"];
}
