using System.Reflection;
using BusRoute.Engine.Time;

namespace BusRoute.Game.Tests.Bus;

/// <summary>The bus's sequence operations, called the way the zones call them.</summary>
[Collection("Level registers")]
public class SequenceObjectTests
{
    private static ITimedSequence Make(BusLevelWorld w, int n)
    {
        var op = typeof(BusRoute.Game.Bus.player).GetMethod("delay" + n, BindingFlags.NonPublic | BindingFlags.Instance);
        Assert.NotNull(op);
        return Assert.IsAssignableFrom<ITimedSequence>(op!.Invoke(w.Player, null));
    }

    [Fact]
    public void Every_delay_operation_makes_a_fresh_sequence_and_runs_nothing_of_it()
    {
        var w = new BusLevelWorld();
        int mark = w.Mark();
        for (int n = 1; n <= 24; n++)
        {
            var a = Make(w, n);
            Assert.NotSame(a, Make(w, n));
            Assert.Null(a.Current);
        }
        Assert.Empty(w.Since(mark));
        Assert.Equal(0, w.Host.Sequences.Count);
    }

    [Fact]
    public void An_ended_route_end_advances_no_further_and_completes_the_level_once()
    {
        var w = new BusLevelWorld(level: 9);
        var end = Make(w, 24);
        int steps = 0;
        while (end.Advance()) steps++;
        Assert.Equal(9, steps);
        int mark = w.Mark();
        Assert.False(end.Advance());
        Assert.False(end.Advance());
        Assert.Empty(w.Since(mark));
        Assert.Single(w.Host.Trace.Lines, l => l.Contains("\"level9\""));
    }
}
