/*
 * Lets the autopilot drive each of the five missions from boot to its end and asks a
 * CameraClearance on the way whether the camera is inside something. A mission must also finish
 * with the complete panel, so a drive that fails or stalls does not pass as a clear one.
 */
using BusRoute.Engine;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Content;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

[Collection(MissionRegister.Name)]
public class CameraAlongTheMissionsTests
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Along_each_mission_the_camera_stays_out_of_every_solid_and_drawn_piece(int level)
    {
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = new MemoryLog(), Settings = new MemorySettingsStore() });
        // Read from a static, so it is set before the scene boots.
        LevelSelection.LevelNo = level;
        Assert.True(host.Boot("Final Project"), host.Scenes.LastLoadError);
        host.Step();
        var scene = host.Scenes.Active!;
        scene.Find("/Bus")!.Require<VehicleController>().Autopilot = true;
        var clearance = new CameraClearance(host);
        var complete = scene.Find("/Ui/Complete")!;
        var fail = scene.Find("/Ui/Fail")!;
        // At most 24,000 steps, 400 seconds at 60 a second.
        for (int frame = 0; frame < 60 * 400 && !complete.ActiveSelf && !fail.ActiveSelf; frame++)
        {
            host.Step();
            // Only every third frame is checked; a non-null answer describes the hit.
            if (frame % 3 == 0 && clearance.Check() is { } inside) Assert.Fail($"mission {level + 1}, {host.Clock.Time:0.0} s: {inside}");
        }
        Assert.True(complete.ActiveSelf, $"mission {level + 1} not finished");
        // Guards against a pass in which hardly any position was sampled.
        Assert.True(clearance.Samples > 100);
    }
}
