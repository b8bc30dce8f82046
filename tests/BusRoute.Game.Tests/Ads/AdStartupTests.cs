/*
 * Checks what happens to ads when the menu scene starts: which calls the start-up makes and in
 * what order, how the stored RemoveAds value cuts them short, and what survives a scene change or
 * a destroyed service. The tests boot a MenuWorld, press menu buttons or load scenes, and compare
 * the ad trace with the state of the service from AdService.Obtain. Slots exist only once the
 * start-up has run on that service, so a banner request made earlier finds nothing to show.
 */
using BusRoute.Engine.Ads;
using BusRoute.Engine.Scenes;
using BusRoute.Game.Ads;
using BusRoute.Game.Menus;
using BusRoute.Game.Tests.Menus;

namespace BusRoute.Game.Tests.Ads;

/// <summary>
/// Levelselection.levelnum is static and so shared by every world in the process. xUnit does not
/// run tests of one collection in parallel, which keeps other members from changing it midway.
/// </summary>
[Collection("Level registers")]
public class AdStartupTests
{
    /// <summary>
    /// The exact trace of a first menu start. The order matters: the start-up hides all five
    /// banners before the menu shows the adaptive one, which would otherwise be hidden again.
    /// </summary>
    private static readonly string[] s_startup =
    [
        "setIdentifiers set", "start started",
        "hideBanner small hidden", "hideBanner smart hidden", "hideBanner adaptive hidden",
        "hideBanner rectangle hidden", "hideBanner smallRectangle hidden",
        "showBanner adaptive shown",
    ];

    [Fact]
    public void A_first_run_stores_ads_on_starts_the_network_and_shows_the_menu_banner()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        // The store held no value before the boot; the first run writes 0, which leaves ads on.
        Assert.Equal(0, w.Store.Values["RemoveAds"]);
        Assert.Equal(s_startup, w.AdLines());
        var ads = AdService.Obtain(w.Host);
        Assert.Equal("house-banner", ads.Slot(BannerSlot.Adaptive)!.UnitId);
        Assert.Equal("house-smart", ads.Slot(BannerSlot.Smart)!.UnitId);
        Assert.Equal("house-rect", ads.Slot(BannerSlot.SmallRectangle)!.UnitId);
        Assert.False(ads.Slot(BannerSlot.Adaptive)!.Showing, "the banner arrives after its load delay");
        w.StepSeconds(0.6);
        Assert.True(ads.Slot(BannerSlot.Adaptive)!.Showing);
        Assert.NotNull(ads.Slot(BannerSlot.Adaptive)!.Creative);
        Assert.Equal(AdLoadState.Loaded, ads.Rewarded!.State);
        Assert.Equal(AdLoadState.Loaded, ads.AppOpen!.State);
    }

    [Fact]
    public void Ads_switched_off_with_1_never_start_the_network_yet_the_level_still_loads()
    {
        var w = new MenuWorld();
        // The value must be in the store before the boot, since the start-up decides by it whether
        // to go on.
        w.Store.Values["RemoveAds"] = 1;
        w.Boot("Mainmenue");
        w.Press("/Canvas/Play");
        w.Press("/Canvas/Level1");
        w.StepSeconds(7.5);
        Assert.Equal("Game", w.Active.Name);
        var lines = w.AdLines();
        Assert.DoesNotContain(lines, l => l.StartsWith("setIdentifiers") || l.StartsWith("start"));
        // Placements in the menu and on the way to the level still make their requests, but each
        // must end without effect.
        Assert.All(lines, l => Assert.True(l.EndsWith("adsOff") || l.EndsWith("noSlot"), l));
        Assert.False(AdService.Obtain(w.Host).Started);
        Assert.Equal(1, w.Store.Values["RemoveAds"]);
    }

    [Fact]
    public void Ads_switched_off_with_2_set_the_identifiers_but_never_start()
    {
        var w = new MenuWorld();
        w.Store.Values["RemoveAds"] = 2;
        w.Boot("Mainmenue");
        // Unlike 1, a value of 2 lets the identifiers through and stops just before the start. No
        // slots are set up, and the trace has no hide lines.
        Assert.Equal(["setIdentifiers set", "showBanner adaptive adsOff"], w.AdLines());
        Assert.Equal("house-full", AdService.Obtain(w.Host).InterstitialId);
        Assert.False(AdService.Obtain(w.Host).Started);
    }

    [Fact]
    public void The_start_up_runs_once_a_run_and_hides_every_banner_again_on_each_return()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        var ads = AdService.Obtain(w.Host);
        var loadOfTheFirstStart = ads.Slot(BannerSlot.Small)!;
        ads.ShowBanner(BannerSlot.Small);
        w.Host.Scenes.LoadScene("Mainmenue");
        // LoadScene only takes effect in a later step, so clearing here still catches all that the
        // returning menu does.
        w.ClearTrace();
        w.Step(2);
        Assert.Same(ads, AdService.Obtain(w.Host));
        // The same slot object shows that the second start-up did not load its ad again. Only the
        // hides are repeated, which is why the small banner ends up invisible.
        Assert.Same(loadOfTheFirstStart, ads.Slot(BannerSlot.Small));
        Assert.Contains("start ignored", w.AdLines());
        Assert.False(ads.Slot(BannerSlot.Small)!.Visible);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_banner_shown_at_scene_start_survives_only_when_the_start_up_runs_first(bool bannerFirst, bool visible)
    {
        var w = new MenuWorld().Scene("Mainmenue", s =>
        {
            var startup = new SceneObject("Ads");
            startup.AddComponent(new InitializeAdsManager { myAdmobBannerID = "house-banner" });
            var menu = new SceneObject("Menu");
            menu.AddComponent(new Mainmenu { panneeel = new SceneObject("Panel") });
            // Objects start in the order they were added, so this order decides whether the menu's
            // banner request comes before or after the slots are created.
            if (bannerFirst) { s.Add(menu); s.Add(startup); }
            else { s.Add(startup); s.Add(menu); }
        });
        w.Host.Boot("Mainmenue");
        w.Step(); // the start-up creates the slots; a banner shown before it finds none
        Assert.Equal(visible, AdService.Obtain(w.Host).Slot(BannerSlot.Adaptive)!.Visible);
    }

    [Fact]
    public void A_placement_is_skipped_when_the_service_cannot_be_created_and_the_handler_goes_on()
    {
        var w = new MenuWorld();
        // Set before the boot, so that no placement in this run can obtain a service.
        AdService.Options(w.Host).ServiceAvailable = false;
        w.Boot("Mainmenue");
        w.ClearTrace();
        w.Press("/Canvas/Exit");
        // The panel opening proves that the button's handler ran on past the skipped banner.
        Assert.True(w.Find("/ExitPanel").ActiveSelf);
        Assert.Equal(["showBanner rectangle skipped"], w.AdLines());
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_destroyed_service_is_replaced_by_a_fresh_one_on_the_next_placement()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        var first = AdService.Obtain(w.Host);
        w.Host.Destroy(first.Owner);
        w.Step();
        Assert.False(first.IsAlive);
        var second = AdService.Obtain(w.Host);
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        // The replacement has not been through the start-up, which ran on the first service, so it
        // is alive but has no slots.
        Assert.Equal(["showBanner small noSlot"], Show(w, second));

        static List<string> Show(MenuWorld w, AdService s) { w.ClearTrace(); AdPlacement.ShowBanner(w.Host, BannerSlot.Small); return w.AdLines(); }
    }

    [Fact]
    public void Going_from_menu_to_level_hides_the_menu_banner_and_the_loading_rectangle()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        // Lets the interstitial finish loading on the menu, as the request made 2 s into the
        // level's loading does not wait for it.
        w.StepSeconds(1.5);
        w.Press("/Canvas/Play");
        w.ClearTrace();
        w.Press("/Canvas/Level1");
        w.StepSeconds(2);
        var ads = AdService.Obtain(w.Host);
        Assert.True(ads.InterstitialOpen, "the interstitial loaded on the menu opens at 2 s");
        Assert.True(ads.Slot(BannerSlot.Rectangle)!.Visible);
        // The 3 s here are the close countdown, during which game time is held. The loading
        // therefore gets 2 + 5.5 = 7.5 s, the same as in the run with ads switched off.
        w.StepSeconds(3);
        ads.CloseInterstitial();
        w.StepSeconds(5.5);
        Assert.Equal("Game", w.Active.Name);
        Assert.Equal(0, Levelselection.levelnum);
        Assert.Equal(
            ["showBanner rectangle shown", "showInterstitial shown", "closeInterstitial hidden", "hideBanner rectangle hidden", "hideBanner adaptive hidden"],
            w.AdLines());
        Assert.False(ads.Slot(BannerSlot.Adaptive)!.Visible);
    }
}
