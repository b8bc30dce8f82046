/*
 * Puts the bus through a wall hit and through kerb crossings on the first shipped level, then
 * reads what the host's incident log made of them. The wall and kerb tests set the bus's velocity
 * or position by hand and step the whole level, so the incidents come from the running game and
 * not from direct reports. The last test works on a bare log instead, where it can measure
 * allocation and overflow. A level's log is read only after enough steps for the contact to be
 * noticed.
 */
using System.Numerics;
using BusRoute.Engine.Judging;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Game.Judge;
using BusRoute.Game.Tests.Bus;

namespace BusRoute.Game.Tests.Judge;

/// <summary>The drive's incidents on the shipped level 1 (first leg up +Z at x = 0, kerb toward -X).</summary>
[Collection("Level registers")]
public class IncidentTests
{
    [Fact]
    public void Running_into_a_wall_is_one_wall_incident_and_a_jolt_traced_where_it_happened()
    {
        var level = new ShippedLevel(0);
        level.Host.Trace.Recording = true;
        var wall = new SceneObject("TestWall") { IsStatic = true };
        wall.AddComponent(new BoxCollider { Center = new Vector3(0, 1.5f, 0), Size = new Vector3(8, 3, 0.5f) });
        wall.Transform.Position = new Vector3(-1.75f, 0, 75);
        level.Scene.Add(wall);
        level.Host.Physics.Teleport(level.Body, new Vector3(-1.75f, 0, 60), Quaternion.Identity);
        // already moving when it is placed: only the wall stops it short
        level.Body.Velocity = new Vector2(0, 6);
        // The velocity is set again before each step, so nothing else in the level can slow the
        // bus before it meets the wall. The limit of 120 steps makes a miss fail at the assert
        // below instead of looping forever.
        for (int i = 0; i < 120 && level.Host.Incidents.CountOf(IncidentKind.Wall) == 0; i++)
        {
            level.Body.Velocity = new Vector2(0, 6);
            level.Step();
        }
        // The bus stays against the wall for a while longer, so a contact reported again and again
        // would show up as a count above one.
        level.Seconds(1.5f);

        var log = level.Host.Incidents;
        Assert.True(log.CountOf(IncidentKind.Wall) == 1, $"bus at {level.Bus.Transform.Position}, {log.Count} incidents, first {(log.Count > 0 ? log[0] : default)}, blocked {level.Body.Blocked}");
        Assert.Equal(1, log.CountOf(IncidentKind.Jolt));
        Assert.InRange(log[0].Where.Z, 60, 75);
        var traced = level.Host.Trace.Parsed().Where(e => e.GetProperty("ev").GetString() == "incident").Select(e => e.GetProperty("kind").GetString()).ToList();
        Assert.Contains("Wall", traced);
        Assert.Contains("Jolt", traced);
        Assert.Equal(1, level.Bus.Require<DrivingWatch>().Comfort.Jolts);
    }

    [Fact]
    public void Mounting_the_kerb_is_one_kerb_incident_per_stretch_on_the_pavement_and_a_new_scene_forgets_them()
    {
        var level = new ShippedLevel(0);
        var bus = level.Bus;
        // Moves the bus sideways by at most 0.05 a step, holding Z at 60, so it crosses the kerb
        // gradually as a driven bus would and does not jump over it.
        void Slide(float to)
        {
            while (MathF.Abs(bus.Transform.Position.X - to) > 1e-3f)
            {
                float x = bus.Transform.Position.X;
                bus.Transform.Position = new Vector3(x + Math.Clamp(to - x, -0.05f, 0.05f), bus.Transform.Position.Y, 60);
                level.Step();
            }
            level.Seconds(0.5f);
        }
        bus.Transform.Position = new Vector3(-1.75f, 0, 60);
        level.Seconds(0.5f);
        Slide(-5.3f);
        // From -5.3 to -4.6 the bus is still on the pavement, so the count stays at one; only the
        // return to -1.75 ends the stretch and lets the next climb count again.
        Slide(-4.6f);
        Assert.Equal(1, level.Host.Incidents.CountOf(IncidentKind.Kerb));
        Slide(-1.75f);
        Slide(-5.3f);
        Assert.Equal(2, level.Host.Incidents.CountOf(IncidentKind.Kerb));
        // the people on the pavement stepping out of the way are incidents of their own
        int others = level.Host.Incidents.CountOf(IncidentKind.Jolt) * IncidentLog.CostOf(IncidentKind.Jolt) + level.Host.Incidents.CountOf(IncidentKind.Pedestrian) * IncidentLog.CostOf(IncidentKind.Pedestrian);
        Assert.Equal(2 * IncidentLog.CostOf(IncidentKind.Kerb), level.Host.Incidents.TotalCost - others);

        level.Host.Scenes.LoadScene("Game");
        level.Step();
        Assert.Equal(0, level.Host.Incidents.Count);
    }

    [Fact]
    public void Reporting_an_incident_allocates_nothing_and_the_log_keeps_counting_past_its_buffer()
    {
        var log = new IncidentLog();
        // This first report takes any one-off allocation out of the measurement, and it leaves a
        // Car entry at the front whose survival is checked below.
        log.Report(IncidentKind.Car, Vector3.One);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < IncidentLog.Capacity + 50; i++) log.Report(IncidentKind.RedLight, new Vector3(i, 0, 0));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One car and Capacity + 50 red lights make Capacity + 51 in all. The log stores only the
        // first Capacity of them, so the car is still at index 0, while the counts go on.
        Assert.Equal(IncidentLog.Capacity + 51, log.Count);
        Assert.Equal(IncidentLog.Capacity, log.KeptCount);
        Assert.Equal(IncidentKind.Car, log[0].Kind);
        Assert.Equal(IncidentLog.Capacity + 50, log.CountOf(IncidentKind.RedLight));
    }
}
