/*
 * Checks the sequence that runs when the bus enters a route's end zone: hard braking, passengers
 * out, door closed, bus released, level completed. Enter gives the game time of the entry, and the
 * tests step to offsets from it and compare trace, scene and store. The steps run on game time, so
 * a pause shifts the remaining ones, and a boarding sequence can still be running beside it.
 */
namespace BusRoute.Game.Tests.Bus;

[Collection("Level registers")]
public class RouteEndTests
{
    [Fact]
    public void The_route_end_lets_the_passengers_off_and_completes_at_9_8_s_with_the_result_2_s_later()
    {
        // Register 3 is the fourth level, hence the zone L4END and the store key level3.
        var w = new BusLevelWorld(level: 3);
        var zone = w.Zone("L4END");
        int mark = w.Mark();
        double t0 = w.Enter(zone);
        w.StepUntil(t0 + 11.8);
        // The clock stops at 11.8 s, so these extra seconds pass without game time and would
        // reveal anything written after the result.
        w.StepSeconds(5);
        // Figures appear one second apart from 1 s, the seated ones vanish together at 4 s, and
        // the figures leave 0.7 s apart from 5.7 s. The door then takes 2 s to close, and complete
        // follows in the same step as the release.
        w.AssertTimeline(mark, t0,
            (0, $"{zone.Path} off"), (0, "drag 100"), (0, "/Bus/Door animator on"),
            (1, "/Bus/ExitP0 on"), (2, "/Bus/ExitP1 on"), (3, "/Bus/ExitP2 on"),
            (4, "/Bus/ExitP3 on"), (4, "/Bus/BP0 off"), (4, "/Bus/BP1 off"), (4, "/Bus/BP2 off"), (4, "/Bus/BP3 off"),
            (5.7, "/Bus/ExitP0 off"), (6.4, "/Bus/ExitP1 off"), (7.1, "/Bus/ExitP2 off"),
            (7.8, "/Bus/ExitP3 off"), (7.8, "/Bus/Door Close on"),
            (9.8, "/Bus/Door Close off"), (9.8, "/Bus/Door animator off"), (9.8, "drag 0.01"),
            (9.8, "kinematic on"), (9.8, "level3=1"), (9.8, "/Ui/AdsLoading on"),
            (11.8, "/Ui/AdsLoading off"), (11.8, "/Ui/Result on"), (11.8, "timescale 0"));
        Assert.Equal(0, w.Host.Sequences.Count);
        Assert.Empty(w.Log.Errors);
    }

    [Theory]
    [InlineData("L1END")]
    [InlineData("L2END")]
    [InlineData("L3END")]
    [InlineData("L5END")]
    [InlineData("L6END")]
    [InlineData("L7END")]
    [InlineData("L8END")]
    [InlineData("L9END")]
    [InlineData("L10END")]
    public void Every_route_end_brakes_hard_and_ends_the_level_with_the_same_figures(string tag)
    {
        // The register stays at 9 whatever the tag, and the key stored is level9: the register
        // decides which level is completed, not the zone.
        var w = new BusLevelWorld(level: 9);
        double t0 = w.Enter(w.Zone(tag));
        Assert.Equal(100f, w.Body.Drag);
        w.StepUntil(t0 + 4);
        Assert.True(w.On("/Bus/ExitP3"));
        w.StepUntil(t0 + 11.8);
        Assert.True(w.On("/Ui/Result"));
        Assert.Equal(1, w.Store.GetInt("level9"));
        for (int i = 0; i < 4; i++) Assert.False(w.On("/Bus/ExitP" + i) || w.On("/Bus/BP" + i));
        // The figures waiting at the stops belong to boarding and must be left alone by a route
        // end.
        for (int k = 0; k < 14; k++) Assert.True(w.On("/Stops/DP" + k));
        Assert.False(w.On("/Ui/Fade"));
    }

    [Fact]
    public void Without_a_level_controller_the_bus_is_released_but_the_level_never_completes()
    {
        // The missing controller is needed only for the last call. Drag and door are already
        // restored by then, so the bus can roll on, and the error goes to the log.
        var w = new BusLevelWorld(author: l => l.Player.buss = null);
        double t0 = w.Enter(w.Zone("L1END"));
        w.StepUntil(t0 + 15);
        Assert.Equal(0.01f, w.Body.Drag);
        Assert.False(w.Door.Enabled);
        Assert.False(w.Body.Kinematic);
        Assert.False(w.On("/Ui/AdsLoading") || w.On("/Ui/Result"));
        Assert.False(w.Store.HasKey("level0"));
        Assert.Contains(w.Log.Errors, e => e.Contains("buss is empty"));
    }

    [Fact]
    public void A_pause_before_the_last_step_puts_off_complete_until_the_game_runs_again()
    {
        var w = new BusLevelWorld(level: 1);
        double t0 = w.Enter(w.Zone("L2END"));
        w.StepUntil(t0 + 8);
        w.Host.Clock.TimeScale = 0;
        w.StepSeconds(60);
        Assert.False(w.Store.HasKey("level1"));
        Assert.Equal(100f, w.Body.Drag);
        w.Host.Clock.TimeScale = 1;
        // 8 s + 1.75 s = 9.75 s, just short of completion at 9.8 s; the 0.1 s below carries it
        // past.
        w.StepSeconds(1.75);
        Assert.False(w.Store.HasKey("level1"));
        w.StepSeconds(0.1);
        Assert.Equal(1, w.Store.GetInt("level1"));
    }

    [Fact]
    public void An_end_zone_right_after_a_stop_runs_both_sequences_and_the_later_writes_win()
    {
        var w = new BusLevelWorld(level: 0);
        double t0 = w.Enter(w.Zone("STOP1"));
        w.StepUntil(t0 + 2);
        // The route end starts 2 s into the boarding, so it completes at about t0 + 11.8 s and
        // shows the result at about t0 + 13.8 s.
        double t1 = w.Enter(w.Zone("L1END"));
        Assert.Equal(100f, w.Body.Drag);
        // the boarding's release at 6 s lets the braked bus go before the route end is done
        w.StepUntil(t0 + 6);
        Assert.Equal(0.01f, w.Body.Drag);
        // the boarding switches the door off at 13 s, in the middle of the alighting
        w.StepUntil(t0 + 13);
        Assert.False(w.Door.Enabled);
        w.StepUntil(t1 + 11.8);
        Assert.False(w.On("/Stops/DP1"));
        Assert.True(w.On("/Ui/Result"));
        Assert.Equal(1, w.Store.GetInt("level0"));
    }
}
