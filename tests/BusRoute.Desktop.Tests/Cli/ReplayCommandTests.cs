/*
 * Records a real run of level 1 and plays it back through the command line, both as it was kept
 * and after changes that must make it refused. RecordLevelOne drives an EngineHost by hand and
 * yields the replay's bytes, which s_levelOne keeps for the tests to share. Each test writes its
 * bytes into a GameRun folder, runs --replay headless and reads the exit code, output and error.
 * The level number is static state, so the class belongs to a collection that runs alone.
 */
using BusRoute.Desktop.Cli;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Input;
using BusRoute.Engine.Replays;
using BusRoute.Engine.Storage;
using BusRoute.Game.Menus;
using BusRoute.Game.Replays;

namespace BusRoute.Desktop.Tests.Cli;

[Collection("Level registers")]
public class ReplayCommandTests
{
    private static readonly string Shipped = ContentProject.FindContentDir(AppContext.BaseDirectory)!;

    /// <summary>
    /// Recording plays a whole level, so it happens once, on first use. The array is shared between
    /// cases and must not be changed in place.
    /// </summary>
    private static readonly Lazy<byte[]> s_levelOne = new(RecordLevelOne);

    /// <summary>Level 1 driven by its autopilot, switched on by its key, recorded for this build and content.</summary>
    private static byte[] RecordLevelOne()
    {
        var content = ContentProject.Open(Shipped, GameSetup.Scripts);
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore() });
        // The recorder is attached before the boot so that it sees the run from its first frame.
        var recorder = new ReplayRecorder(host, new RunLevels(), null, GameVersion.Text, ContentHash.Of(Shipped));
        int before = Levelselection.levelnum;
        // The register counts from zero: 0 here is what the replay later reports as level 1.
        Levelselection.levelnum = 0;
        Assert.True(host.Boot("Game"));
        host.Frame(1f / 60);
        host.Input.TapKey(Key.F2);
        var result = host.Scenes.Active!.Find("/Panels/Result")!;
        // Stops when the result panel shows, or after 36000 frames, which is 600 s of play at 60
        // frames a second, so a stuck autopilot cannot hang the tests.
        for (int i = 0; i < 60 * 600 && !result.ActiveSelf; i++) host.Frame(1f / 60);
        Levelselection.levelnum = before;
        return ReplayFile.Write(recorder.Finish()!);
    }

    private static string Write(GameRun run, byte[] bytes)
    {
        var path = Path.Combine(run.Dir, "run" + ReplayFile.Extension);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_kept_run_replayed_headless_prints_its_result()
    {
        using var run = new GameRun();
        run.Run("--replay", Write(run, s_levelOne.Value), "--headless", "--content", Shipped, "--trace", run.TracePath);
        Assert.True(run.Code == 0, run.Error);
        Assert.Contains("replay: level 1 (scene \"Game\")", run.Output);
        Assert.Contains("result: completed", run.Output);
        Assert.Contains("stars: ", run.Output);
        Assert.Contains("score: ", run.Output);
        Assert.Matches(@"time: \d+\.\d\d s", run.Output);
        Assert.DoesNotContain("note:", run.Output);
        // The trigger in the trace shows that the replay really drove to the level's end, not just
        // that the stored result was printed.
        Assert.Contains(run.Trace(), e => e.GetProperty("ev").GetString() == "trigger" && e.GetProperty("tag").GetString() == "L1END");
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "version", "recorded with BusRoute 0.0.1-elsewhere, and this is BusRoute " + GameVersion.Text },
        { "content", "recorded on other content" },
        { "cut", "is refused: it is cut short" },
        { "damaged", "is refused: it is damaged" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_replay_that_cannot_be_played_exactly_is_refused_saying_why(string what, string message)
    {
        using var run = new GameRun();
        var bytes = s_levelOne.Value;
        string content = Shipped;
        switch (what)
        {
            case "version":
                var r = ReplayFile.Read(bytes);
                // Only the version in the header differs; the rest is copied and written as a
                // well-formed file, so the refusal can come from nothing but the version.
                bytes = ReplayFile.Write(new Replay { Header = r.Header with { GameVersion = "0.0.1-elsewhere" }, Result = r.Result, FrameCount = r.FrameCount, Frames = r.Frames, Track = r.Track, StopTimes = r.StopTimes });
                break;
            // The replay stays intact, but the game is opened on the fixture content instead of
            // the content it was recorded on.
            case "content": content = GameRun.Content; break;
            case "cut": bytes = bytes[..(bytes.Length - 100)]; break;
            // Cloned first because the other cases use the same array; then a single bit of byte
            // 40 is flipped, leaving the length as it was.
            case "damaged": bytes = (byte[])bytes.Clone(); bytes[40] ^= 1; break;
        }
        run.Run("--replay", Write(run, bytes), "--headless", "--content", content);
        Assert.Equal(1, run.Code);
        Assert.Contains(message, run.Error);
        // Nothing on the output means the refusal came before any result was printed.
        Assert.Equal("", run.Output);
    }
}

/// <summary>Tests that set the game's level registers run alone.</summary>
[CollectionDefinition("Level registers", DisableParallelization = true)]
public sealed class LevelRegistersCollection;
