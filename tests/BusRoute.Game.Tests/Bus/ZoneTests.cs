/*
 * Checks what entering a zone does according to its tag: a stop works once, a fail zone works on
 * every entry, and an unknown tag does nothing. Each test takes a mark in the event record before
 * the part it judges, so that Since returns only what followed.
 */
namespace BusRoute.Game.Tests.Bus;

[Collection("Level registers")]
public class ZoneTests
{
    [Fact]
    public void A_stop_zone_switches_itself_off_and_fires_once()
    {
        var w = new BusLevelWorld(level: 3);
        var zone = w.Zone("STOP4");
        w.Enter(zone);
        Assert.False(zone.ActiveSelf);
        Assert.Equal(1, w.Host.Sequences.Count);
        w.Leave();
        int mark = w.Mark();
        // The bus is put straight back on the zone after leaving it. The first boarding is still
        // running, so a count of one means that no second sequence was started.
        w.Bus.Transform.Position = zone.Transform.Position;
        w.Step(3);
        Assert.DoesNotContain(w.Since(mark), e => e.What.StartsWith("drag", StringComparison.Ordinal));
        Assert.Equal(1, w.Host.Sequences.Count);
    }

    [Fact]
    public void A_fail_zone_fails_the_level_on_every_entry_and_stays()
    {
        var w = new BusLevelWorld(level: 2);
        var zone = w.Zone("fail");
        int mark = w.Mark();
        w.Enter(zone);
        w.Leave();
        w.Enter(zone);
        w.StepSeconds(2.5); // the fail panel stops game time on the way
        Assert.True(zone.ActiveSelf);
        // Two entries give two of each event, which shows that the zone did not disarm itself
        // after the first.
        Assert.Equal(2, w.Since(mark).Count(e => e.What == "kinematic on"));
        Assert.Equal(2, w.Since(mark).Count(e => e.What == "/Ui/AdsLoading on"));
        Assert.DoesNotContain(w.Since(mark), e => e.What.StartsWith("drag", StringComparison.Ordinal));
        Assert.True(w.On("/Ui/Fail"));
        Assert.False(w.On("/Ui/Result"));
        Assert.Equal(0f, w.Host.Clock.TimeScale);
        // A failed level must store nothing, neither progress nor a score.
        Assert.Empty(w.Store.Values);
    }

    /// <summary>
    /// The cases differ from real tags by letter case, a missing ending or a trailing space, so
    /// matching must be exact.
    /// </summary>
    [Theory]
    [InlineData("stop4")]
    [InlineData("Gate")]
    [InlineData("l10")]
    [InlineData("L1end")]
    [InlineData("FAIL")]
    [InlineData("L1 ")]
    [InlineData("Untagged")]
    public void A_tag_that_is_not_exactly_one_of_the_routes_does_nothing(string tag)
    {
        var w = new BusLevelWorld();
        var zone = w.Zone(tag);
        int mark = w.Mark();
        w.Enter(zone);
        w.StepSeconds(3);
        Assert.True(zone.ActiveSelf);
        Assert.Empty(w.Since(mark));
        Assert.Equal(0, w.Host.Sequences.Count);
    }

    [Fact]
    public void Without_a_level_controller_a_fail_zone_does_nothing_but_log()
    {
        // With buss left null the entry must end in a logged error rather than an exception, and
        // must leave no event behind.
        var w = new BusLevelWorld(author: l => l.Player.buss = null);
        int mark = w.Mark();
        w.Enter(w.Zone("fail"));
        Assert.Empty(w.Since(mark));
        Assert.Contains(w.Log.Errors, e => e.Contains("buss is empty"));
    }
}
