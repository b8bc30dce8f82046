/*
 * Exercises AdService in a running menu: loading, showing and closing full-screen ads, showing and
 * hiding banners, the spacing between ads, and the buttons on house ads. Most tests get a booted
 * world from Started or InMenuWithAdButtons, step it past the load delay, make requests and
 * compare the trace lines from AdLines with the service's state. An interstitial follows a fixed
 * order: let it load, show it, wait about 3 s until its close button is usable, then close it.
 * Game time is held while it is open, so these waits do not count as play.
 */
using BusRoute.Engine.Ads;
using BusRoute.Engine.Input;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Scenes;
using BusRoute.Game.Ads;
using System.Numerics;
using BusRoute.Game.Tests.Menus;

namespace BusRoute.Game.Tests.Ads;

public class AdServiceTests
{
    private static (MenuWorld World, AdService Ads) Started(Func<string, bool>? fails = null)
    {
        var w = new MenuWorld();
        // The failure rule is set before the boot, because the menu's start-up begins the loads.
        AdService.Options(w.Host).Fails = fails;
        w.Boot("Mainmenue");
        return (w, AdService.Obtain(w.Host));
    }

    [Fact]
    public void Two_interstitial_requests_close_together_show_one_and_each_asks_for_a_fresh_one()
    {
        var (w, ads) = Started();
        // The load delay has to pass first, or the first request would be answered notLoaded as
        // well.
        w.StepSeconds(1.1);
        var first = ads.Interstitial;
        w.ClearTrace();
        ads.ShowInterstitial();
        var second = ads.Interstitial;
        ads.ShowInterstitial();
        Assert.Equal(["showInterstitial shown", "showInterstitial notLoaded"], w.AdLines());
        Assert.NotSame(first, second);
        // Even the refused request drops the ad that was still loading and asks for another, so a
        // caller should not keep a reference to Interstitial across a request.
        Assert.NotSame(second, ads.Interstitial);
        Assert.Equal(AdLoadState.Loading, ads.Interstitial!.State);
    }

    [Fact]
    public void An_open_interstitial_holds_game_time_until_its_close_button_is_usable_and_pressed()
    {
        var (w, ads) = Started();
        w.StepSeconds(1.1);
        ads.ShowInterstitial();
        double t = w.Host.Clock.Time;
        // Closing this early is ignored without an error; the ad simply stays open.
        ads.CloseInterstitial();
        Assert.True(ads.InterstitialOpen, "the close button waits for its countdown");
        w.StepSeconds(2.9);
        Assert.False(ads.CloseUsable);
        w.StepSeconds(0.2);
        Assert.True(ads.CloseUsable);
        // The countdown ran for 3 s while the game clock stood still, so it cannot be measured in
        // game time.
        Assert.Equal(t, w.Host.Clock.Time);
        ads.CloseInterstitial();
        Assert.False(ads.InterstitialOpen);
        w.Step();
        Assert.True(w.Host.Clock.Time > t);
    }

    [Fact]
    public void An_open_interstitial_takes_every_key_and_escape_closes_it_without_reaching_the_menu()
    {
        var (w, ads) = Started();
        // The shortcut makes Escape press Exit, so a key press that leaks past the ad shows up as
        // an open exit panel.
        w.Find("/Canvas/Exit").AddComponent(new KeyShortcut { Key = Key.Escape });
        w.StepSeconds(1.1);
        ads.ShowInterstitial();
        w.Key(Key.Escape);
        Assert.True(ads.InterstitialOpen, "the close button is still counting down");
        w.StepSeconds(3.1);
        // One press may do one thing only: if the menu also saw it, closing the ad would open the
        // exit panel in the same step.
        w.Key(Key.Escape);
        Assert.False(ads.InterstitialOpen);
        Assert.False(w.Find("/ExitPanel").ActiveSelf, "the press that closed the ad opens no exit panel");
        w.Key(Key.Escape);
        Assert.True(w.Find("/ExitPanel").ActiveSelf, "with the ad closed, Esc reaches the menu again");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_on_the_close_button_closes_the_interstitial_once_usable(bool withinOneFrame)
    {
        var (w, ads) = Started();
        w.StepSeconds(1.1);
        ads.ShowInterstitial();
        var close = w.Host.AdScreen.CloseButton;
        var input = w.Host.Input;
        input.Mouse = new(close.X + close.W / 2, close.Y + close.H / 2);
        // The pointer is already on the button, so only the countdown can be keeping the ad open
        // here.
        Click(w, withinOneFrame);
        Assert.True(ads.InterstitialOpen, "the close button is still counting down");
        w.StepSeconds(3.1);
        input.Mouse = new(640, 360);
        Click(w, withinOneFrame);
        Assert.True(ads.InterstitialOpen, "a click beside the close button closes nothing");
        input.Mouse = new(close.X + close.W / 2, close.Y + close.H / 2);
        Click(w, withinOneFrame);
        Assert.False(ads.InterstitialOpen);
        Assert.False(w.Host.Clock.Held);
    }

    /// <summary>
    /// Presses and releases the pointer where it stands. With withinOneFrame both happen before a
    /// step, so the click is noticed only if input keeps a press that has already ended by the time
    /// the frame runs.
    /// </summary>
    private static void Click(MenuWorld w, bool withinOneFrame)
    {
        w.Host.Input.PressPointer();
        if (!withinOneFrame) w.Step();
        w.Host.Input.ReleasePointer();
        w.Step();
    }

    [Fact]
    public void An_interstitial_requested_before_the_start_shows_nothing()
    {
        // Without the ads object in the menu no start-up runs, so no slot exists and the request
        // ends as noSlot.
        var w = new MenuWorld().Scene("Mainmenue", s => MenuWorld.MainMenu(s, withAds: false)).Boot("Mainmenue");
        w.ClearTrace();
        AdPlacement.ShowInterstitial(w.Host);
        Assert.Equal(["showInterstitial noSlot"], w.AdLines());
    }

    [Fact]
    public void A_failed_load_leaves_its_slot_empty_and_the_game_carries_on()
    {
        var (w, ads) = Started(unit => unit is "adaptive" or "interstitial");
        w.StepSeconds(1.5);
        var banner = ads.Slot(BannerSlot.Adaptive)!;
        // Visible records that the banner was asked for, while Showing also needs a loaded ad. A
        // failed load therefore leaves the first true and the second false.
        Assert.True(banner.Visible);
        Assert.False(banner.Showing);
        Assert.Null(banner.Creative);
        w.ClearTrace();
        ads.ShowInterstitial();
        Assert.Equal(["showInterstitial notLoaded"], w.AdLines());
        Assert.False(ads.InterstitialOpen);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_hidden_slot_stays_hidden_when_its_ad_arrives_later()
    {
        var (w, ads) = Started();
        // The menu has already asked for this banner, and its ad is still on the way when it is
        // hidden. The load goes on to finish, but must not bring the banner back.
        ads.HideBanner(BannerSlot.Adaptive);
        w.StepSeconds(1);
        Assert.True(ads.Slot(BannerSlot.Adaptive)!.Loaded);
        Assert.False(ads.Slot(BannerSlot.Adaptive)!.Showing);
    }

    [Fact]
    public void Ads_switched_off_later_in_the_run_stop_show_requests_but_not_hides()
    {
        var (w, ads) = Started();
        // The setting changes after the service has started, so it has to be read at the time of a
        // request. Hiding still works, otherwise a banner already on screen could not be removed.
        w.Host.Settings.SetInt("RemoveAds", 1);
        w.ClearTrace();
        ads.ShowBanner(BannerSlot.Small);
        ads.ShowInterstitial();
        ads.HideBanner(BannerSlot.Adaptive);
        Assert.Equal(["showBanner small adsOff", "showInterstitial adsOff", "hideBanner adaptive hidden"], w.AdLines());
    }

    [Fact]
    public void A_service_destroyed_under_an_open_interstitial_releases_the_game()
    {
        var (w, ads) = Started();
        w.StepSeconds(1.1);
        ads.ShowInterstitial();
        // Nobody closes the ad here, so the service's own teardown must let go of the clock, or
        // the game would stay frozen.
        w.Host.Destroy(ads.Owner);
        w.Step();
        Assert.False(w.Host.Clock.Held);
    }

    [Fact]
    public void A_panel_that_goes_away_hides_the_rectangle_even_when_another_panel_asked_for_it()
    {
        var w = new MenuWorld().Scene("Game", s =>
        {
            foreach (var name in new[] { "Result", "Fail" })
            {
                var panel = s.Add(new SceneObject(name));
                panel.AddComponent(new PanelsAdsOnOff());
                // Panels start inactive, so the SetActive calls below are real changes that
                // trigger their ad requests.
                panel.SetActiveWhileAuthoring(false);
            }
        }).Boot("Mainmenue");
        // The menu is booted first because its start-up creates the slots; the panels in this
        // scene would otherwise find none.
        w.Host.Scenes.LoadScene("Game");
        w.Step();
        var ads = AdService.Obtain(w.Host);
        w.Find("/Result").SetActive(true);
        w.Find("/Fail").SetActive(true);
        Assert.True(ads.Slot(BannerSlot.Rectangle)!.Visible);
        // Requests are not counted per panel: Fail going away hides the rectangle although Result
        // is still active.
        w.Find("/Fail").SetActive(false);
        Assert.False(ads.Slot(BannerSlot.Rectangle)!.Visible);

        w.Find("/Fail").SetActive(true);
        w.ClearTrace();
        w.Host.Scenes.LoadScene("Mainmenue");
        w.Step();
        Assert.False(ads.Slot(BannerSlot.Rectangle)!.Visible);
        // Both panels are active when the scene is left, so each sends its own hide. The second
        // finds the rectangle already hidden and is still traced as hidden.
        Assert.Equal(["hideBanner rectangle hidden", "hideBanner rectangle hidden"], w.AdLines());
    }

    /// <summary>
    /// Play is counted in game time. In the stopped panel case 120 + 70 = 190 s pass in all, yet
    /// only 120 count towards the 180 needed, so the request is refused.
    /// </summary>
    public static TheoryData<string, float, float, float, string> CapCases => new()
    {
        // case, seconds of play after the last ad closed, seconds on a stopped panel, quiet spell, result
        { "under three minutes of play", 170, 0, 60, "notLoaded" },
        { "three minutes of play", 182, 0, 60, "shown" },
        { "time on a stopped panel is not play", 120, 70, 60, "notLoaded" },
        { "within the quiet minute", 50, 0, 60, "notLoaded" },
        { "after the quiet minute, with no play spacing", 62, 0, 60, "shown" },
    };

    [Theory]
    [MemberData(nameof(CapCases))]
    public void A_full_screen_ad_after_the_last_waits_for_three_minutes_of_play_and_a_quiet_minute(
        string name, float play, float stopped, float quiet, string result)
    {
        var (w, ads) = Started();
        // The case name is also a switch: the words "no play spacing" turn the three-minute rule
        // off. Rewording that case would leave the rule on, and 62 s of play would then be
        // refused.
        if (name.Contains("no play spacing")) AdService.Options(w.Host).PlaySecondsBetweenInterstitials = 0;
        AdService.Options(w.Host).QuietSecondsAfterInterstitial = quiet;
        w.StepSeconds(1.1);
        ads.ShowInterstitial();
        w.StepSeconds(3.1);
        ads.CloseInterstitial();
        // A time scale of zero stands for the stopped panel: steps go by, but no play time builds
        // up.
        w.Host.Clock.TimeScale = 0;
        w.StepSeconds(stopped);
        w.Host.Clock.TimeScale = 1;
        w.StepSeconds(play);
        // The next ad has to be loaded already, so that a notLoaded result below comes from the
        // spacing rules and not from a slow load.
        Assert.Equal(AdLoadState.Loaded, ads.Interstitial!.State);
        var loaded = ads.Interstitial;
        w.ClearTrace();
        ads.ShowInterstitial();
        Assert.Equal(["showInterstitial " + result], w.AdLines());
        Assert.Equal(result == "shown", ads.InterstitialOpen);
        // The request uses up the loaded ad whether it was shown or refused, and a new one takes
        // its place.
        Assert.NotSame(loaded, ads.Interstitial);
    }

    /// <summary>
    /// Boots the menu with a HouseAdLinks object added, so that house ads have working buttons, and
    /// an empty scene for them to open.
    /// </summary>
    private static (MenuWorld World, AdService Ads) InMenuWithAdButtons()
    {
        var w = new MenuWorld().Scene("Mainmenue", s =>
        {
            MenuWorld.MainMenu(s);
            s.Add(new SceneObject("HouseAds")).AddComponent(new HouseAdLinks());
        }).Scene("LevelSelection", _ => { }).Boot("Mainmenue");
        return (w, AdService.Obtain(w.Host));
    }

    [Fact]
    public void In_a_menu_the_play_button_of_a_full_screen_ad_closes_it_at_once_and_opens_what_it_advertises()
    {
        var (w, ads) = InMenuWithAdButtons();
        w.StepSeconds(1.1);
        ads.ShowInterstitial();
        Assert.Equal("missions", ads.OpenInterstitial!.Id);
        var pill = HouseAdButtons.InterstitialPill(w.Host.AdScreen.Canvas);
        w.Host.Input.Mouse = new(pill.X + pill.W / 2, pill.Y + pill.H / 2);
        // Click steps one frame, which is far less than the 3 s countdown, so the close button
        // could not have closed the ad.
        Click(w, withinOneFrame: false);
        Assert.False(ads.InterstitialOpen, "the ad's own button does not wait for the close countdown");
        Assert.False(w.Host.Clock.Held);
        // The ad closes first and the advertised scene becomes active with the following step.
        w.Step();
        Assert.Equal("LevelSelection", w.Active.Name);
    }

    [Fact]
    public void In_a_menu_a_banner_opens_what_it_advertises_and_in_a_level_it_has_no_button()
    {
        var (w, ads) = InMenuWithAdButtons();
        w.StepSeconds(1);
        var banner = ads.Slot(BannerSlot.Adaptive)!;
        Assert.True(HouseAdButtons.Has(w.Host, banner.Creative));
        Assert.True(ads.PressBannerButton(BannerSlot.Adaptive));
        w.Step();
        Assert.Equal("Levelselection", w.Active.Name);

        w.Host.Scenes.LoadScene("Game");
        w.Step();
        ads.ShowBanner(BannerSlot.Small);
        Assert.False(HouseAdButtons.Has(w.Host, ads.Slot(BannerSlot.Small)!.Creative));
        Assert.False(ads.PressBannerButton(BannerSlot.Small));
        // No interstitial has been shown earlier in this run, so the spacing rules do not stand in
        // the way.
        ads.ShowInterstitial();
        Assert.True(ads.InterstitialOpen);
        // The press reports false and changes nothing, so a caller can tell that the ad had no
        // button to act on.
        Assert.False(ads.PressInterstitialButton());
        Assert.True(ads.InterstitialOpen, "in a level the ad only closes by its close button");
        w.Step();
        Assert.Equal("Game", w.Active.Name);
    }
}
