using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Game.Bus;
using BusRoute.Game.People;

namespace BusRoute.Game.Tests.People;

/// <summary>What stands on the pavements that the walkers keep out of: a closed street's barrier and the
/// figures boarding the bus at a stop.</summary>
[Collection(Mission.MissionRegister.Name)]
public class PavementObstacleTests
{
    /// <summary>Puts a walker on a pavement at a distance along it and across it, going one way.</summary>
    private static void Put(TownRun run, Pedestrian p, int way, float s, float lateral, int dir)
    {
        var w = run.Crowd.Streets!.Ways[way];
        run.Crowd.PutOn(p, way);
        p.S = s;
        p.Lateral = lateral;
        p.Keep = lateral - (dir * w.Side > 0 ? 0.62f : 0.38f) * w.Width;
        p.Dir = dir;
        p.Ground = w.At(s, lateral);
        p.Doing = Stroll.Walking;
    }

    [Fact]
    public void Walkers_going_down_a_closed_streets_pavement_turn_back_at_its_barrier()
    {
        var run = TownRun.Level(0);
        run.Seconds(0.2);
        var streets = run.Crowd.Streets!;
        var barrier = run.Scene.AllObjects().First(o => o.Name == "FootBarrierL" && o.ActiveInHierarchy).Transform.Position;
        int way = Enumerable.Range(0, streets.Ways.Length).OrderBy(i => { streets.Ways[i].Nearest(new Vector2(barrier.X, barrier.Z), out _, out float off); return off; }).First();
        var w = streets.Ways[way];
        float at = w.Nearest(new Vector2(barrier.X, barrier.Z), out _, out _);
        // three walkers on their way to it from the route's side, one near the kerb, one in the middle, one by the wall
        var walkers = run.People.Take(3).ToArray();
        for (int i = 0; i < walkers.Length; i++) Put(run, walkers[i], way, at + 8 + 2 * i, (0.2f + 0.3f * i) * w.Width, -1);
        var nearest = new float[walkers.Length];
        Array.Fill(nearest, float.MaxValue);
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            run.Host.Step();
            for (int i = 0; i < walkers.Length; i++)
            {
                var p = walkers[i];
                Assert.Equal(way, p.Way);
                Assert.True(p.S > at, $"walker {i} went past the barrier, {at - p.S:0.0} m beyond it");
                nearest[i] = MathF.Min(nearest[i], p.S - at);
            }
        }
        Assert.All(walkers, p => Assert.Equal(1, p.Dir));
        Assert.All(nearest, d => Assert.True(d < 4, $"a walker turned {d:0.0} m short of the barrier"));
    }

    [Fact]
    public void A_walker_waits_for_a_figure_boarding_the_bus_in_its_way_and_steps_round_where_one_stands_to_be_shown()
    {
        var run = TownRun.Level(0);
        run.Seconds(0.2);
        var streets = run.Crowd.Streets!;
        // where a stop's boarding figure waits to be shown, the pavement is kept clear of walkers
        var figure = run.Scene.AllObjects().First(o => o.GetComponent<BoardingWalk>() is not null && o.Transform.Parent!.Owner.ActiveInHierarchy);
        Assert.False(figure.ActiveSelf);
        Assert.Contains(figure, streets.Boarders);
        var home = figure.Transform.Position;
        int way = Enumerable.Range(0, streets.Ways.Length).OrderBy(i => { streets.Ways[i].Nearest(new Vector2(home.X, home.Z), out _, out float off); return off; }).First();
        float s = streets.Ways[way].Nearest(new Vector2(home.X, home.Z), out float lateral, out _);
        Assert.True((streets.Clear(way, s, 0) & (1u << streets.StripOf(way, lateral))) == 0, "the boarding figure's place is open to walkers");

        // shown, and standing in a walker's way further along (as it crosses to the door): the walker waits short of it
        var w = streets.Ways[way];
        float at = s + 25;
        figure.Require<BoardingWalk>().Delay = 1000;
        figure.SetActive(true);
        var spot = w.At(at, w.Width / 2);
        figure.Transform.Position = new Vector3(spot.X, w.Height, spot.Y);
        var walker = run.People[0];
        Put(run, walker, way, at + 6, w.Width / 2, -1);
        float closest = float.MaxValue;
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            run.Host.Step();
            closest = MathF.Min(closest, Vector2.Distance(TownRun.At(walker), spot));
        }
        Assert.True(closest > 0.6f, $"the walker came within {closest:0.00} m of the boarding figure");
        Assert.True(walker.S - at < 2f, $"the walker stood off {walker.S - at:0.0} m away");

        // once the figure is in the bus (hidden), the walker goes on
        figure.SetActive(false);
        run.Seconds(3);
        Assert.True(walker.S < at - 1, "the walker never went on");
    }
}
