/*
 * Checks the minimap of the shipped mission scene against the route line and known positions in
 * the world. Mission boots a headless host for one level, and the tests then read the MapView
 * under the HUD. One test compares the map's contents for five missions at the start, and the
 * other drives mission 1 by autopilot to see the map change on the way. World X and Z become the
 * map's two axes, and height is dropped.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

/// <summary>The mission's minimap: the town's streets, the mission's road, its places to stop and its finish.</summary>
[Collection(MissionRegister.Name)]
public class MissionMapTests
{
    /// <summary>
    /// Opened on first use and then shared by the tests of this class, while each host gets its own
    /// settings store and log.
    /// </summary>
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    private static EngineHost Mission(int level)
    {
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = new MemoryLog(), Settings = new MemorySettingsStore() });
        // The level must be set before Boot, because the scene takes its mission from this static
        // value.
        LevelSelection.LevelNo = level;
        Assert.True(host.Boot("Final Project"), host.Scenes.LastLoadError);
        host.StepSeconds(0.5);
        return host;
    }

    /// <summary>
    /// Marks are flat x, z pairs: [0, 100, 170, 200] stands for the two stops (0, 100) and (170,
    /// 200), in driving order.
    /// </summary>
    public static TheoryData<int, string, float[], float[]> Missions => new()
    {
        // mission, its places to stop (x, z in turn) and its finish line
        { 0, "the guard's barrier", [0, 58], [0, 140] },
        { 1, "the pickup point", [0, 120], [110, 250] },
        { 2, "the inspection line", [0, 150], [170, 150] },
        { 3, "the helipad's crew", [0, 196], [70, 250] },
        { 4, "the crate's yard, then the warehouse", [0, 100, 170, 200], [290, 60] },
    };

    [Theory]
    [MemberData(nameof(Missions))]
    public void The_minimap_shows_the_missions_road_its_places_to_stop_in_order_and_its_finish(int level, string stops, float[] marks, float[] goal)
    {
        var host = Mission(level);
        var scene = host.Scenes.Active!;
        var map = scene.Find("/Ui/Hud/Minimap")!.Require<MapView>();
        // Levels count from 0 but scene objects from 1, so level 0 is found at /Levels/Level1.
        var line = scene.Find($"/Levels/Level{level + 1}")!.Require<RouteLine>().Points;
        Assert.Equal(line.Select(p => new Vector2(p.X, p.Z)), map.Line);
        Assert.True(map.Ground.Count > 20, "no streets on the map");
        var expected = Enumerable.Range(0, marks.Length / 2).Select(i => new Vector2(marks[2 * i], marks[2 * i + 1])).ToList();
        Assert.Equal(expected.Count, map.Marks.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector2.Distance(expected[i], map.Marks[i]) < 0.5f, $"{stops}: mark {i} at {map.Marks[i]}, not {expected[i]}");
        Assert.True(map.Goal is { } g && Vector2.Distance(g, new Vector2(goal[0], goal[1])) < 0.5f, $"the finish is at {map.Goal}");
        Assert.Equal(0, map.MarksPassed);
    }

    [Fact]
    public void The_pickup_point_greys_once_the_bus_has_reached_it_and_the_road_behind_is_left_off()
    {
        var host = Mission(1);
        var scene = host.Scenes.Active!;
        var map = scene.Find("/Ui/Hud/Minimap")!.Require<MapView>();
        var bus = scene.Find("/Bus")!;
        var car = bus.Require<VehicleController>();
        car.Autopilot = true;
        // StepUntil gives null when the limit runs out. Z 100 is still short of the pickup point
        // at (0, 120), so no mark may have been passed yet.
        Assert.NotNull(host.StepUntil(() => bus.Transform.Position.Z > 100, 40));
        Assert.Equal(0, map.MarksPassed);
        float from = map.LineFrom;
        Assert.True(from > 80, $"the map's road starts {from} m along");
        Assert.NotNull(host.StepUntil(() => bus.Transform.Position.Z > 130, 40));
        Assert.Equal(1, map.MarksPassed);
        // The bus has gone about 30 m further, so the start of the drawn road must have moved on
        // by more than 20 m.
        Assert.True(map.LineFrom > from + 20);
        Assert.Equal(new Vector2(bus.Transform.Position.X, bus.Transform.Position.Z), map.Centre);
    }
}
