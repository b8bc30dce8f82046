#pragma warning disable IDE1006 // the screen's fields and operations keep their authored names
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.Core;

namespace BusRoute.Game.Menus;

/// <summary>The bus level selection screen and its loading sequence.</summary>
public partial class Levelselection : Script
{
    /// <summary>The loading screen, shown 2 s after a choice and kept until the level loads.</summary>
    public SceneObject? LOADINFGS;

    /// <summary>The ad-loading overlay, shown for the first 2 s after a choice.</summary>
    public SceneObject? adsloading;

    /// <summary>The level buttons; the one at index i unlocks once bus level i is completed.</summary>
    public SceneObject?[] Levelbutton = [];

    /// <summary>The loading screen's six images, shown one a second.</summary>
    public SceneObject?[] loadingimage = [];

    // Step s runs s seconds after the choice, from 2 s on one image a second; the last loads the level.
    private static readonly Step<Levelselection>[] LoadingSteps =
    [
        new(static (_, _) => { }, 2f),
        new(static (l, _) =>
        {
            AdPlacement.ShowBanner(l.Host, BannerSlot.Rectangle);
            AdPlacement.ShowInterstitial(l.Host);
            Need(l.adsloading).SetActive(false);
            Need(l.LOADINFGS).SetActive(true);
            At(l.loadingimage, 0).SetActive(true);
        }, 1f),
        new(static (l, _) => At(l.loadingimage, 1).SetActive(true), 1f),
        new(static (l, _) => At(l.loadingimage, 2).SetActive(true), 1f),
        new(static (l, _) => At(l.loadingimage, 3).SetActive(true), 1f),
        new(static (l, _) => At(l.loadingimage, 4).SetActive(true), 1f),
        new(static (l, _) =>
        {
            At(l.loadingimage, 5).SetActive(true);
            AdPlacement.HideBanner(l.Host, BannerSlot.Rectangle);
            AdPlacement.HideBanner(l.Host, BannerSlot.Adaptive);
            l.Host.Scenes.LoadScene("Game");
        }, 0f),
    ];

    public override void Start()
    {
        Clock.TimeScale = 1;
        for (int i = 0; i < Levelbutton.Length; i++)
        {
            if (Host.Settings.GetInt(SettingsKeys.Level(i)) == 1)
                At(Levelbutton, i).Require<Button>().Interactable = true;
        }
    }

    public void selectlevel(int level)
    {
        levelnum = level;
        Need(adsloading).SetActive(true);
        StartSequence(loading());
    }

    private ITimedSequence loading() => new StepSequence<Levelselection>(this, LoadingSteps);

    public void backlevel() => Host.Scenes.LoadScene("Mainmenue");
}
