using BusRoute.Engine.Traffic;

namespace BusRoute.Game.Tests.Traffic;

/// <summary>The bus levels among the town's traffic, driven by the autopilot.</summary>
[Collection("Level registers")]
public class TrafficDriveTests
{
    /// <summary>What the levels' own scripts do: the traffic may change when, never what.</summary>
    internal static readonly string[] LevelEvents = ["call", "active", "drag", "kinematic", "scene", "timescale"];

    [Fact]
    public void The_autopilot_finishes_every_level_at_every_density()
    {
        // with no traffic the route drive tests drive every level; low lies between none and normal
        var cases = (from level in Enumerable.Range(0, 10)
                     from density in new[] { TrafficDensity.Normal, TrafficDensity.High }
                     select (level, density)).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, c =>
        {
            var run = new TownRun(mission: false, c.level, c.density, seed: 1, kept: ["active"]);
            var result = run.Find("/Panels/Result");
            var fail = run.Find("/Panels/Fail");
            if (!run.Until(() => result.ActiveSelf || fail.ActiveSelf, 900) || fail.ActiveSelf)
                failures.Add($"level {c.level + 1} at {c.density}: {(fail.ActiveSelf ? "failed" : "not finished")}; {run.Where()}");
            else if (run.Log.Errors.Count > 0) failures.Add($"level {c.level + 1} at {c.density}: {run.Log.Errors[0]}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
    }

    [Fact]
    public void Traffic_never_changes_what_the_first_level_does()
    {
        var quiet = Drive(TrafficDensity.Off);
        var busy = Drive(TrafficDensity.High);
        Assert.Equal(quiet, busy);

        static List<string> Drive(TrafficDensity density)
        {
            var run = new TownRun(mission: false, 0, density, kept: LevelEvents);
            var result = run.Find("/Panels/Result");
            Assert.True(run.Until(() => result.ActiveSelf, 300), run.Where());
            run.Until(() => false, 3);
            return run.Events;
        }
    }

    [Fact]
    public void The_same_seed_and_the_same_input_give_the_same_run()
    {
        var first = Drive(7);
        Assert.Equal(first, Drive(7));
        Assert.NotEqual(first, Drive(8));

        static List<string> Drive(int seed)
        {
            var run = new TownRun(mission: false, 9, TrafficDensity.High, seed);
            run.Until(() => false, 40);
            // where every car stands at the end, to the millimetre, besides every event on the way
            var cars = run.Host.Traffic.Positions();
            return [.. run.Events, .. cars.Select(p => $"{p.X:0.000} {p.Y:0.000}")];
        }
    }
}
