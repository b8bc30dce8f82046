using System.Numerics;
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

    [Fact]
    public void Switched_on_up_a_side_street_facing_its_dead_end_the_autopilot_backs_out_onto_its_route_and_drives_it_to_the_end()
    {
        var run = new TownRun(mission: false, 0, TrafficDensity.Off, kept: ["active"]);
        run.Until(() => false, 2);
        // the first route's side street on the right at 70 m, 25 m up it, facing its far end
        var body = run.Bus.Owner.GetComponent<Engine.Physics.PhysicsBody>()!;
        run.Host.Physics.Teleport(body, new Vector3(-25, 0, 71.75f), Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2, 0, 0));
        run.Until(() => false, 3);
        Assert.True(run.Bus.Speed < -0.5f, $"backing at {run.Bus.Speed} m/s");
        var result = run.Find("/Panels/Result");
        Assert.True(run.Until(() => result.ActiveSelf, 300), run.Where());
        Assert.Equal(0, run.Host.Incidents.CountOf(IncidentKind.Wall));
    }
}
