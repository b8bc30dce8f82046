/*
 * Plays the shipped menu scenes headless and checks the short messages and marks that tell the
 * player what happened. Boot builds a host around the shared content project, with a fresh store
 * and platform unless a test passes its own. Input goes either through ClickAt, which feeds the
 * mouse and reaches locked buttons too, or through Button.Click, which must report that the click
 * was taken. Text and On then read the resulting objects by path, and stepping time shows that
 * notes disappear.
 */
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Game.Core;

namespace BusRoute.Game.Tests.Menus;

/// <summary>The shipped menus tell the player what a click did: which route opens a locked one, which
/// routes are finished, whether a link opened.</summary>
public class MenuNotesTests
{
    /// <summary>
    /// Opened once on first use and shared by the tests in this class; each Boot still makes its
    /// own host.
    /// </summary>
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    private static EngineHost Boot(string scene, MemorySettingsStore? store = null, HeadlessPlatform? platform = null)
    {
        var content = s_content.Value;
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = store ?? new MemorySettingsStore(), Platform = platform ?? new HeadlessPlatform(), Log = new MemoryLog() });
        Assert.True(host.Boot(scene), host.Scenes.LastLoadError);
        host.Step();
        return host;
    }

    /// <summary>
    /// Aims at the centre of the button's resolved rectangle, for example (180, 230) for a 160 by
    /// 60 button at (100, 200). Press and release are set together, so the single frame that
    /// follows sees a whole click.
    /// </summary>
    private static void ClickAt(EngineHost host, string path)
    {
        var r = host.Scenes.Active!.Find(path)!.Require<RectTransform>().Resolve(host.Input.Canvas);
        host.Input.Mouse = new(r.X + r.W / 2, r.Y + r.H / 2);
        host.Input.MouseDown = false;
        host.Input.MousePressed = true;
        host.Input.MouseReleased = true;
        host.Step();
    }

    private static string Text(EngineHost host, string path) => host.Scenes.Active!.Find(path)!.Require<TextLabel>().Text;

    /// <summary>
    /// Uses the hierarchy state, so an object under an inactive parent counts as off even when its
    /// own flag is on.
    /// </summary>
    private static bool On(EngineHost host, string path) => host.Scenes.Active!.Find(path)!.ActiveInHierarchy;

    [Theory]
    [InlineData("Levelselection", "/Ui/Levels/Level4", "Finish route 3 to open route 4")]
    [InlineData("LevelSelection", "/Ui/Levels/Level3", "Finish bus route 2 to open mission 3")]
    public void A_click_on_a_locked_button_says_which_finished_route_opens_it_for_a_few_seconds(string scene, string button, string note)
    {
        // The store is empty, so just the first entry of either scene is open and both buttons
        // under test are locked.
        var host = Boot(scene);
        Assert.False(On(host, "/Ui/LockNote"));
        ClickAt(host, button);
        Assert.True(On(host, "/Ui/LockNote"));
        Assert.Equal(note, Text(host, "/Ui/LockNote/Text"));
        // Goes just beyond three seconds, by which time the note must have gone.
        host.StepSeconds(3.1);
        Assert.False(On(host, "/Ui/LockNote"));
        Assert.Equal(scene, host.Scenes.Active!.Name);
    }

    [Fact]
    public void A_click_on_an_open_route_shows_no_lock_note_and_finished_routes_wear_a_tick()
    {
        var store = new MemorySettingsStore();
        // Keys count from 0 while buttons count from 1: Level(0) ticks Level1 and Level(2) ticks
        // Level3. The finished first route is also what opens Level2, clicked below.
        store.SetInt(SettingsKeys.Level(0), 1);
        store.SetInt(SettingsKeys.Level(2), 1);
        var host = Boot("Levelselection", store);
        for (int k = 1; k <= 10; k++) Assert.Equal(k is 1 or 3, On(host, $"/Ui/Levels/Level{k}/Done"));
        ClickAt(host, "/Ui/Levels/Level2");
        Assert.False(On(host, "/Ui/LockNote"));
        Assert.True(On(host, "/AdsLoading"), "the open route starts loading");
    }

    [Fact]
    public void A_full_screen_ad_on_the_way_into_a_route_has_no_play_button_to_pull_the_player_away()
    {
        var host = Boot("Mainmenue");
        var ads = Engine.Ads.AdService.Obtain(host);
        host.Scenes.LoadScene("Levelselection");
        host.StepSeconds(1.1);
        // Shows first that the button check can succeed for the banner; without this, the false
        // result for the interstitial would prove little.
        Assert.True(Engine.Ads.HouseAdButtons.Has(host, ads.Slot(Engine.Ads.BannerSlot.Adaptive)!.Creative), "the menu's banner has its button");
        Assert.True(host.Scenes.Active!.Find("/Ui/Levels/Level1")!.Require<Button>().Click());
        // The interstitial is open about two seconds after the choice, so the step goes slightly
        // past that.
        host.StepSeconds(2.1);
        Assert.True(ads.InterstitialOpen);
        Assert.False(Engine.Ads.HouseAdButtons.Has(host, ads.OpenInterstitial));
        // A refused press must also leave the ad open, not close it or follow its link.
        Assert.False(ads.PressInterstitialButton());
        Assert.True(ads.InterstitialOpen);
    }

    [Theory]
    [InlineData(true, "Opened in your browser")]
    [InlineData(false, "No browser could be opened. The page is at https://busroute.example/privacy")]
    public void A_menu_link_says_it_opened_or_gives_the_address_when_no_browser_could_be_started(bool browser, string note)
    {
        var platform = new HeadlessPlatform { BrowserAvailable = browser };
        var host = Boot("Mainmenue", platform: platform);
        Assert.True(host.Scenes.Active!.Find("/Ui/Privacy")!.Require<Button>().Click());
        host.Step();
        // The platform records the address in both cases; BrowserAvailable changes just the note's
        // wording.
        Assert.Equal(["https://busroute.example/privacy"], platform.OpenedLinks);
        Assert.True(On(host, "/Ui/LinkNote"));
        Assert.Equal(note, Text(host, "/Ui/LinkNote/Text"));
        host.StepSeconds(6.1);
        Assert.False(On(host, "/Ui/LinkNote"));
    }
}
