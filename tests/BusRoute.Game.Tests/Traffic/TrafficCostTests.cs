using System.Numerics;
using BusRoute.Engine.Traffic;
using BusRoute.Game.People;

namespace BusRoute.Game.Tests.Traffic;

/// <summary>What the living town costs a frame.</summary>
[Collection("Level registers")]
public class TrafficCostTests
{
    [Fact]
    public void The_last_level_at_normal_density_is_busy_in_view_and_its_frames_allocate_nothing()
    {
        var run = new TownRun(mission: false, 9, TrafficDensity.Normal, kept: ["scene"]);
        run.Host.Trace.Recording = false;
        var crowd = run.Scene.FindAll<Crowd>().Single();
        // the steady state: the bus on its way, the town filled and every pool and buffer grown
        run.Until(() => false, 25);
        int moving = 0, walkers = 0;
        for (int i = 0; i < 30; i++)
        {
            run.Until(() => false, 1);
            var p = run.Bus.Transform.Position;
            var at = new Vector2(p.X, p.Z);
            moving = Math.Max(moving, run.Host.Traffic.MovingCarsWithin(at, ViewRange));
            walkers = Math.Max(walkers, crowd.People.Count(w => w.Figure.ActiveInHierarchy && Vector2.Distance(new Vector2(w.Figure.Transform.Position.X, w.Figure.Transform.Position.Z), at) <= ViewRange));
        }
        Assert.True(moving >= 25, $"{moving} moving cars within {ViewRange} m");
        Assert.True(walkers >= 40, $"{walkers} pedestrians within {ViewRange} m");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) run.Host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"ten seconds of frames allocated {allocated} bytes; {run.Where()}");
    }

    /// <summary>How far the player sees down a street: the fog is thick beyond it.</summary>
    private const float ViewRange = 200;
}
