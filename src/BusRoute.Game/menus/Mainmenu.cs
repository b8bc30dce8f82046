#pragma warning disable IDE1006 // the menu's operations keep the names its buttons are bound to
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.Core;

namespace BusRoute.Game.Menus;

/// <summary>The bus game's main menu: play, sound off and on, the exit confirmation and three web pages.</summary>
public class Mainmenu : Script
{
    /// <summary>The exit confirmation panel.</summary>
    public SceneObject? panneeel;

    /// <summary>The privacy policy page.</summary>
    public string privacyPolicyAddress = "";

    /// <summary>The page listing our other games.</summary>
    public string moreGamesAddress = "";

    /// <summary>This game's page, where players rate it.</summary>
    public string rateAddress = "";

    public override void Start()
    {
        Clock.TimeScale = 1;
        if (Host.Settings.GetInt(SettingsKeys.Sound) == 0) Host.Audio.MasterVolume = 0;
        if (Host.Settings.GetInt(SettingsKeys.Sound) == 1) Host.Audio.MasterVolume = 1;
        AdPlacement.ShowBanner(Host, BannerSlot.Adaptive);
    }

    public void play1() => Host.Scenes.LoadScene("Levelselection");

    public void exitbutton()
    {
        Need(panneeel).SetActive(true);
        AdPlacement.ShowBanner(Host, BannerSlot.Rectangle);
    }

    public void No()
    {
        Need(panneeel).SetActive(false);
        AdPlacement.HideBanner(Host, BannerSlot.Rectangle);
    }

    public void yes() => Host.Quit();

    public void privay() => Host.OpenLink(privacyPolicyAddress);

    public void moregame() => Host.OpenLink(moreGamesAddress);

    public void rateus() => Host.OpenLink(rateAddress);

    public void musicoff()
    {
        Host.Settings.SetInt(SettingsKeys.Sound, 0);
        Host.Audio.MasterVolume = 0;
    }

    public void musicon()
    {
        Host.Settings.SetInt(SettingsKeys.Sound, 1);
        Host.Audio.MasterVolume = 1;
    }
}
