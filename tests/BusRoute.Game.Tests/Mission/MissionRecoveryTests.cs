/*
 * Drives the bus off its route with held keys in two shipped missions, then has it put back and
 * checks where it lands. The first test presses the HUD button with the pointer and measures the
 * distance to the active route lines before and after. The second calls BackOnTheRoad on the
 * vehicle after the pickup, and checks that the bus returns close behind the place where it left
 * and that the mission clock simply runs on. Both set LevelSelection.LevelNo before booting, as
 * the scene reads it.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

/// <summary>The mission's HUD puts a bus that has left the road back on it, as the bus level's does.</summary>
[Collection(MissionRegister.Name)]
public class MissionRecoveryTests
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    /// <summary>
    /// Shortest distance on the ground from a point to a polyline, with height ignored. A line of
    /// fewer than two points has no segment and gives float.MaxValue.
    /// </summary>
    private static float DistanceToLine(IReadOnlyList<Vector3> line, Vector3 p)
    {
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 1; i < line.Count; i++)
        {
            var a = new Vector2(line[i - 1].X, line[i - 1].Z);
            var b = new Vector2(line[i].X, line[i].Z);
            var ab = b - a;
            // Projects the point onto the segment and clamps to its ends. For a = (0, 0), b = (0,
            // 10) and q = (3, 4), t is 40 / 100 = 0.4, the nearest point (0, 4) and the distance
            // 3. The lower bound on the divisor keeps two equal points from dividing by zero.
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void The_back_on_road_button_of_the_mission_puts_the_bus_at_rest_on_its_route()
    {
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = new MemoryLog(), Settings = new MemorySettingsStore() });
        LevelSelection.LevelNo = 0;
        Assert.True(host.Boot("Final Project"), host.Scenes.LastLoadError);
        host.StepSeconds(2.5);
        var scene = host.Scenes.Active!;
        var bus = scene.Find("/Bus")!;
        var car = bus.Require<VehicleController>();
        // Only routes active in the scene count, so the lines of other missions cannot make the
        // bus seem close to its road.
        var lines = scene.FindAll<RouteLine>().Where(r => r.Owner.ActiveInHierarchy).Select(r => r.Points).ToList();
        float ToRoute(Vector3 p) => lines.Min(line => DistanceToLine(line, p));

        // out of its lane: a turn to the left held for a second and a half, then straight on
        host.Input.SetKey(Key.W, true);
        host.StepSeconds(2);
        host.Input.SetKey(Key.A, true);
        host.StepSeconds(1.5);
        host.Input.SetKey(Key.A, false);
        host.StepSeconds(3);
        host.Input.SetKey(Key.W, false);
        // Braking follows the drive, so the bus is slow when recovery is asked for.
        host.Input.SetKey(Key.S, true);
        host.StepSeconds(2);
        host.Input.SetKey(Key.S, false);
        // Guards the test itself: if the keys had not taken the bus more than 2 m from the route,
        // the later check would prove nothing.
        Assert.True(ToRoute(bus.Transform.Position) > 2f, $"the bus is still in its lane at {bus.Transform.Position}");
        Assert.True(car.CanRecover);

        var r = scene.Find("/Ui/Hud/BackOnRoad")!.Require<RectTransform>().Resolve(host.Input.Canvas);
        host.Input.Mouse = new(r.X + r.W / 2, r.Y + r.H / 2);
        // Press and release each get their own frame, so the UI sees a whole click.
        host.Input.PressPointer();
        host.Step();
        host.Input.ReleasePointer();
        host.Step();
        Assert.True(car.Recovering);
        // The recovery is under way just after the click and must be over within 1.2 s, leaving
        // the bus at zero speed.
        host.StepSeconds(1.2);
        Assert.False(car.Recovering);
        Assert.True(ToRoute(bus.Transform.Position) < 0.5f, $"put back at {bus.Transform.Position}");
        Assert.Equal(0f, car.Speed);
    }
    [Fact]
    public void In_the_pick_up_mission_back_on_the_road_after_the_pickup_puts_the_bus_near_where_it_left_the_road_and_keeps_the_clock()
    {
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = new MemoryLog(), Settings = new MemorySettingsStore() });
        LevelSelection.LevelNo = 1;
        Assert.True(host.Boot("Final Project"), host.Scenes.LastLoadError);
        host.StepSeconds(2.5);
        var scene = host.Scenes.Active!;
        var bus = scene.Find("/Bus")!;
        var car = bus.Require<VehicleController>();
        var manager = scene.Find("/Manager")!.Require<Gamemanager>();
        // up the main street past the pickup point, where the three passengers board
        car.Autopilot = true;
        // Z 140 lies beyond the pickup point, so the passengers have boarded. The next check
        // confirms it by finding Passenger1 gone from the scene.
        Assert.NotNull(host.StepUntil(() => bus.Transform.Position.Z > 140, 60));
        car.Autopilot = false;
        Assert.Null(scene.Find("/Levels/Level2/PickupPoint/Passenger1"));
        // onto the pavement, and on along it
        host.Input.SetKey(Key.W, true);
        host.Input.SetKey(Key.D, true);
        host.StepSeconds(1.2);
        host.Input.SetKey(Key.D, false);
        host.Input.SetKey(Key.A, true);
        host.StepSeconds(1.2);
        host.Input.SetKey(Key.A, false);
        host.StepSeconds(4);
        host.Input.SetKey(Key.W, false);
        var left = bus.Transform.Position;
        // Both the position and the clock are taken just before the recovery, as the values to
        // compare with.
        float clock = manager.RemainingTime;

        Assert.True(car.BackOnTheRoad());
        host.StepSeconds(1.2);
        var back = bus.Transform.Position;
        // The bus must land behind where it left, but by less than 20 m: leaving at Z 200 allows
        // anything between 180 and 200. A return to the start or to the pickup point would fail.
        Assert.True(back.Z > left.Z - 20 && back.Z < left.Z, $"left the road by {left}, put back at {back}");
        // The clock neither stops nor resets: 40.0 s before the recovery should read about 38.8 s
        // after the 1.2 s of stepping.
        Assert.True(MathF.Abs(manager.RemainingTime - (clock - 1.2f)) < 0.1f, $"the clock read {clock} and then {manager.RemainingTime}");
        Assert.True(car.CanRecover, "the bus is free to drive on");
    }
}
