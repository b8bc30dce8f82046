/*
 * Measures the bytes allocated by the scripts that watch the drive and feed the HUD, while the
 * autopilot drives the first level. Each script's Update is called directly after the level's
 * step, and its bytes are summed per script so that a failure shows which one allocated.
 */
using BusRoute.Game.Judge;
using BusRoute.Game.Tests.Bus;

namespace BusRoute.Game.Tests.Judge;

/// <summary>The judgement rides along every frame of a drive: it must cost no garbage.</summary>
[Collection("Level registers")]
public class JudgeAllocationTests
{
    [Fact]
    public void Watching_and_showing_the_drive_allocates_nothing_a_frame()
    {
        var level = new ShippedLevel(0);
        level.Car.Autopilot = true;
        level.Seconds(3);
        var scripts = new Engine.Scenes.Behaviour[]
        {
            level.Bus.Require<DrivingWatch>(), level.Bus.Require<StopDocking>(), level.Bus.Require<TimetableWatch>(),
            level.Find("/Ui/Hud").Require<DockingGuide>(), level.Find("/Ui/Hud").Require<NextStopBoard>(),
            level.Find("/Ui/Hud/Comfort").Require<ComfortMeter>(), level.Find("/Ui/Hud/Minimap").Require<MinimapFeed>(),
        };
        // One unmeasured call each, so that first-use costs are not counted against the frames.
        foreach (var s in scripts) s.Update();
        var per = new long[scripts.Length];
        for (int f = 0; f < 330; f++)
        {
            level.Step();
            for (int i = 0; i < scripts.Length; i++)
            {
                // The counter is read right around the single Update call, which keeps the level's
                // own allocations during the step out of the sum.
                long b = GC.GetAllocatedBytesForCurrentThread();
                scripts[i].Update();
                per[i] += GC.GetAllocatedBytesForCurrentThread() - b;
            }
        }
        // Without this the zero could be hollow: the docking guide must have been active for its
        // work to have been measured.
        Assert.True(level.Bus.Require<StopDocking>().Guiding, "the drive reached the docking guide's stretch");
        Assert.True(per.All(b => b == 0), $"bytes per script over 300 frames: {string.Join(", ", per)}");
    }
}
