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

    [Fact]
    public void A_car_behind_the_bus_at_a_stop_pulls_out_past_it_and_back_in_ahead()
    {
        // level 3's first stop, where a car comes up behind the bus as it pulls in
        var run = new TownRun(mission: false, 2, TrafficDensity.High, seed: 1, kept: ["scene"]);
        var body = run.Bus.Owner.GetComponent<Engine.Physics.PhysicsBody>()!;
        Assert.True(run.Until(() => run.Host.Traffic.CarsPassing > 0, 45), "no car passed the bus: " + run.Where());
        Assert.True(body.Drag >= 1, "a car passed a bus that no stop holds");
        var bus = run.Bus.Transform.Position;
        var heading = new System.Numerics.Vector2(MathF.Sin(run.Bus.Transform.Yaw), MathF.Cos(run.Bus.Transform.Yaw));
        int ahead = CarsAhead(), bumps = run.Host.Incidents.CountOf(Engine.Judging.IncidentKind.Car);
        Assert.True(run.Until(() => run.Host.Traffic.CarsPassing == 0, 20), "the pass never ended: " + run.Where());
        Assert.True(CarsAhead() > ahead, "the car did not come out ahead of the bus: " + run.Where());
        Assert.Equal(bumps, run.Host.Incidents.CountOf(Engine.Judging.IncidentKind.Car));

        // cars in the bus's own lane just ahead of it
        int CarsAhead() => run.Host.Traffic.Positions().Count(p =>
        {
            var rel = p - new System.Numerics.Vector2(bus.X, bus.Z);
            float along = System.Numerics.Vector2.Dot(rel, heading);
            return along > 4 && along < 30 && MathF.Abs(rel.X * heading.Y - rel.Y * heading.X) < 1.2f;
        });
    }

    /// <summary>Longer than any red light holds a side street, with the cars ahead to move off first.</summary>
    private const float StoodLong = 30;
}

/// <summary>How the route builder lays out the lanes where the route goes round a roundabout.</summary>
[Collection("Level registers")]
public class RoundaboutLaneTests
{
    [Theory]
    [InlineData(4, 2)]    // level 5 goes three quarters round a roundabout: onto its ring going out, and coming back
    [InlineData(7, 2)]    // level 8 half round one
    [InlineData(9, 2)]    // level 10 three quarters
    [InlineData(0, 0)]    // level 1 has none
    public void Cars_coming_onto_a_roundabouts_ring_give_way_to_the_traffic_on_it(int level, int entries)
    {
        var run = new TownRun(mission: false, level, TrafficDensity.Normal, kept: ["scene"]);
        var lanes = run.Find($"/Levels/Level{level + 1}/Route/Traffic").Transform.Children
            .Select(t => t.Owner.GetComponent<TrafficLane>()).OfType<TrafficLane>().ToList();
        // the lanes on through a junction that give way, where a turn round (slow) or a turn out of a side street would
        var onto = lanes.Where(l => l.GiveWay && l.Turn == 0 && l.Speed > 5).ToList();
        Assert.Equal(entries, onto.Count);
        // nobody gives way to an entry: the lanes already on the ring keep the way
        foreach (var lane in onto) Assert.False(lane.Through);
    }
}
