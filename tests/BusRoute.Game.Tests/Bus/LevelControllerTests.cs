/*
 * Drives the level controller in a small authored bus world and checks what its buttons do to the
 * scene, the clock, the settings store and the trace. Each test builds its own BusLevelWorld for a
 * level register, calls controller methods directly, steps the engine and then reads the outcome.
 * Levelselection.levelnum is static and outlives a world, so it carries the level across scene
 * loads and is asserted after next, retry and back.
 */
using System.Numerics;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Bus;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the level
/// register is static and a second class writing it would change the level under test.
/// </summary>
[Collection("Level registers")]
public class LevelControllerTests
{
    /// <summary>
    /// The register counts from zero while labels and object names count from one: register 4 shows
    /// "5" and switches on Level5.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(4, "5")]
    [InlineData(9, "10")]
    public void A_level_starts_with_its_number_its_content_and_the_bus_on_its_marker(int level, string label)
    {
        var w = new BusLevelWorld(level);
        Assert.Equal(label, w.Obj("/Ui/Level").Require<Engine.Ui.TextLabel>().Text);
        // Goes over all ten content groups, so a neighbouring level left on fails as well as the
        // wanted one left off.
        for (int n = 0; n < 10; n++) Assert.Equal(n == level, w.On($"/Levels/Level{n + 1}"));
        var marker = w.Obj($"/Levels/Level{level + 1}/Start").Transform;
        Assert.Equal(marker.Position, w.Bus.Transform.Position);
        // A dot product of unit quaternions above 0.9999 means the rotations differ by less than
        // about 1.6 degrees; exact equality would trip over rounding.
        Assert.True(Quaternion.Dot(marker.Rotation, w.Bus.Transform.Rotation) > 0.9999f);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.Contains(w.Host.Trace.Lines, l => l.Contains("\"showBanner\"") && l.Contains("\"small\""));
    }

    [Fact]
    public void A_level_register_past_the_levels_shows_the_number_and_nothing_else()
    {
        // Register 12 lies past the ten entries (0 to 9). The label still reads 12 + 1 = 13, but
        // the failed lookup ends the start before the bus is moved or the banner is asked for.
        var w = new BusLevelWorld(level: 12);
        Assert.Equal("13", w.Obj("/Ui/Level").Require<Engine.Ui.TextLabel>().Text);
        for (int n = 1; n <= 10; n++) Assert.False(w.On($"/Levels/Level{n}"));
        // The place the bus has in this world before a level moves it, so finding it here proves
        // that no marker was applied.
        Assert.Equal(new Vector3(-500, 0, -500), w.Bus.Transform.Position);
        Assert.DoesNotContain(w.Host.Trace.Lines, l => l.Contains("\"showBanner\""));
        Assert.Contains(w.Log.Errors, e => e.Contains("Levels has 10 entries; entry 12 is needed"));
    }

    [Fact]
    public void A_level_without_its_start_marker_shows_its_content_but_leaves_the_bus_where_it_was()
    {
        // Keeps only markers 0 to 4 while the ten content groups stay, so register 7 finds its
        // content but not its marker.
        var w = new BusLevelWorld(level: 7, author: l => l.Game.Position = l.Game.Position[..5]);
        Assert.True(w.On("/Levels/Level8"));
        Assert.Equal(new Vector3(-500, 0, -500), w.Bus.Transform.Position);
        Assert.DoesNotContain(w.Host.Trace.Lines, l => l.Contains("\"showBanner\""));
    }

    /// <summary>
    /// The register stops at 9: from 8 it goes to 9 and reloads Game, from 9 it stays and the main
    /// menu loads instead.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Game")]
    [InlineData(8, 9, "Game")]
    [InlineData(9, 9, "Mainmenue")]
    public void Next_starts_the_following_level_and_the_main_menu_after_the_tenth(int level, int after, string scene)
    {
        var w = new BusLevelWorld(level);
        // Taken before the call, so that Skip(mark) leaves out what the level start itself traced.
        int mark = w.Mark();
        w.Game.next();
        w.Step(2);
        Assert.Equal(scene, w.Active.Name);
        Assert.Equal(after, Levelselection.levelnum);
        var hides = w.Host.Trace.Lines.Skip(mark).Where(l => l.Contains("\"hideBanner\"")).ToList();
        if (scene == "Game")
        {
            Assert.Empty(hides);
            Assert.Equal((after + 1).ToString(), w.Obj("/Ui/Level").Require<Engine.Ui.TextLabel>().Text);
            Assert.True(w.On($"/Levels/Level{after + 1}"));
        }
        else
        {
            // Assert.Collection checks count and order: exactly two hides, small before rectangle.
            // Going back to the menu gives the opposite order.
            Assert.Collection(hides, l => Assert.Contains("\"small\"", l), l => Assert.Contains("\"rectangle\"", l));
        }
    }

    [Fact]
    public void Retry_after_a_completion_starts_the_same_level_and_keeps_its_progress()
    {
        var w = new BusLevelWorld(level: 5);
        w.Game.complete();
        // The result panel comes 2 s after complete and stops the clock, so 2.1 s is just enough
        // to retry from a frozen game.
        w.StepSeconds(2.1);
        Assert.Equal(0f, w.Host.Clock.TimeScale);
        w.Game.retry();
        w.Step(2);
        Assert.Equal("Game", w.Active.Name);
        Assert.Equal(5, Levelselection.levelnum);
        Assert.True(w.On("/Levels/Level6"));
        // One assertion for two conditions: the result panel must be gone and the body must be
        // free to move again.
        Assert.False(w.On("/Ui/Result") || w.Body.Kinematic);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.Equal(1, w.Store.GetInt("level5"));
    }

    [Fact]
    public void Back_goes_to_the_main_menu_and_hides_both_banners()
    {
        var w = new BusLevelWorld(level: 6);
        int mark = w.Mark();
        w.Game.back();
        w.Step();
        Assert.Equal("Mainmenue", w.Active.Name);
        Assert.Equal(6, Levelselection.levelnum);
        var hides = w.Host.Trace.Lines.Skip(mark).Where(l => l.Contains("\"hideBanner\"")).ToList();
        Assert.Collection(hides, l => Assert.Contains("\"rectangle\"", l), l => Assert.Contains("\"small\"", l));
    }

    [Fact]
    public void Pause_freezes_the_bus_at_once_shows_the_panel_two_seconds_later_and_resume_lets_it_go()
    {
        var w = new BusLevelWorld();
        int mark = w.Mark();
        double t0 = w.Now;
        w.Game.setting();
        w.StepUntil(t0 + 2);
        // Game time stands still by now, so waiting for a later clock time would get nowhere.
        // StepSeconds goes on regardless and gives stray events a second to turn up in the
        // timeline.
        w.StepSeconds(1);
        // Times are seconds after t0: the bus freezes and the overlay covers the screen at once,
        // and the clock stops only when the panel replaces the overlay.
        w.AssertTimeline(mark, t0,
            (0, "kinematic on"), (0, "/Ui/AdsLoading on"),
            (2, "/Ui/AdsLoading off"), (2, "/Ui/Pause on"), (2, "timescale 0"));
        w.Game.resume();
        Assert.False(w.Body.Kinematic);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.False(w.On("/Ui/Pause"));
    }

    [Fact]
    public void Resume_before_the_pause_panel_shows_does_not_stop_it_from_showing()
    {
        var w = new BusLevelWorld();
        w.Game.setting();
        w.StepSeconds(1);
        w.Game.resume();
        // 1 s + 1.1 s passes the two-second mark counted from setting. The panel's sequence was
        // not cancelled by resume, so it still opens and sets the time scale back to 0.
        w.StepSeconds(1.1);
        Assert.True(w.On("/Ui/Pause"));
        Assert.Equal(0f, w.Host.Clock.TimeScale);
    }

    [Fact]
    public void The_horn_sounds_for_two_seconds_and_a_pause_holds_it_on()
    {
        var w = new BusLevelWorld();
        double t0 = w.Now;
        w.Game.HORN();
        Assert.True(w.On("/Sounds/Horn"));
        // At 60 steps a second this is the last moment that is safely more than one frame before
        // the cut-off.
        w.StepUntil(t0 + 1.98);
        Assert.True(w.On("/Sounds/Horn"));
        w.StepUntil(t0 + 2);
        Assert.False(w.On("/Sounds/Horn"));

        w.Game.HORN();
        w.StepSeconds(1);
        w.Host.Clock.TimeScale = 0;
        // The horn's two seconds are game time: 1 s before the pause and 1.05 s after it add up to
        // 2.05 s, and the 20 s at time scale 0 count for nothing.
        w.StepSeconds(20);
        Assert.True(w.On("/Sounds/Horn"));
        w.Host.Clock.TimeScale = 1;
        w.StepSeconds(1.05);
        Assert.False(w.On("/Sounds/Horn"));
    }

    [Fact]
    public void The_scheme_buttons_store_the_choice_each_time_and_switch_the_bus_controls()
    {
        var w = new BusLevelWorld();
        var vehicle = w.Bus.Require<VehicleController>();
        w.Game.Touch();
        Assert.Equal((1, ControlScheme.TouchButtons), (w.Store.GetInt("MyControl"), vehicle.Scheme));
        w.Game.Steering();
        // The second press changes nothing but is still written, which is why the trace holds
        // three writes for two different values.
        w.Game.Steering();
        Assert.Equal((0, ControlScheme.SteeringWheel), (w.Store.GetInt("MyControl"), vehicle.Scheme));
        Assert.Equal(3, w.Host.Trace.Lines.Count(l => l.Contains("\"MyControl\"")));
    }

    [Fact]
    public void Without_a_bus_the_panels_open_nothing_and_complete_stores_nothing()
    {
        var w = new BusLevelWorld(author: l => l.Game.player = []);
        // The calls come straight from the test and not from a step of the host, so the exception
        // reaches the caller here instead of the log.
        Assert.Throws<Core.MissingReferenceException>(w.Game.complete);
        Assert.Throws<Core.MissingReferenceException>(w.Game.fail1);
        Assert.Throws<Core.MissingReferenceException>(w.Game.resume);
        // Long enough for a two-second overlay sequence to finish, had one been started before the
        // exception.
        w.StepSeconds(3);
        Assert.Empty(w.Store.Values);
        Assert.False(w.On("/Ui/AdsLoading") || w.On("/Ui/Result") || w.On("/Ui/Fail"));
    }
}
