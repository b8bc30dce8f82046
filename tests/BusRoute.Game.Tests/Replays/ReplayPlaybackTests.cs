/*
 * Drives a level, sends the recording through the file format and plays it back, then demands the
 * same trace, outcome and time. The playback gets its own trace and settings store, so the test
 * can also show that the player's level choice and store are left alone.
 */
using BusRoute.Engine.Replays;
using BusRoute.Engine.Storage;
using BusRoute.Game.Menus;
using BusRoute.Game.Replays;

namespace BusRoute.Game.Tests.Replays;

/// <summary>
/// The level number is static, so sharing a collection keeps these tests from running in parallel
/// with others that use it.
/// </summary>
[Collection("Level registers")]
public class ReplayPlaybackTests
{
    [Fact]
    public void A_recorded_run_of_level_one_plays_back_to_the_identical_trace_on_a_store_of_its_own()
    {
        var run = new RecordedRun();
        var replay = run.DriveLevel(0);
        Assert.Equal(RunOutcome.Completed, replay.Result.Outcome);
        Assert.Equal(new RunLevel(RunKind.Bus, 1, "Game"), replay.Header.Level);
        Assert.NotEmpty(replay.StopTimes);
        var recorded = FromScene(run.Host.Trace.Lines);
        Assert.Contains(recorded, l => l.Contains("\"tag\":\"L1END\""));

        // what the player chose meanwhile stays theirs
        Levelselection.levelnum = 7;
        // The registers must be captured before playback starts, since playing level 1 may
        // overwrite the 7 that is checked after restore.
        var restore = new RunLevels().KeepRegisters();
        var file = ReplayFile.Read(ReplayFile.Write(replay));
        var trace = new BusRoute.Engine.Diagnostics.EventTrace { Recording = true };
        var playback = ReplayPlayback.Start(file, new RunLevels(), RecordedRun.Content.BuildList, RecordedRun.Content.Factory, trace: trace)!;
        playback.PlayToEnd();
        restore();

        Assert.Equal(recorded, FromScene(trace.Lines));
        Assert.Equal(RunOutcome.Completed, playback.Result.Outcome);
        Assert.Equal(replay.Result.Time, playback.Result.Time);
        Assert.Equal(7, Levelselection.levelnum);
        // the replay finished the level on its own throwaway store
        var store = Assert.IsType<MemorySettingsStore>(playback.Host.Settings.Store);
        Assert.NotSame(run.Store, store);
        Assert.Equal(1, store.GetInt("level0"));
        Assert.Same(playback, playback.Host.FrameHook);
    }

    /// <summary>
    /// Drops what was traced before the Game scene loaded, as the two hosts need not reach it
    /// alike.
    /// </summary>
    private static List<string> FromScene(List<string> lines)
    {
        int start = lines.FindIndex(l => l.Contains("\"ev\":\"scene\"") && l.Contains("\"name\":\"Game\""));
        Assert.True(start >= 0, "no scene line for the level");
        return lines.Skip(start).ToList();
    }
}
