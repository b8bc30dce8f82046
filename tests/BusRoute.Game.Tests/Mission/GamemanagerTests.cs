/*
 * Tests the mission's game manager in a small built scene: its countdown, pausing, the way to the
 * next level, the control choice and the delayed complete panel. Level sets the static level
 * number, builds the scene and starts the world, after which a test calls the manager's methods
 * directly and steps the world to let time pass. Failing and pausing both act through the clock's
 * time scale, which is why many checks read that scale or the time remaining. The level number is
 * shared static state, so it is set before the scene is built.
 */
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Core;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

[Collection(MissionRegister.Name)]
public class GamemanagerTests
{
    /// <summary>
    /// The same time goes to four levels, while the levels argument decides which number is the
    /// last: with 3, levelNo 2 is.
    /// </summary>
    private static (MissionWorld World, MissionScene Mission) Level(float seconds, int levelNo = 0, int levels = 3)
    {
        LevelSelection.LevelNo = levelNo;
        var mission = new MissionScene([seconds, seconds, seconds, seconds], levels);
        var world = new MissionWorld().Start("Final Project", mission.Build);
        return (world, mission);
    }

    /// <summary>
    /// The expected texts round to whole seconds with halves going to the even number: 59.5 gives
    /// 60 and so 01:00, 58.5 gives 58, 2.5 and 1.5 both give 2. The level fails once the rounded
    /// value is zero or less, so 0.5 fails and 0.6 does not. Minutes are not capped: 6059.6 rounds
    /// to 6060, which is 101:00.
    /// </summary>
    [Theory]
    [InlineData(59.7f, "01:00", false)]
    [InlineData(59.5f, "01:00", false)]
    [InlineData(58.5f, "00:58", false)]
    [InlineData(7.2f, "00:07", false)]
    [InlineData(2.5f, "00:02", false)]
    [InlineData(1.5f, "00:02", false)]
    [InlineData(0.6f, "00:01", false)]
    [InlineData(0.5f, "00:00", true)]
    [InlineData(0.3f, "00:00", true)]
    [InlineData(0f, "00:00", true)]
    [InlineData(-0.3f, "00:00", true)]
    [InlineData(-75f, "00:00", true)]
    [InlineData(6000f, "100:00", false)]
    [InlineData(6059.6f, "101:00", false)]
    public void The_countdown_shows_minutes_and_seconds_and_fails_at_zero(float remaining, string shown, bool fails)
    {
        var (world, mission) = Level(300f);
        mission.Game.UpdateLevelTimer(remaining);
        Assert.Equal(shown, mission.Timer.Text);
        Assert.Equal(fails, mission.Field("fail").ActiveSelf);
        Assert.Equal(fails ? 0f : 1f, world.Host.Clock.TimeScale);
    }

    [Fact]
    public void The_countdown_writes_its_seconds_into_the_clock_without_allocating()
    {
        var (world, mission) = Level(120f);
        world.Step();
        // the trace's own lines aside (a player's game writes none)
        world.Host.Trace.Recording = false;
        // Counting begins after the world has stepped, so what starting up allocates is left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs from 118 down to 118 - 149 / 60, about 115.52, so the text has to change on the way
        // and ends at 116 seconds, 01:56.
        for (int f = 0; f < 150; f++) mission.Game.UpdateLevelTimer(118f - f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("01:56", mission.Timer.Text);
    }

    [Fact]
    public void A_two_minute_level_shows_two_minutes_on_its_first_frame()
    {
        var (_, mission) = Level(120f);
        Assert.Equal("02:00", mission.Timer.Text);
        // Start has already run one frame, yet 119.98 still rounds to 120.
        Assert.Equal(120f - MissionWorld.Frame, mission.Game.RemainingTime, 4);
    }

    [Fact]
    public void A_long_frame_that_carries_the_time_past_zero_still_fails_the_level()
    {
        LevelSelection.LevelNo = 0;
        var mission = new MissionScene([0.7f]);
        var world = new MissionWorld();
        // Booted by hand and not through Start, so the time scale can be raised before the long
        // frame: 0.7 s less 1 s leaves about -0.3.
        world.Factory.Add("Final Project", mission.Build);
        world.Host.Boot("Final Project");
        // at time scale 10 the longest frame (0.1 s) is a whole second of game time
        world.Host.Clock.TimeScale = 10f;
        world.Host.Frame(0.1f);
        Assert.True(mission.Game.RemainingTime < 0);
        Assert.Equal("00:00", mission.Timer.Text);
        Assert.True(mission.Field("fail").ActiveSelf);
        Assert.Equal(0f, world.Host.Clock.TimeScale);
    }

    [Fact]
    public void Running_out_of_time_fails_on_the_first_frame_at_half_a_second_and_keeps_failing()
    {
        var (world, mission) = Level(2f);
        float before = mission.Game.RemainingTime;
        // The limit of three seconds ends the loop if the level never fails.
        while (!mission.Field("fail").ActiveSelf && world.Time < 3)
        {
            // Keeps the time from before the step, to show that the previous frame was still above
            // half a second when the next one failed.
            before = mission.Game.RemainingTime;
            world.Step();
        }
        Assert.True(before > 0.5f);
        Assert.InRange(mission.Game.RemainingTime, 0f, 0.5f);
        // Two seconds less the half second at which the display reaches zero gives 1.5, with about
        // a frame of room.
        Assert.InRange(world.Time, 1.49, 1.52);
        // a resume holds for one frame only while the time is up
        mission.Game.resume1();
        world.Step();
        Assert.Equal(0f, world.Host.Clock.TimeScale);
        Assert.Equal("00:00", mission.Timer.Text);
    }

    [Fact]
    public void Pause_and_resume_leave_the_remaining_time_unchanged()
    {
        var (world, mission) = Level(90f);
        world.Step(30);
        mission.Game.pause1();
        float paused = mission.Game.RemainingTime;
        Assert.True(mission.Field("PausePanel").ActiveSelf);
        // Ten seconds of frames at time scale zero must take nothing off, so the comparison is
        // exact and has no tolerance.
        world.Step(600);
        Assert.Equal(paused, mission.Game.RemainingTime);
        mission.Game.resume1();
        Assert.False(mission.Field("PausePanel").ActiveSelf);
        Assert.Equal(paused, mission.Game.RemainingTime);
        world.Step();
        Assert.Equal(paused - MissionWorld.Frame, mission.Game.RemainingTime, 4);
    }

    [Fact]
    public void Next_below_the_last_level_starts_the_next_level_in_the_same_scene()
    {
        // Level numbers start at zero: of three levels, 1 is the middle one and 2 the last.
        var (world, mission) = Level(60f, levelNo: 1, levels: 3);
        mission.Game.next();
        Assert.Equal(2, LevelSelection.LevelNo);
        world.Step();
        Assert.Equal("Final Project", world.Active.Name);
    }

    [Fact]
    public void Next_at_the_last_level_goes_to_the_level_selection_and_keeps_the_level()
    {
        var (world, mission) = Level(60f, levelNo: 2, levels: 3);
        mission.Game.next();
        Assert.Equal(2, LevelSelection.LevelNo);
        world.Step();
        Assert.Equal("LevelSelection", world.Active.Name);
    }

    [Fact]
    public void Next_without_its_levels_has_already_asked_for_the_level_selection()
    {
        var (world, mission) = Level(60f);
        // The exception comes out of next itself, but the load asked for before it stands and is
        // carried out in the following step.
        mission.Game.level = null;
        Assert.Equal("level is empty", Assert.Throws<Core.MissingReferenceException>(mission.Game.next).Message);
        world.Step();
        Assert.Equal("LevelSelection", world.Active.Name);
    }

    [Fact]
    public void Steering_then_touch_leaves_the_touch_scheme_chosen_and_stored()
    {
        var (world, mission) = Level(60f);
        // Choosing a scheme stores it, switches the controller and hides its own button, leaving
        // the other one on offer; Touch below must undo all three.
        mission.Game.Steering();
        Assert.Equal(0, world.Store.GetInt(SettingsKeys.MyControl));
        Assert.Equal(ControlScheme.SteeringWheel, mission.Controller.Scheme);
        Assert.False(mission.Field("btnSteering").ActiveSelf);
        Assert.True(mission.Field("btnTouch").ActiveSelf);

        mission.Game.Touch();
        Assert.Equal(1, world.Store.GetInt(SettingsKeys.MyControl));
        Assert.Equal(ControlScheme.TouchButtons, mission.Controller.Scheme);
        Assert.True(mission.Field("btnSteering").ActiveSelf);
        Assert.False(mission.Field("btnTouch").ActiveSelf);
    }

    [Fact]
    public void Each_of_two_completions_shows_the_complete_panel_four_seconds_after_it()
    {
        var (world, mission) = Level(60f);
        var complete = mission.Field("Complete");
        double first = world.Time;
        mission.Game.complete1();
        Assert.True(mission.Field("fireworks").ActiveSelf);
        world.StepUntil(first + 1);
        mission.Game.complete1();
        // The second call does not replace or cancel the first: two waits run side by side, one
        // second apart.
        Assert.Equal(2, world.Host.Sequences.Count);
        world.StepUntil(first + 4 - 0.05);
        Assert.False(complete.ActiveSelf);
        world.StepUntil(first + 4);
        Assert.True(complete.ActiveSelf);
        // Hidden by hand, so that the second wait can be seen to show it again.
        complete.SetActive(false);
        world.StepUntil(first + 5 - 0.05);
        Assert.False(complete.ActiveSelf);
        world.StepUntil(first + 5);
        Assert.True(complete.ActiveSelf);
    }

    [Fact]
    public void Running_out_of_time_after_completing_holds_back_the_complete_panel()
    {
        // With 3 s the level fails after about 2.5 s, before the four-second wait is over; the
        // time scale is then zero and the wait does not end, even in 600 steps.
        var (world, mission) = Level(3f);
        mission.Game.complete1();
        world.Step(600);
        Assert.True(mission.Field("fail").ActiveSelf);
        Assert.False(mission.Field("Complete").ActiveSelf);
    }

    [Fact]
    public void The_instruction_panel_of_the_current_level_opens()
    {
        var (_, mission) = Level(60f, levelNo: 1);
        // The level number is the index into the panels, so level 1 opens the second and leaves
        // the first shut.
        mission.Game.panel();
        Assert.False(mission.Game.InsPanel![0]!.ActiveSelf);
        Assert.True(mission.Game.InsPanel![1]!.ActiveSelf);
    }

    [Fact]
    public void A_level_number_outside_the_level_times_logs_an_error_and_the_level_fails_at_once()
    {
        // There is a single level time, so index 7 is out of range. The exception ends in the
        // world's log and does not reach the test, and the fail panel is up by the time Start
        // returns.
        LevelSelection.LevelNo = 7;
        var mission = new MissionScene([60f]);
        var world = new MissionWorld();
        world.Start("Final Project", mission.Build);
        Assert.Contains(world.Log.Errors, e => e.Contains("IndexOutOfRange"));
        Assert.True(mission.Field("fail").ActiveSelf);
    }
}
