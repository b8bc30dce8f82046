/*
 * Proves that a replay survives conversion to bytes and back, that damaged or foreign files are
 * refused with a telling message, that long recordings stay small, and that the shelf prunes its
 * folder. Small supplies the sample: it feeds key states through an InputEncoder onto a
 * TapeWriter, then wraps the written tape, a ghost track and a result in a Replay. The file tests
 * pass that through ReplayFile.Write and ReplayFile.Read, while the shelf test varies only the
 * result and works in a temporary folder of its own.
 */
using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Replays;

namespace BusRoute.Game.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// The result and level are set independently of the tape: 120 frames at 1/60 s last 2 s, while
    /// the default result claims 61.5 s.
    /// </summary>
    private static Replay Small(RunResult? result = null, int level = 2)
    {
        var tape = new TapeWriter();
        var encoder = new InputEncoder(tape);
        var input = new InputState();
        for (int i = 0; i < 120; i++)
        {
            // W is up for frames 0 to 10 and down from frame 11, so the tape holds both states and
            // one change.
            input.SetKey(Key.W, i > 10);
            encoder.Write(input, 1f / 60);
            input.EndFrame();
        }
        var track = new GhostTrack();
        for (int i = 0; i < 20; i++) track.Add(new GhostTrack.Pose(new Vector3(i * 1.5f, 0, 3), 0.1f * i));
        return new Replay
        {
            Header = new ReplayHeader { GameVersion = "1.2.0", ContentHash = "abc123abc123abc123", Level = new RunLevel(RunKind.Bus, level, "Game"), Settings = new Dictionary<string, int> { ["level0"] = 1 } },
            Result = result ?? new RunResult { Outcome = RunOutcome.Completed, Time = 61.5f },
            FrameCount = encoder.Frames,
            Frames = tape.Written.ToArray(),
            Track = track,
            StopTimes = [12.5f, 40f],
        };
    }

    [Fact]
    public void A_replay_file_reads_back_what_was_written()
    {
        var replay = Small();
        var back = ReplayFile.Read(ReplayFile.Write(replay));
        Assert.Equal(replay.Header.Level, back.Header.Level);
        Assert.Equal(1, back.Header.Settings["level0"]);
        Assert.Equal(replay.Result, back.Result);
        Assert.Equal(replay.Frames, back.Frames);
        Assert.Equal(replay.StopTimes, back.StopTimes);
        Assert.Equal(20, back.Track.Count);
        // Poses lie 0.1 s apart, so 0.15 s falls halfway between x = 1.5 and x = 3, which gives
        // 2.25.
        Assert.Equal(new Vector3(2.25f, 0, 3), back.Track.At(0.15f).Position);
    }

    /// <summary>
    /// The first value picks an arm of the switch below and the second is a fragment of the
    /// message. A new row needs its own arm, or the default leaves the bytes intact and nothing is
    /// thrown.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut", "cut short" },
        { "cut-head", "cut short" },
        { "flipped", "checksum does not match" },
        { "longer", "bytes more" },
        { "not-a-replay", "not a replay file" },
        { "newer-format", "replay format 9" },
        { "empty", "not a replay file" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_replay_file_is_refused_with_its_reason(string damage, string reason)
    {
        var bytes = ReplayFile.Write(Small());
        // Flip and Set change the array in place, which is harmless because each case writes its
        // own bytes. Seven bytes still count as a replay cut short, but none at all is no replay.
        bytes = damage switch
        {
            "cut" => bytes[..(bytes.Length / 2)],
            "cut-head" => bytes[..7],
            "flipped" => Flip(bytes, bytes.Length / 2),
            "longer" => [.. bytes, 0],
            "not-a-replay" => "{\"level0\": 1}"u8.ToArray(),
            "newer-format" => Set(bytes, 4, 9),
            "empty" => [],
            _ => bytes,
        };
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_replay_of_another_version_or_other_content_is_refused_saying_which()
    {
        var h = Small().Header;
        // Null means the replay may be played; otherwise the text names the recorded version or
        // the recorded hash, not the hash asked for.
        Assert.Null(ReplayFile.Refusal(h, "1.2.0", "abc123abc123abc123"));
        Assert.Contains("recorded with BusRoute 1.2.0, and this is BusRoute 1.3.0", ReplayFile.Refusal(h, "1.3.0", "abc123abc123abc123"));
        Assert.Contains("other content (content hash abc123abc123", ReplayFile.Refusal(h, "1.2.0", "ffff"));
    }

    [Fact]
    public void An_hour_of_driving_in_the_window_records_in_well_under_a_megabyte()
    {
        var tape = new TapeWriter();
        var encoder = new InputEncoder(tape);
        var input = new InputState();
        // The fixed seed repeats the same hour on each run, so the size limit cannot fail by
        // chance.
        var random = new Random(5);
        var track = new GhostTrack();
        for (int frame = 0; frame < 60 * 3600; frame++)
        {
            // a window's frames jitter around 1/60 s; the player changes keys a few times a second
            if (frame % 20 == 0) input.SetKey(Key.W, random.Next(4) > 0);
            if (frame % 25 == 0) input.SetKey(random.Next(2) == 0 ? Key.A : Key.D, random.Next(3) == 0);
            if (frame % 600 == 0) input.Mouse = new Vector2(random.Next(1280), random.Next(720));
            // The jitter is at most 1 ms either way, so frame times rarely repeat and the encoder
            // cannot profit from a constant step.
            encoder.Write(input, 1f / 60 + (float)(random.NextDouble() - 0.5) * 0.002f);
            input.EndFrame();
            if (frame % 6 == 0) track.Add(new GhostTrack.Pose(new Vector3(frame * 0.2f, 0, MathF.Sin(frame * 0.001f) * 300), frame * 0.0005f));
        }
        var replay = Small() is var r ? new Replay { Header = r.Header, Result = r.Result, FrameCount = encoder.Frames, Frames = tape.Written.ToArray(), Track = track, StopTimes = [] } : null!;
        int size = ReplayFile.Write(replay).Length;
        // The hour has 216,000 frames, so the limit allows under 2.8 bytes a frame, with the
        // 36,000 poses of the track included.
        Assert.InRange(size, 1, 600_000);
    }

    [Fact]
    public void The_shelf_keeps_the_last_ten_runs_and_the_best_of_each_level()
    {
        var folder = Directory.CreateTempSubdirectory("replays").FullName;
        try
        {
            var shelf = new ReplayShelf(folder, new MemoryLog()) { GameVersion = "1.2.0", ContentHash = "abc123abc123abc123" };
            float[] times = [80, 70, 90, 60, 65, 100, 75, 85, 95, 72, 61, 99];
            foreach (var t in times) shelf.Keep(Small(new RunResult { Outcome = RunOutcome.Completed, Time = t }));
            // At 10 s this failed run is quicker than the 60 s best, so Best must pass over
            // failures. Being kept last, it must also come first in the list.
            shelf.Keep(Small(new RunResult { Outcome = RunOutcome.Failed, Time = 10 }));
            var kept = shelf.List();
            // Thirteen runs go in and eleven entries remain, one more than the latest ten. The 60
            // s run went in fourth, so it is itself among those ten.
            Assert.Equal(11, kept.Count);
            Assert.Equal(ReplayFile.Extension, Path.GetExtension(kept[0]));
            Assert.Equal(RunOutcome.Failed, shelf.Load(kept[0]).Result.Outcome);
            Assert.Equal(60f, shelf.Best(new RunLevel(RunKind.Bus, 2, "Game"))!.Result.Time);
            Assert.Null(shelf.Best(new RunLevel(RunKind.Bus, 3, "Game")));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp-*"));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The exclusive or inverts a single bit, so the byte is sure to differ whatever it held.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { b[at] ^= 0x40; return b; }
    private static byte[] Set(byte[] b, int at, byte v) { b[at] = v; return b; }
}
