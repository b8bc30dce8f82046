using BusRoute.Engine.Ads;

namespace BusRoute.Game.Ads;

/// <summary>Gives the house ads of a menu their play button: each opens the screen of what it
/// advertises. Levels carry no such script, so their ads have no button.</summary>
public sealed class HouseAdLinks : Script
{
    /// <summary>Screens of this scene on the way into a level (the ad wait, the loading screen): while
    /// one is up, the ads have no button, so a press cannot pull the player away half-way.</summary>
    public SceneObject[] Busy = [];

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
        buttons.OfferWhile(scene, Idle);
    }

    private bool Idle()
    {
        for (int i = 0; i < Busy.Length; i++)
            if (Busy[i] is { ActiveInHierarchy: true }) return false;
        return true;
    }

    private void Open(string scene)
    {
        // already there: the ad has brought the player where it points
        if (Host.Scenes.Active?.Name == scene) return;
        Host.Scenes.LoadScene(scene);
    }
}
