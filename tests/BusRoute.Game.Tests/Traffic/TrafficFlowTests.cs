using System.Collections.Concurrent;
using System.Text;
using BusRoute.Engine.Traffic;

namespace BusRoute.Game.Tests.Traffic;

/// <summary>The town's traffic keeps moving around the bus: nobody stands in the player's view for long.</summary>
[Collection("Level registers")]
public class TrafficFlowTests
{
    [Fact]
    public void No_car_stands_in_view_for_long_at_high_density()
    {
        // drives where cars once stood in view: a crossroads whose side streets never found a gap in the busy
        // road (level 2), a zebra whose people never let the cars by (level 1), a bend's junctions (level 3)
        (int Level, int Seed)[] drives = [(1, 1), (0, 4), (2, 1)];
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(drives, d =>
        {
            var run = new TownRun(mission: false, d.Level, TrafficDensity.High, d.Seed, kept: ["scene"]);
            var why = new StringBuilder();
            int frame = 0;
            // looked at once a second of the drive
            run.Until(() => ++frame % 60 == 0 && run.Host.Traffic.StuckInSight(StoodLong, why) > 0, 60);
            if (why.Length > 0) failures.Add($"level {d.Level + 1}, seed {d.Seed}, at {run.Host.Clock.Time:0} s, bus at {run.Bus.Transform.Position}:\n{why}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    /// <summary>Longer than any red light holds a side street, with the cars ahead to move off first.</summary>
    private const float StoodLong = 30;
}
