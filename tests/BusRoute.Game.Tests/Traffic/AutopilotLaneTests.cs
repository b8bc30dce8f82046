using BusRoute.Engine.Judging;
using BusRoute.Engine.Traffic;

namespace BusRoute.Game.Tests.Traffic;

/// <summary>The autopilot drives like a careful bus driver: round every corner of every route inside the
/// carriageway, its wheels off the kerbs and its body off the walls.</summary>
[Collection("Level registers")]
public class AutopilotLaneTests
{
    [Fact]
    public void In_an_empty_town_the_autopilot_takes_every_corner_of_every_route_without_a_kerb_or_a_wall()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Enumerable.Range(0, 10), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, level =>
        {
            var run = new TownRun(mission: false, level, TrafficDensity.Off, kept: ["active"]);
            var result = run.Find("/Panels/Result");
            if (!run.Until(() => result.ActiveSelf, 600)) { failures.Add($"level {level + 1}: not finished; {run.Where()}"); return; }
            var log = run.Host.Incidents;
            for (int i = 0; i < log.KeptCount; i++)
                if (log[i].Kind is IncidentKind.Kerb or IncidentKind.Wall) failures.Add($"level {level + 1}: {log[i].Kind} at {log[i].Where}, {log[i].Time:0.0} s");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
    }
}
