using BusRoute.Game.Mission;

namespace BusRoute.Game.Judge;

/// <summary>A finished mission's stars, from the share of its time still left when it was finished
/// (the fireworks go up), shown lit on the complete panel when it opens.</summary>
/// <remarks>The countdown runs on after the finish, as the mission's manager has it; the stars keep
/// the time of the finish itself.</remarks>
public sealed class MissionStars : Script
{
    /// <summary>The mission's manager, whose countdown and level times are read.</summary>
    public Gamemanager? manager;

    /// <summary>What goes up at the finish, and the panel that shows the stars.</summary>
    public SceneObject? fireworks;
    public SceneObject? complete;

    /// <summary>The three stars.</summary>
    public Image[] stars = Array.Empty<Image>();

    private static readonly Rgba Lit = new(255, 200, 58), Unlit = new(255, 255, 255, 46);
    private bool _shown;

    /// <summary>Seconds left on the countdown at the finish, or null before it.</summary>
    public float? TimeLeft { get; private set; }

    /// <summary>The stars earned (0 before the finish).</summary>
    public int Stars { get; private set; }

    public override void Update()
    {
        if (manager is null) return;
        if (TimeLeft is null && fireworks is { ActiveInHierarchy: true })
        {
            TimeLeft = MathF.Max(0, manager.RemainingTime);
            var times = manager.levelTime;
            int level = LevelSelection.LevelNo;
            float given = times is not null && level >= 0 && level < times.Length ? times[level] : 0;
            Stars = DriveScore.MissionStars(TimeLeft.Value, given);
        }
        if (_shown || TimeLeft is null || complete is not { ActiveInHierarchy: true }) return;
        _shown = true;
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } star) star.Color = i < Stars ? Lit : Unlit;
    }
}
