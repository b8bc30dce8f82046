using BusRoute.Engine.Input;
using BusRoute.Engine.Traffic;

namespace BusRoute.Game.Tests.Traffic;

/// <summary>The cars that turn round where the traffic stops short of the first route's depot.</summary>
[Collection("Level registers")]
public class DepotGateTests
{
    [Fact]
    public void A_player_who_drives_straight_out_of_the_depot_reaches_the_first_stop()
    {
        // the cars turn round in front of the depot's gate: they wait for the bus coming out rather than
        // swing across its lane and stand there nose to nose with it (seeds 5 and 6 did, before)
        foreach (int seed in new[] { 5, 6 })
        {
            var run = new TownRun(mission: false, 0, TrafficDensity.Normal, seed, kept: ["active"]);
            run.Bus.Autopilot = false;
            var view = run.Find("/Bus/DoorView");
            run.Until(() => false, 1);
            run.Host.Input.TapKey(Key.E);
            run.Host.Input.SetKey(Key.W, true);
            Assert.True(run.Until(() => view.ActiveSelf, 30), $"seed {seed}: {run.Where()}");
        }
    }
}
