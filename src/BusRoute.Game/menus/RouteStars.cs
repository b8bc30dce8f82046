using BusRoute.Game.Judge;

namespace BusRoute.Game.Menus;

/// <summary>Shows on each route button the stars of the best drive of that route: the button's row of
/// three stars comes on once the route has stars stored, lit up to their number.</summary>
public sealed class RouteStars : Script
{
    /// <summary>One row per route in route order (level 0 first), each with three star images as children.</summary>
    public SceneObject[] Rows = [];

    private static readonly Rgba Lit = new(28, 32, 48), Unlit = new(28, 32, 48, 64);

    public override void Start()
    {
        for (int level = 0; level < Rows.Length; level++)
        {
            if (Rows[level] is not { } row) continue;
            int stars = Math.Clamp(Host.Settings.GetInt(DriveScore.StarsKey(level)), 0, 3);
            if (stars == 0) continue;
            row.SetActive(true);
            var children = row.Transform.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].Owner.GetComponent<Image>() is { } star) star.Color = i < stars ? Lit : Unlit;
        }
    }
}
