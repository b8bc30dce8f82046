/*
 * Checks that zone entries start independent sequences and that a finished one leaves nothing
 * running. Timing is measured from the moment Enter returns, and the tests read the trace, the
 * host's sequence count and the log.
 */
namespace BusRoute.Game.Tests.Bus;

/// <summary>The bus's sequences as the zones start them: one of its own for every entry, ending for good.</summary>
[Collection("Level registers")]
public class SequenceObjectTests
{
    [Fact]
    public void Two_zones_of_one_stop_each_run_a_whole_boarding_of_their_own()
    {
        var w = new BusLevelWorld(level: 3);
        var first = w.Zone("STOP4");
        var second = w.Zone("STOP4");
        int mark = w.Mark();
        double t0 = w.Enter(first);
        // Entering one second apart staggers the two boardings, so a shared sequence could not
        // give both releases six seconds after their own entries.
        w.StepUntil(t0 + 1);
        double t1 = w.Enter(second);
        Assert.Equal(2, w.Host.Sequences.Count);
        w.StepUntil(t1 + 14);
        var releases = w.Since(mark).Where(e => e.What == "drag 0.01").Select(e => e.T).ToList();
        Assert.Equal(2, releases.Count);
        // A release falls on a frame, so it may come up to one frame late; 1e-3 absorbs rounding.
        Assert.InRange(releases[0] - t0, 6 - 1e-3, 6 + BusLevelWorld.Frame + 1e-3);
        Assert.InRange(releases[1] - t1, 6 - 1e-3, 6 + BusLevelWorld.Frame + 1e-3);
        Assert.Equal(0, w.Host.Sequences.Count);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_finished_route_end_runs_nothing_more_and_completes_the_level_once()
    {
        var w = new BusLevelWorld(level: 9);
        double t0 = w.Enter(w.Zone("L10END"));
        w.StepUntil(t0 + 11.8);
        Assert.True(w.On("/Ui/Result"));
        // Game time is set running again, so a leftover step would get ten seconds in which to
        // show itself.
        w.Host.Clock.TimeScale = 1;
        w.StepSeconds(10);
        Assert.Equal(0, w.Host.Sequences.Count);
        Assert.Single(w.Host.Trace.Lines, l => l.Contains("\"level9\""));
    }
}
