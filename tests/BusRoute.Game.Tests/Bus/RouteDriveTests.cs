/*
 * Drives each shipped level with the autopilot at full length and checks that it finishes, stores
 * its completion, never shows the fail panel and keeps the camera clear of scenery. The route end
 * is timed from the trace: EndZoneSwitchedOff reads the recorded events after each step until the
 * end zone goes off, and that time is compared with the moment the result panel appears.
 */
using System.Text.Json;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Bus;

/// <summary>The shipped bus level, driven by the autopilot from each level's start to its result panel.</summary>
[Collection("Level registers")]
public class RouteDriveTests
{
    private const float Frame = Stepping.Frame;

    /// <summary>
    /// Static and lazy, so the content is opened once, on first use, and shared by the level runs.
    /// </summary>
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    [Fact]
    public void The_bus_level_and_its_prefabs_pass_the_content_checks()
    {
        // Problems reported for other content files do not fail this test.
        var mine = s_content.Value.Check().Where(p => p.File.Contains("Game.yaml") || p.File.Contains("bus.yaml") || p.File.Contains("passenger.yaml"));
        Assert.Empty(mine.Select(p => p.ToString()));
    }

    [Theory]
    [MemberData(nameof(ShippedLevel.AllLevels), MemberType = typeof(ShippedLevel))]
    public void Each_level_can_be_driven_from_its_start_to_the_result_panel_with_the_camera_out_of_every_building_lamp_sign_and_tree(int level)
    {
        var content = s_content.Value;
        var store = new MemorySettingsStore();
        var log = new MemoryLog();
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = store, Log = log });
        // Must be on before driving, since the end zone's time is found only in the recorded trace
        // lines.
        host.Trace.Recording = true;
        // Set before the load, because the scene picks its level from this register.
        Levelselection.levelnum = level;
        Assert.True(host.Scenes.LoadNow("Game"), host.Scenes.LastLoadError);
        host.Step();
        var scene = host.Scenes.Active!;
        var bus = scene.Find("/Bus")!;
        bus.Require<VehicleController>().Autopilot = true;
        var result = scene.Find("/Panels/Result")!;
        string end = $"/Levels/Level{level + 1}/Route/End";
        var camera = new CameraClearance(host);

        double? entered = null;
        int read = 0;
        // Gives up after 600 s of steps at 60 a second, so a stuck bus ends in a failed assertion
        // and not in an endless run.
        for (int frame = 0; frame < 60 * 600 && !result.ActiveSelf; frame++)
        {
            host.Step();
            if (entered is null) entered = EndZoneSwitchedOff(host, end, ref read);
            Assert.False(scene.Find("/Panels/Fail")!.ActiveSelf, $"level {level + 1} failed at {bus.Transform.Position}");
            // Every third frame is 20 checks a second of driving.
            if (frame % 3 == 0 && camera.Check() is { } inside) Assert.Fail($"level {level + 1}, {host.Clock.Time:0.0} s: {inside}");
        }
        Assert.True(result.ActiveSelf, $"level {level + 1} not finished; the bus stands at {bus.Transform.Position}, end zone entered: {entered is not null}");
        Assert.NotNull(entered);
        // The route end takes 9.8 s to complete and the result follows 2 s later. The margin above
        // allows two frames, as events fall on whole steps.
        Assert.InRange(host.Clock.Time - entered!.Value, 11.8 - 1e-3, 11.8 + 2 * Frame);
        Assert.Equal(1, store.GetInt("level" + level));
        Assert.Equal(0f, host.Clock.TimeScale);
        Assert.Empty(log.Errors);
    }

    /// <summary>The game time at which the route's end zone switched itself off (the bus entered it), if it has.</summary>
    private static double? EndZoneSwitchedOff(EngineHost host, string end, ref int read)
    {
        var lines = host.Trace.Lines;
        for (; read < lines.Count; read++)
        {
            var e = JsonDocument.Parse(lines[read]).RootElement;
            if (e.GetProperty("ev").GetString() == "active" && e.GetProperty("path").GetString() == end && !e.GetProperty("value").GetBoolean())
                return e.GetProperty("t").GetDouble();
        }
        // Nothing was found, so the lines read are dropped and the index starts over. The next
        // call parses only new events and the trace does not grow over a long drive.
        lines.Clear();
        read = 0;
        return null;
    }
}
