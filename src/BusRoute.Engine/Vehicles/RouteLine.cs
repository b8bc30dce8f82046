using System.Numerics;
using System.Runtime.CompilerServices;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Vehicles;

/// <summary>The centre line of a level's route in world space, in driving order; the autopilot follows it.</summary>
public sealed class RouteLine : Component
{
    /// <summary>Points of the line in world space (Y is the road height).</summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>Suggested cruising speed along this route in metres per second.</summary>
    public float CruiseSpeed { get; set; } = 9f;

    /// <summary>Metres of carriageway to the left of the line, kerb to line (the autopilot swings out into it at a
    /// tight corner); the default is a two-lane street of 3.5 m lanes driven in its right lane.</summary>
    public float RoomLeft { get; set; } = 5.25f;

    /// <summary>Metres of carriageway to the right of the line, line to kerb.</summary>
    public float RoomRight { get; set; } = 1.75f;

    private static readonly ConditionalWeakTable<EngineHost, List<RouteLine>> s_live = new();

    /// <summary>The route lines live in a host's scenes, found without walking the scene.</summary>
    internal static List<RouteLine> Live(EngineHost host) => s_live.GetValue(host, static _ => new List<RouteLine>());

    internal protected override void HandleEnabled()
    {
        if (Owner.Host is { } host && !Live(host).Contains(this)) Live(host).Add(this);
    }

    internal protected override void HandleDisabled()
    {
        if (Owner.Host is { } host) Live(host).Remove(this);
    }

    internal protected override void HandleDestroyed() => HandleDisabled();

    /// <summary>The distance along a line of the point on it nearest to a place, and how far off it the place is.</summary>
    public static (float Along, float Off) Nearest(List<Vector3> points, Vector2 p)
    {
        float best = float.MaxValue, along = 0, s = 0;
        for (int i = 0; i < points.Count - 1; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var ab = new Vector2(points[i + 1].X, points[i + 1].Z) - a;
            float len = ab.Length();
            float f = len > 1e-5f ? Math.Clamp(Vector2.Dot(p - a, ab) / (len * len), 0f, 1f) : 0f;
            float d = Vector2.Distance(a + ab * f, p);
            if (d < best) (best, along) = (d, s + f * len);
            s += len;
        }
        return (along, best);
    }
}
