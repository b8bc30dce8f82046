/*
 * Checks the traffic signal in two ways: its timetable alone, from phase lengths and a time, and
 * its effect in a running level. The second test places the bus before a stop line on red, drives
 * it across by key, and expects one recorded incident while the fail panel stays hidden.
 */
using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Judging;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Traffic;

namespace BusRoute.Game.Tests.Traffic;

/// <summary>The traffic lights of the bus levels.</summary>
[Collection("Level registers")]
public class TrafficLightTests
{
    [Theory]
    [InlineData(0.0, SignalLight.Green, SignalLight.Red)]
    [InlineData(13.9, SignalLight.Green, SignalLight.Red)]
    [InlineData(14.5, SignalLight.Amber, SignalLight.Red)]
    [InlineData(17.5, SignalLight.Red, SignalLight.Red)]    // red all round between the phases
    [InlineData(18.6, SignalLight.Red, SignalLight.Green)]
    [InlineData(27.0, SignalLight.Red, SignalLight.Amber)]
    [InlineData(30.0, SignalLight.Red, SignalLight.Red)]
    [InlineData(31.2, SignalLight.Green, SignalLight.Red)]   // the next cycle
    public void A_light_runs_green_amber_and_red_all_round_between_its_phases(double t, SignalLight main, SignalLight side)
    {
        // Phase 0 takes 14 + 3 + 1.5 = 18.5 s and phase 1 takes 8 + 3 + 1.5 = 12.5 s, so the cycle
        // is 31 s. At 27.0 s phase 1 is 8.5 s in, past its 8 s of green and so amber; 31.2 s is
        // 0.2 s into the next cycle.
        var signal = new TrafficSignal { Green = [14, 8], Amber = 3, AllRed = 1.5f };
        Assert.Equal(main, signal.LightAt(0, t));
        Assert.Equal(side, signal.LightAt(1, t));
    }

    [Fact]
    public void The_bus_driven_over_a_stop_line_on_red_is_an_incident_and_never_fails_the_level()
    {
        var run = new TownRun(mission: false, 0, TrafficDensity.Off, kept: ["incident"]);
        // TownRun's constructor switches the autopilot on, so it has to go off before the key
        // drives the bus.
        run.Bus.Autopilot = false;
        var signal = run.Find("/Levels/Level1/Route/Traffic/Signal0").Require<TrafficSignal>();
        var line = run.Find("/Levels/Level1/Route/Traffic/Signal0/StopLine0").Transform.Position;
        var body = run.Bus.Owner.Require<PhysicsBody>();
        // Red now and still red 2 s later, so the bus is not set down just as the light is about
        // to change.
        Assert.True(run.Until(() => signal.LightAt(0, run.Host.Clock.Time + 2) == SignalLight.Red && signal.LightAt(0, run.Host.Clock.Time) == SignalLight.Red, 60));
        run.Host.Physics.Teleport(body, new Vector3(line.X, 0, line.Z - 14), Quaternion.Identity);
        run.Host.Input.SetKey(Key.Up, true);
        Assert.True(run.Until(() => run.Bus.Transform.Position.Z > line.Z + 8, 20), run.Where());
        run.Host.Input.SetKey(Key.Up, false);
        Assert.Equal(1, run.Host.Incidents.CountOf(IncidentKind.RedLight));
        Assert.False(run.Find("/Panels/Fail").ActiveSelf);
    }
}
