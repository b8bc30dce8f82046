using System.Text;
using BusRoute.Engine;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Core;
using BusRoute.Game.Judge;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Performance;

/// <summary>A level's frames allocate nothing once the level has started: the garbage collector never
/// interrupts the drive, the stops, the boarding, the first animations or the result card.</summary>
[Collection("Level registers")]
public class FrameAllocationTests
{
    private const float Frame = Stepping.Frame;
    private const int Warm = 0, Measured = 1;

    [Fact]
    public void After_its_first_frame_a_level_allocates_nothing_in_any_frame_to_its_result_card()
    {
        var first = PlayMeasured();
        // the runtime's tiered compiler now and then allocates a little on the thread whose method it
        // promotes, in whatever frame that falls, and the runtime's own caches fill on first use: a
        // frame counts against the game when it allocates in a second play in a fresh engine too
        var allocating = first.Count == 0 ? first : first.Intersect(PlayMeasured()).ToList();

        var report = new StringBuilder();
        foreach (var (frame, bytes, graded) in allocating.Take(20))
            report.Append($"\n  frame {frame}: {bytes} B{(graded ? " (a stop graded)" : "")}");
        Assert.True(allocating.Count == 0, $"{allocating.Count} frames of level {Measured + 1} allocated, {allocating.Sum(a => a.Bytes)} B in all:{report}");
    }

    /// <summary>Level 1 played first, so that what the runtime does once per process (compiling, type
    /// set-up) is done, then level 2 from its start to its result card, with its stops, boardings,
    /// figures, traffic and route end: the frames after the level's first that allocated. The one
    /// string a stop's grade writes on the HUD is allowed for.</summary>
    private static List<(int Frame, long Bytes, bool Graded)> PlayMeasured()
    {
        var content = ShippedContent.Open();
        var store = new MemorySettingsStore();
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = store });
        Assert.True(Play(host, store, Warm, null), $"level {Warm + 1} was not completed");
        var allocating = new List<(int, long, bool)>();
        Assert.True(Play(host, store, Measured, allocating), $"level {Measured + 1} was not completed");
        return allocating;
    }

    private static bool Play(EngineHost host, MemorySettingsStore store, int level, List<(int, long, bool)>? allocating)
    {
        Levelselection.levelnum = level;
        store.Values.Remove(SettingsKeys.Level(level));
        Assert.True(host.Scenes.LoadNow("Game"), host.Scenes.LastLoadError);
        // the level's first frame starts its scripts, which place the bus and switch the level on
        host.Frame(Frame);
        var scene = host.Scenes.Active!;
        foreach (var car in scene.FindAll<VehicleController>())
            if (car.IsLive) car.Autopilot = true;
        long gradeLine = 0;
        scene.Find("/Bus")!.Require<StopDocking>().Graded += g => gradeLine = StringBytes(DockingGuide.Describe(g));
        for (int frame = 1; frame < 60 * 900; frame++)
        {
            if (store.GetInt(SettingsKeys.Level(level)) == 1) return true;
            gradeLine = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (gradeLine > 0) bytes -= Math.Min(bytes, gradeLine * 2);
            if (bytes > 0) allocating?.Add((frame, bytes, gradeLine > 0));
        }
        return false;
    }

    // the string itself, and its measuring here in the test
    private static long StringBytes(string s) => (22 + 2L * s.Length + 7) / 8 * 8;
}
