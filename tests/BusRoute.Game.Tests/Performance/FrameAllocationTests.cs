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
    /// figures, traffic and route end: the frames after the level's first that allocated (a frame
    /// in which a stop was graded is marked, as its HUD line is the likeliest to cost a string).</summary>
    private static List<(int Frame, long Bytes, bool Graded)> PlayMeasured()
    {
        var content = ShippedContent.Open();
        var store = new MemorySettingsStore();
        // room for the keys the levels store (progress, best, stars), as a player's loaded settings have:
        // the test's own dictionary growing is no cost of the game's
        store.Values.EnsureCapacity(64);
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
        bool graded = false;
        scene.Find("/Bus")!.Require<StopDocking>().Graded += _ => graded = true;
        var judge = scene.FindAll<DrivingJudge>().Single();
        for (int frame = 1; frame < 60 * 900; frame++)
        {
            if (judge.Decided) return store.GetInt(SettingsKeys.Level(level)) == 1;
            graded = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) allocating?.Add((frame, bytes, graded));
        }
        return false;
    }
}
