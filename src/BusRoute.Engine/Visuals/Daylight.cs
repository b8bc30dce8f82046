using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Visuals;

/// <summary>The times of day a level can be played in.</summary>
public enum TimeOfDay { Noon, Morning, Afternoon, Dusk }

/// <summary>The light a level is played in: put on a level's root, it sets the sky, the sun, the fog and
/// the street lamps while that level is active. Without one the town stands in the noon light.</summary>
/// <remarks>When several are active the one last in the scene's order wins, so a level's own light
/// overrides one set for the whole scene.</remarks>
public sealed class Daylight : Component
{
    /// <summary>The time of day of the level.</summary>
    public TimeOfDay Time { get; set; } = TimeOfDay.Noon;

    /// <summary>Whether lamps, lit windows and the bus's headlights are on.</summary>
    public bool LampsOn => Time == TimeOfDay.Dusk;

    /// <summary>The light of the scene now: the last active one, or null for the plain noon light.</summary>
    public static Daylight? Current(Scene? scene)
    {
        if (scene is null) return null;
        Daylight? found = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) found = Last(roots[i], found);
        return found;
    }

    private static Daylight? Last(SceneObject o, Daylight? found)
    {
        if (!o.ActiveInHierarchy) return found;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Daylight d && !d.Destroyed) found = d;
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) found = Last(ch[i].Owner, found);
        return found;
    }
}
