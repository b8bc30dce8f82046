/*
 * Plays the shipped menu, selection and mission scenes from start to finish without a window. Each
 * test makes a Run, which holds a host with its own log and store, boots a scene by name, acts
 * through Press, Tap or held keys, and reads the result from objects found by path. Missions count
 * from 0 in LevelSelection.LevelNo and in the store, but from 1 in scene paths and titles. LevelNo
 * is static and outlives a Run, so tests that boot the mission scene directly set it first.
 */
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Core;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

/// <summary>The shipped mission scenes, loaded from the content folder and played headless.</summary>
[Collection(MissionRegister.Name)]
public class MissionSceneTests
{

    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    /// <summary>
    /// One play session. The store and log are new for each Run, so progress saved in one test does
    /// not unlock missions in another.
    /// </summary>
    private sealed class Run
    {
        public readonly MemoryLog Log = new();
        public readonly MemorySettingsStore Store = new();
        public readonly EngineHost Host;

        public Run()
        {
            Host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = Log, Settings = Store });
            Host.Trace.Recording = true;
        }

        public Scene Active => Host.Scenes.Active!;

        /// <summary>
        /// Throws with the path in its message, so a renamed or missing object shows up at once
        /// instead of as a null further on.
        /// </summary>
        public SceneObject Find(string path) => Active.Find(path) ?? throw new InvalidOperationException("no " + path);

        /// <summary>
        /// Steps one frame after loading, so the scene's components have run once before a test
        /// looks at them.
        /// </summary>
        public void Boot(string scene)
        {
            Assert.True(Host.Boot(scene), Host.Scenes.LastLoadError);
            Host.Step();
        }

        /// <summary>
        /// Clicks the button directly without going through the pointer, so it proves that the
        /// button accepts a click but not that it is uncovered. The step afterwards lets a scene
        /// change or panel take effect.
        /// </summary>
        public void Press(string path)
        {
            Assert.True(Find(path).Require<Button>().Click(), path + " is not pressable");
            Host.Step();
        }

        /// <summary>Presses a key for one frame and lets it go.</summary>
        public void Tap(Engine.Input.Key key)
        {
            Host.Input.SetKey(key, true);
            Host.Step();
            Host.Input.SetKey(key, false);
            Host.Step();
        }

        /// <summary>Frames until the condition holds or the game time runs past the limit; the trace is
        /// dropped as it goes, as a long drive would otherwise keep every line.</summary>
        public bool RunUntil(Func<bool> done, double seconds) => Host.StepUntil(done, seconds, Host.Trace.Lines.Clear) is not null;
    }

    [Fact]
    public void The_mission_hud_shows_the_vehicles_speed_in_the_players_units()
    {
        var run = new Run();
        LevelSelection.LevelNo = 0;
        run.Boot("Final Project");
        var car = run.Find("/Bus").Require<VehicleController>();
        // Finds the label anew on each call, so each assertion reads the text of the latest frame.
        string Shown() => run.Find("/Ui/Hud/SpeedBadge/Speed").Require<TextLabel>().Text;
        Assert.Equal("0 km/h", Shown());
        run.Host.Input.SetKey(Engine.Input.Key.W, true);
        run.Host.StepSeconds(3);
        run.Host.Input.SetKey(Engine.Input.Key.W, false);
        // One more frame brings the label up to date, so that it and SpeedKmh describe the same
        // moment in the comparison below.
        run.Host.Step();
        Assert.True(car.SpeedKmh > 5, $"the bus only reached {car.SpeedKmh} km/h");
        Assert.Equal($"{MathF.Round(car.SpeedKmh):0} km/h", Shown());
        run.Host.Options.Units = SpeedUnits.Mph;
        run.Host.Step();
        // Both units are rounded from the unrounded km/h: 40 km/h times 0.621371 is 24.85 and
        // shows as 25 mph.
        Assert.Equal($"{MathF.Round(car.SpeedKmh * 0.621371f):0} mph", Shown());
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelection")]
    [InlineData("Final Project")]
    public void The_mission_scenes_pass_the_content_checks(string scene)
    {
        // Keeps problems in the scene's own file and in shared prefabs and animators, so a fault
        // in a shared file fails all three cases.
        var problems = s_content.Value.Check().Where(p => p.File.EndsWith(scene + ".yaml") || p.File.Contains("prefabs") || p.File.Contains("animators"));
        Assert.Empty(problems.Select(p => p.ToString()));
        // Passing the checks is not enough: the factory must also build the scene, and its error
        // text becomes the failure message.
        Assert.True(s_content.Value.Factory.TryBuild(scene, new Run().Host, out var error) is not null, error);
    }

    [Fact]
    public void The_mission_menu_leads_to_the_selection_and_back_to_the_bus_routes()
    {
        var run = new Run();
        run.Boot("MainMenu");
        run.Press("/Ui/Missions");
        Assert.Equal("LevelSelection", run.Active.Name);
        run.Press("/Ui/Back");
        Assert.Equal("MainMenu", run.Active.Name);
        run.Press("/Ui/Routes");
        Assert.Equal("Mainmenue", run.Active.Name);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void Finishing_bus_route_n_opens_mission_n_plus_one_and_each_button_starts_its_mission()
    {
        var run = new Run();
        // Finishing route index 0 opens mission 2 and index 2 opens mission 4. Mission 1 is open
        // without any progress, which gives the pattern below.
        run.Store.SetInt(SettingsKeys.Level(0), 1);
        run.Store.SetInt(SettingsKeys.Level(2), 1);
        run.Boot("LevelSelection");
        bool[] open = [true, true, false, true, false];
        for (int n = 1; n <= 5; n++)
        {
            var button = run.Find($"/Ui/Levels/Level{n}");
            Assert.Equal(open[n - 1], button.Require<Button>().Interactable);
            // Looks at the call wired to the Start button without pressing it: mission n must pass
            // n - 1 to SelectLevel.
            Assert.True(run.Find($"/Ui/Briefings/Mission{n}/Card/Start").Require<Button>().Calls("LevelSelection", "SelectLevel", n - 1));
            // The padlock is checked from mission 2 on, as mission 1 is open from the start.
            if (n > 1) Assert.Equal(!open[n - 1], button.FirstChild.ActiveSelf);
        }
        run.Press("/Ui/Levels/Level4");
        Assert.True(run.Find("/Ui/Briefings/Mission4").ActiveSelf, "a mission's button opens its briefing");
        run.Press("/Ui/Briefings/Mission4/Card/Start");
        Assert.Equal(3, LevelSelection.LevelNo);
        Assert.Equal("Final Project", run.Active.Name);
    }

    [Fact]
    public void A_briefing_read_on_the_selection_takes_no_time_off_the_mission_clock_and_the_scene_shows_only_a_short_go_card()
    {
        var run = new Run();
        run.Boot("LevelSelection");
        run.Press("/Ui/Levels/Level1");
        // The wait is more than half of the mission's one minute, so a clock that ran during the
        // briefing could not read 01:00 below.
        run.Host.StepSeconds(35);
        run.Press("/Ui/Briefings/Mission1/Card/Start");
        run.Host.Step();
        Assert.Equal("Final Project", run.Active.Name);
        Assert.Equal("01:00", run.Find("/Ui/Hud/Clock/Time").Require<TextLabel>().Text);
        Assert.True(run.Find("/Levels/Level1").ActiveSelf);
        var go = run.Find("/Ui/Inst");
        Assert.True(go.ActiveSelf);
        Assert.Equal("Mission 1: Test drive", run.Find("/Ui/Inst/Card/Title").Require<TextLabel>().Text);
        // The card is up right after loading and must close without a key press, with the game
        // running at normal speed.
        run.Host.StepSeconds(2.1);
        Assert.False(go.ActiveSelf, "the GO card goes by itself");
        Assert.Equal(1f, run.Host.Clock.TimeScale);
    }

    [Fact]
    public void Esc_resumes_a_mission_pause_as_p_does_and_the_task_can_be_read_again_while_paused()
    {
        var run = new Run();
        LevelSelection.LevelNo = 1;
        run.Boot("Final Project");
        // The same round is played twice in one scene, resumed first with P and then with Escape,
        // so the second pass also shows that the first left nothing open.
        foreach (var resume in new[] { Engine.Input.Key.P, Engine.Input.Key.Escape })
        {
            run.Tap(Engine.Input.Key.P);
            Assert.True(run.Find("/Ui/PausePanel").ActiveSelf);
            Assert.Equal(0f, run.Host.Clock.TimeScale);
            run.Press("/Ui/PausePanel/Card/Task");
            Assert.True(run.Find("/Ui/Briefings/Mission2").ActiveSelf);
            // Escape closes one layer at a time: with the briefing on top it must leave the pause
            // panel up, and only the next key resumes.
            run.Tap(Engine.Input.Key.Escape);
            Assert.False(run.Find("/Ui/Briefings/Mission2").ActiveSelf, "Esc first closes the briefing");
            Assert.True(run.Find("/Ui/PausePanel").ActiveSelf);
            run.Tap(resume);
            Assert.False(run.Find("/Ui/PausePanel").ActiveSelf, $"{resume} resumes");
            Assert.Equal(1f, run.Host.Clock.TimeScale);
            Assert.False(run.Find("/Ui/Exit").ActiveSelf, "the key that resumed opens no quit panel");
        }
    }

    [Fact]
    public void The_fail_panel_names_its_cause()
    {
        var run = new Run();
        LevelSelection.LevelNo = 0;
        run.Boot("Final Project");
        // Fails the mission directly, which spares the test a drive off the road and gives the
        // first of the two causes.
        run.Find("/Manager").Require<Gamemanager>().fal();
        var cause = run.Find("/Ui/Fail/Card/Note1").Require<TextLabel>();
        Assert.StartsWith("Off the mission's road", cause.Text);

        // A new Run is needed because the first has already failed. LevelNo is still 0, so the
        // same mission boots and is left to run out of time.
        run = new Run();
        run.Boot("Final Project");
        var fail = run.Find("/Ui/Fail");
        Assert.True(run.RunUntil(() => fail.ActiveSelf, 70));
        Assert.StartsWith("Out of time", run.Find("/Ui/Fail/Card/Note1").Require<TextLabel>().Text);
    }

    [Fact]
    public void The_mission_clock_keeps_clear_of_a_banner_left_up_by_the_menus()
    {
        var run = new Run();
        LevelSelection.LevelNo = 0;
        run.Boot("Final Project");
        var keepOuts = new Engine.Ads.AdKeepOuts();
        var canvas = new System.Numerics.Vector2(1280, 720);
        // The clock's rectangle is resolved on the same 1280 by 720 canvas, so it can be compared
        // by value with the collected ones.
        keepOuts.Collect(run.Host, canvas);
        var clock = run.Find("/Ui/Hud/Clock").Require<RectTransform>().Resolve(canvas);
        Assert.Contains(clock, keepOuts.Rects);
        // Two outcomes pass: no room is found for the banner, or it is placed without touching the
        // clock.
        Assert.True(Engine.Ads.AdLayout.TryPlace(Engine.Ads.AdSize.AdaptiveFullWidth, Engine.Ads.AdPlace.TopCentre, canvas, keepOuts.Rects, false, out var banner) is false
            || !Engine.Ads.AdLayout.Intersects(banner, clock));
    }

    /// <summary>What each mission's task leaves behind, so a finish that skipped the task shows.</summary>
    private static readonly Func<Run, bool>[] s_taskDone =
    [
        r => r.Find("/Levels/Level1/Checkpost/Soldier").Require<Engine.Walkers.PathWalker>().Speed == 3f,
        r => r.Find("/Bus").Require<Player>().Entered == 3 && r.Find("/Cameras/Rcccam").ActiveSelf,
        r => r.Find("/Levels/Level3/GateA").Require<Engine.Animation.Animator>().Enabled
            && r.Find("/Levels/Level3/GateB").Require<Engine.Animation.Animator>().Enabled,
        r => r.Find("/Levels/Level4/Crew/ManX").ActiveSelf && r.Find("/Cameras/Cam2").ActiveSelf,
        r => r.Find("/Levels/Level5/Warehouse/Crate").ActiveSelf && r.Find("/Ui/InstPanel2").ActiveSelf,
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_mission_can_be_driven_by_the_autopilot_to_its_complete_panel_in_time(int level)
    {
        var run = new Run();
        LevelSelection.LevelNo = level;
        run.Boot("Final Project");
        Assert.True(run.Find($"/Levels/Level{level + 1}").ActiveSelf);
        var bus = run.Find("/Bus").Require<VehicleController>();
        bus.Autopilot = true;
        var manager = run.Find("/Manager").Require<Gamemanager>();
        var complete = run.Find("/Ui/Complete");
        var fail = run.Find("/Ui/Fail");
        // Stops on either panel, so a failed mission is reported at once with its own message and
        // not as a timeout.
        Assert.True(run.RunUntil(() => complete.ActiveSelf || fail.ActiveSelf, 400),
            $"mission {level + 1} neither finished nor failed; the bus stands at {bus.Transform.Position}");
        Assert.False(fail.ActiveSelf, $"mission {level + 1} failed with {manager.RemainingTime:0.0} s left; the bus stands at {bus.Transform.Position}");
        // The autopilot must be following this mission's own line, the very same object, or
        // finishing would say nothing about this route.
        Assert.Same(run.Find($"/Levels/Level{level + 1}").Require<RouteLine>(), bus.AutopilotRoute);
        Assert.True(manager.RemainingTime > 5, $"only {manager.RemainingTime:0.0} s were left");
        // The entry for this level checks the state its task leaves behind, so that reaching the
        // finish alone is not enough.
        Assert.True(s_taskDone[level](run), $"mission {level + 1} was finished without its task");
        Assert.Empty(run.Log.Errors);
        // its stars come from the time left at the finish, four seconds before the panel opened
        run.Host.Step();
        var stars = run.Find("/Manager").Require<BusRoute.Game.Judge.MissionStars>();
        // Recomputes the stars from the recorded time left and the level's full time, and expects
        // the component to agree.
        Assert.Equal(BusRoute.Game.Judge.DriveScore.MissionStars(stars.TimeLeft!.Value, manager.levelTime![level]), stars.Stars);
        // TimeLeft is held from the finish while the clock runs on until the panel opens: 30.0 s
        // at the finish and 26.0 s now differ by 4.0, inside the range.
        Assert.InRange(stars.TimeLeft.Value - manager.RemainingTime, 3.9f, 4.2f);
        Assert.Equal(255, run.Find("/Ui/Complete/Card/Star1").Require<Image>().Color.A);
        run.Press("/Ui/Complete/Card/Next");
        run.Host.Step();
        Assert.Equal("LevelSelection", run.Active.Name);
        // Next moves on by one mission but stops at the last: level 3 gives 4, and level 4 stays
        // at 4, where no further briefing is expected.
        Assert.Equal(Math.Min(level + 1, 4), LevelSelection.LevelNo);
        if (level < 4) Assert.True(run.Find($"/Ui/Briefings/Mission{level + 2}").ActiveSelf, "the next mission's briefing is open");
    }

    [Fact]
    public void A_mission_left_alone_fails_when_its_clock_reaches_zero()
    {
        var run = new Run();
        LevelSelection.LevelNo = 0;
        run.Boot("Final Project");
        var fail = run.Find("/Ui/Fail");
        // The limit of 70 s is longer than the mission's one minute, so running into it means that
        // the fail panel never came.
        Assert.True(run.RunUntil(() => fail.ActiveSelf, 70));
        Assert.Equal("00:00", run.Find("/Ui/Hud/Clock/Time").Require<TextLabel>().Text);
        Assert.Equal(0f, run.Host.Clock.TimeScale);
        Assert.InRange(run.Host.Clock.Time, 59.4, 59.6);
    }
}
