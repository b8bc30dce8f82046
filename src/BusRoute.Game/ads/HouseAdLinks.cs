using BusRoute.Engine.Ads;

namespace BusRoute.Game.Ads;

/// <summary>Gives the house ads of a menu their play button: each opens the screen of what it
/// advertises. Levels carry no such script, so their ads have no button.</summary>
public sealed class HouseAdLinks : Script
{
    // creative id -> the scene it advertises
    private static readonly (string Ad, string Scene)[] Opens =
    [
        ("routes", "Levelselection"),
        ("stops", "Levelselection"),
        ("level10", "Levelselection"),
        ("missions", "LevelSelection"),
        ("checkpost", "LevelSelection"),
    ];

    public override void Start()
    {
        var buttons = HouseAdButtons.Of(Host);
        var scene = Owner.Scene!;
        foreach (var (ad, target) in Opens)
            buttons.Offer(scene, ad, () => Open(target));
    }

    private void Open(string scene)
    {
        // already there: the ad has brought the player where it points
        if (Host.Scenes.Active?.Name == scene) return;
        Host.Scenes.LoadScene(scene);
    }
}
