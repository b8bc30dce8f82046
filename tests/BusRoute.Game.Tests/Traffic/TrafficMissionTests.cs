/*
 * Drives missions with traffic around the bus and checks three things: each finishes with time to
 * spare, cars stay out of live road blocks, and the first mission's script events are the same
 * with and without traffic. Each drive has its own TownRun. The tests that drive several missions
 * do so in parallel, gather failure texts in a concurrent bag and assert once at the end, so one
 * report names all the failing cases.
 */
using BusRoute.Engine.Traffic;
using BusRoute.Game.Mission;
using BusRoute.Game.Tests.Mission;

namespace BusRoute.Game.Tests.Traffic;

/// <summary>The missions among the town's traffic, driven by the autopilot.</summary>
[Collection(MissionRegister.Name)]
public class TrafficMissionTests
{
    [Fact]
    public void The_autopilot_finishes_every_mission_in_time_at_every_density()
    {
        // with no traffic the mission scene tests drive every mission; low lies between none and normal
        var cases = (from level in Enumerable.Range(0, 5)
                     from density in new[] { TrafficDensity.Normal, TrafficDensity.High }
                     select (level, density)).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, c =>
        {
            var run = new TownRun(mission: true, c.level, c.density, seed: 1, kept: ["active"]);
            var complete = run.Find("/Ui/Complete");
            var fail = run.Find("/Ui/Fail");
            var manager = run.Find("/Manager").Require<Gamemanager>();
            // Either panel ends the wait, so a true result may still be a failed mission; the
            // second test of the fail panel sorts that out. A mission that completes must also
            // have more than 5 s left.
            if (!run.Until(() => complete.ActiveSelf || fail.ActiveSelf, 400) || fail.ActiveSelf)
                failures.Add($"mission {c.level + 1} at {c.density}: {(fail.ActiveSelf ? "failed" : "not finished")}; {run.Where()}");
            else if (manager.RemainingTime <= 5) failures.Add($"mission {c.level + 1} at {c.density}: only {manager.RemainingTime:0.0} s left");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
    }

    [Fact]
    public void No_car_drives_through_what_stands_in_the_missions_roads()
    {
        // the checkpost's barrier (mission 1), the police gates (mission 3), the workers waiting on the road (mission 5)
        int[] missions = [0, 2, 4];
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(missions, m =>
        {
            var run = new TownRun(mission: true, m, TrafficDensity.High, seed: 1, kept: ["scene"]);
            // The list is taken once at the start, while IsLive is asked again on each frame, so a
            // block that stops being live no longer counts.
            var blocks = run.Scene.FindAll<TrafficBlock>().Where(b => b.Owner.ActiveInHierarchy).ToList();
            // Without blocks the search below could find nothing and the test would pass without
            // checking anything.
            if (blocks.Count == 0) { failures.Add($"mission {m + 1}: nothing blocks its roads"); return; }
            // The condition does the checking: it looks at the cars before each frame and returns
            // true at the first one inside a block, which ends the drive. Until's own result is
            // not needed, because the bag holds the finding.
            run.Until(() =>
            {
                foreach (var p in run.Host.Traffic.Positions())
                    foreach (var b in blocks)
                        if (b.IsLive && b.Covers(p, 0.6f)) { failures.Add($"mission {m + 1}: a car at {p} in {b.Owner.Name} at {run.Host.Clock.Time:0.0} s"); return true; }
                return false;
            }, 90);
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    [Fact]
    public void Traffic_never_changes_what_the_first_mission_does()
    {
        Assert.Equal(Drive(TrafficDensity.Off), Drive(TrafficDensity.High));

        static List<string> Drive(TrafficDensity density)
        {
            var run = new TownRun(mission: true, 0, density, kept: TrafficDriveTests.LevelEvents);
            var complete = run.Find("/Ui/Complete");
            Assert.True(run.Until(() => complete.ActiveSelf, 300), run.Where());
            // Three more seconds bring in the events that follow the complete panel, so they are
            // compared too.
            run.Until(() => false, 3);
            return run.Events;
        }
    }
}
