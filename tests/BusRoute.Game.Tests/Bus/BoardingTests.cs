/*
 * Follows one boarding second by second in the level that BusLevelWorld builds in code. Each test
 * enters a tagged zone, takes the game time Enter returns as zero, steps the clock to a nominal
 * time and then reads object states, the bus's drag or the trace. The level number is a static
 * register that every new world overwrites, so the class shares a test collection with others that
 * use it, and xUnit runs these one after another.
 */
namespace BusRoute.Game.Tests.Bus;

[Collection("Level registers")]
public class BoardingTests
{
    [Fact]
    public void Boarding_at_STOP4_shows_group_5_then_fades_releases_the_bus_at_six_and_closes_the_door_by_thirteen()
    {
        var w = new BusLevelWorld(level: 3);
        var zone = w.Zone("STOP4");
        // The mark is taken before the zone is entered, so the events at 0 s count and those from
        // building the scene do not.
        int mark = w.Mark();
        double t0 = w.Enter(zone);
        w.StepUntil(t0 + 14);
        w.AssertTimeline(mark, t0,
            (0, $"{zone.Path} off"), (0, "drag 10"), (0, "/Bus/Door animator on"),
            (1, "/Stops/DP5 off"),
            (1, "/Stops/People20 on"), (1, "/Stops/People21 on"), (1, "/Stops/People22 on"), (1, "/Stops/People23 on"),
            (5, "/Ui/Fade on"),
            (5, "/Stops/People20 off"), (5, "/Stops/People21 off"), (5, "/Stops/People22 off"), (5, "/Stops/People23 off"),
            (6, "/Ui/Fade off"), (6, "drag 0.01"),
            (11, "/Bus/Door Close on"),
            (13, "/Bus/Door Close off"), (13, "/Bus/Door animator off"));
        Assert.Equal(0, w.Host.Sequences.Count);
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>
    /// Gate and L1 both lead to stop 0, but with drags of 100 and 10; L10 is the other zone that
    /// brakes at 100.
    /// </summary>
    [Theory]
    [InlineData("gate", 100f, 0)]
    [InlineData("L1", 10f, 0)]
    [InlineData("STOP1", 10f, 1)]
    [InlineData("L2", 10f, 2)]
    [InlineData("L3", 10f, 3)]
    [InlineData("L4", 10f, 4)]
    [InlineData("STOP4", 10f, 5)]
    [InlineData("L5", 10f, 6)]
    [InlineData("L6", 10f, 7)]
    [InlineData("L7", 10f, 8)]
    [InlineData("L8", 10f, 9)]
    [InlineData("L9", 10f, 10)]
    [InlineData("STOP9", 10f, 11)]
    [InlineData("L10", 100f, 12)]
    [InlineData("STOP10", 10f, 13)]
    public void Each_stop_brakes_with_its_own_drag_and_boards_its_own_passengers(string tag, float drag, int stop)
    {
        var w = new BusLevelWorld();
        double t0 = w.Enter(w.Zone(tag));
        Assert.Equal(drag, w.Body.Drag);
        Assert.True(w.Door.Enabled);
        w.StepUntil(t0 + 1);
        // At 1 s exactly one marker is off and one block of four figures is on: for stop 6, DP6
        // and People24 to People27, since 24 / 4 to 27 / 4 all give 6.
        for (int k = 0; k < 14; k++) Assert.Equal(k != stop, w.On("/Stops/DP" + k));
        for (int i = 0; i < 56; i++) Assert.Equal(i / 4 == stop, w.On("/Stops/People" + i));
        Assert.False(w.On("/Bus/ExitP0"));
        Assert.Equal(drag, w.Body.Drag);
    }

    [Fact]
    public void Gate_and_L1_on_one_route_board_stop_zero_twice()
    {
        var w = new BusLevelWorld();
        double t0 = w.Enter(w.Zone("gate"));
        w.StepUntil(t0 + 14);
        Assert.False(w.On("/Stops/People0"));
        int mark = w.Mark();
        double t1 = w.Enter(w.Zone("L1"));
        Assert.Equal(10f, w.Body.Drag);
        w.StepUntil(t1 + 1);
        // Only events after the mark are searched, so the first boarding's DP0 event cannot
        // satisfy this; 0.02 s is just over one frame of 1/60 s.
        Assert.Contains(w.Since(mark), e => e.What == "/Stops/DP0 off" && Math.Abs(e.T - (t1 + 1)) < 0.02);
        Assert.True(w.On("/Stops/People0") && w.On("/Stops/People3"));
        w.StepUntil(t1 + 5);
        Assert.False(w.On("/Stops/People0"));
    }

    [Fact]
    public void Too_few_passengers_end_the_boarding_in_step_one_with_the_bus_still_braked()
    {
        // stop 5 needs entries 20 to 23; the author gave 22
        var w = new BusLevelWorld(author: l => l.Player.peoples = l.Player.peoples[..22]);
        double t0 = w.Enter(w.Zone("STOP4"));
        // Twenty seconds is well past the 13 s a full boarding takes, so a fade, release or door
        // closing that still came would show.
        w.StepUntil(t0 + 20);
        Assert.False(w.On("/Stops/DP5"));
        Assert.True(w.On("/Stops/People20") && w.On("/Stops/People21"));
        Assert.False(w.On("/Ui/Fade"));
        Assert.Equal(10f, w.Body.Drag);
        Assert.True(w.Door.Enabled);
        Assert.Equal(0, w.Host.Sequences.Count);
        Assert.Contains(w.Log.Errors, e => e.Contains("peoples has 22 entries; entry 22 is needed"));
    }

    [Fact]
    public void A_pause_during_the_fade_keeps_it_shown_until_the_game_runs_again()
    {
        var w = new BusLevelWorld(level: 1);
        double t0 = w.Enter(w.Zone("L2"));
        w.StepUntil(t0 + 5.5);
        Assert.True(w.On("/Ui/Fade"));
        w.Host.Clock.TimeScale = 0;
        w.StepSeconds(30);
        Assert.True(w.On("/Ui/Fade"));
        Assert.Equal(10f, w.Body.Drag);
        w.Host.Clock.TimeScale = 1;
        // Game time stood at 5.5 s through the pause; 0.45 s more gives 5.95 and the next 0.1
        // gives 6.05, either side of the release at 6 s.
        w.StepSeconds(0.45);
        Assert.True(w.On("/Ui/Fade"));
        w.StepSeconds(0.1);
        Assert.False(w.On("/Ui/Fade"));
        Assert.Equal(0.01f, w.Body.Drag);
    }
}
