/*
 * Loads the authored menu scenes from the content folder and plays through them as a player would.
 * Run gathers one host with its log, settings store and platform, and its Press and Seconds
 * methods drive clicks and time. The content project is opened once and shared, while each Run
 * starts with empty settings. The longer tests are sequences in which each step relies on the
 * state left by the one before, such as the ad that has to be closed before loading goes on.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Engine.Content;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Menus;

/// <summary>The authored menu scenes, loaded from the content folder and played headless.</summary>
[Collection("Level registers")]
public class MenuSceneTests
{
    /// <summary>
    /// Searches from the test binaries' folder; a missing content folder throws here, so no test in
    /// the class can run without it.
    /// </summary>
    private static readonly string s_contentDir =
        ContentProject.FindContentDir(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");

    private static readonly Lazy<ContentProject> s_content = new(() => ContentProject.Open(s_contentDir, typeof(Mainmenu).Assembly));

    private sealed class Run
    {
        public readonly MemoryLog Log = new();
        public readonly MemorySettingsStore Store = new();
        public readonly HeadlessPlatform Platform = new();
        public readonly EngineHost Host;

        public Run()
        {
            Host = new EngineHost(new EngineOptions
            {
                BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = Log, Settings = Store, Platform = Platform,
            });
            Host.Trace.Recording = true;
        }

        public void Seconds(double s) => Host.StepSeconds(s);

        /// <summary>
        /// Fails at once on a missing or locked button, then runs a tenth of a second, about six
        /// frames, so that the handler's effects are in place when the caller looks.
        /// </summary>
        public void Press(string path)
        {
            var button = Host.Scenes.Active!.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + path);
            Assert.True(button.Click(), path + " is not pressable");
            Seconds(0.1);
        }
    }

    [Theory]
    [InlineData("Mainmenue")]
    [InlineData("Levelselection")]
    public void The_menu_scenes_pass_the_content_checks(string scene)
    {
        // Checks the whole project but keeps the problems of this scene's file, so faults
        // elsewhere do not fail the case.
        var problems = s_content.Value.Check().Where(p => p.File.EndsWith(scene + ".yaml")).Select(p => p.ToString());
        Assert.Empty(problems);
        Assert.True(s_content.Value.Factory.TryBuild(scene, new Run().Host, out var error) is not null, error);
    }

    [Fact]
    public void A_player_who_opens_the_exit_question_and_presses_a_key_lands_on_No_and_stays()
    {
        var run = new Run();
        Assert.True(run.Host.Boot("Mainmenue"), run.Host.Scenes.LastLoadError);
        run.Seconds(2);
        run.Press("/Ui/Exit");
        var panel = run.Host.Scenes.Active!.Find("/Ui/ExitPanel")!;
        Assert.True(panel.ActiveSelf);
        // Nothing is focused yet, so Right has to bring the focus into the panel and Enter presses
        // what it found. The closed panel without a quit request shows that it was No.
        foreach (var key in new[] { Key.Right, Key.Enter })
        {
            run.Host.Input.TapKey(key);
            run.Seconds(0.1);
        }
        Assert.False(panel.ActiveSelf);
        Assert.False(run.Host.QuitRequested || run.Platform.QuitRequested);
        Assert.Equal("Mainmenue", run.Host.Scenes.Active!.Name);
    }

    [Fact]
    public void From_a_fresh_start_a_player_reaches_the_first_route_and_finishing_it_opens_the_second()
    {
        var run = new Run();
        Assert.True(run.Host.Boot("Mainmenue"), run.Host.Scenes.LastLoadError);
        run.Seconds(2);
        run.Press("/Ui/Play");
        Assert.Equal("Levelselection", run.Host.Scenes.Active!.Name);
        var level2 = run.Host.Scenes.Active.Find("/Ui/Levels/Level2")!.Require<Button>();
        Assert.False(level2.Interactable);
        // A value other than 0 is planted so that the 0 read later proves that pressing Level1
        // wrote the register.
        Levelselection.levelnum = 7;
        run.Press("/Ui/Levels/Level1");
        run.Seconds(2);
        var ads = AdService.Obtain(run.Host);
        Assert.True(ads.InterstitialOpen);
        // The three seconds under the open ad do not count towards loading. About 2.1 s passed
        // before them and 3 s follow the closing, giving 5.1 s: cards come at 2, 3, 4 and 5 s, so
        // four are showing.
        run.Seconds(3);
        ads.CloseInterstitial();
        run.Seconds(3);
        Assert.Equal(["/Loading/Cards/Tip1", "/Loading/Cards/Tip2", "/Loading/Cards/Tip3", "/Loading/Cards/Tip4"],
            run.Host.Scenes.Active.Find("/Loading/Cards")!.Transform.Children.Where(c => c.Owner.ActiveSelf).Select(c => c.Owner.Path));
        // Brings the loading time to about 7.6 s, past the 7 s at which the level loads.
        run.Seconds(2.5);
        Assert.Equal("Game", run.Host.Scenes.Active!.Name);
        Assert.Equal(0, Levelselection.levelnum);
        var bus = run.Host.Scenes.Active.FindAll<VehicleController>().Single().Transform;
        var parked = bus.Position;
        run.Host.Input.SetKey(Key.W, true);
        run.Seconds(3);
        run.Host.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(parked, bus.Position) > 2f, "the bus drives off");

        run.Host.Settings.SetInt("level0", 1); // what finishing the first route stores
        // Unlocking happens when the selection starts, so the scene has to be loaded again before
        // the new progress shows. level0 opens Level2, and Level3 stays locked because level1 is
        // not stored.
        run.Host.Scenes.LoadScene("Levelselection");
        run.Seconds(0.1);
        Assert.True(run.Host.Scenes.Active!.Find("/Ui/Levels/Level2")!.Require<Button>().Interactable);
        Assert.False(run.Host.Scenes.Active.Find("/Ui/Levels/Level3")!.Require<Button>().Interactable);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void The_main_menu_starts_its_ads_first_opens_the_project_pages_and_leads_to_the_missions()
    {
        var run = new Run();
        Assert.True(run.Host.Boot("Mainmenue"), run.Host.Scenes.LastLoadError);
        run.Seconds(1);
        var ads = AdService.Obtain(run.Host);
        Assert.True(ads.Started);
        Assert.True(ads.Slot(BannerSlot.Adaptive)!.Showing);
        var menu = run.Host.Scenes.Active!.FindAll<Mainmenu>().Single();
        foreach (var link in new[] { "/Ui/Privacy", "/Ui/MoreGames", "/Ui/Rate" }) run.Press(link);
        Assert.Equal(3, run.Platform.OpenedLinks.Count);
        Assert.All(run.Platform.OpenedLinks, url => Assert.StartsWith("https://busroute.example/", url));
        // With no stored sound choice the menu starts silent, and the mark must agree with the
        // volume.
        Assert.Equal(0, run.Host.Audio.MasterVolume);
        Assert.True(run.Host.Scenes.Active.Find("/Ui/SoundOff/Mark")!.ActiveSelf, "a first run is silent, and says so");
        run.Press("/Ui/SoundOn");
        Assert.Equal(1, run.Host.Audio.MasterVolume);
        Assert.True(run.Host.Scenes.Active.Find("/Ui/SoundOn/Mark")!.ActiveSelf);
        Assert.False(run.Host.Scenes.Active.Find("/Ui/SoundOff/Mark")!.ActiveSelf);
        run.Press("/Ui/Missions");
        // MainMenu, the missions' menu, is a different scene from Mainmenue, where this test
        // began; the two names are easily confused.
        Assert.Equal("MainMenu", run.Host.Scenes.Active!.Name);
        Assert.Empty(run.Log.Errors);
    }
}
