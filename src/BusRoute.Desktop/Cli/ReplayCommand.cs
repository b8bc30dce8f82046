/*
 * Plays a kept run again without a window and prints how it ended. Open reads the file and refuses
 * one that does not fit this game version and content; the launcher also calls it for a replay to
 * be watched in the window. Headless goes through Open first, then builds its own content, log and
 * trace instead of a GameSetup, so it takes no data folder lock and reads no stored options.
 * Describe turns the result into the printed lines.
 */
using System.Globalization;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Diagnostics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Replays;
using BusRoute.Game.Replays;

namespace BusRoute.Desktop.Cli;

/// <summary><c>busroute --replay FILE</c>: a kept run played again, headless, and its result printed.</summary>
public static class ReplayCommand
{
    /// <summary>Reads a replay and checks that this game can play it; null with the reason written to
    /// <paramref name="error"/> when not.</summary>
    public static Replay? Open(string path, string contentDir, TextWriter error)
    {
        Replay replay;
        try
        {
            replay = ReplayFile.Read(File.ReadAllBytes(path));
        }
        catch (ReplayFormatException e)
        {
            error.WriteLine($"busroute: the replay {path} is refused: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"busroute: cannot read the replay {path}: {e.Message}");
            return null;
        }
        // Refusal gives null for a replay that may play. The hash covers each readable content
        // file's path and bytes, so renaming one is enough to change it.
        if (ReplayFile.Refusal(replay.Header, GameVersion.Text, ContentHash.Of(contentDir)) is { } why)
        {
            error.WriteLine($"busroute: the replay {path} is refused: {why}");
            return null;
        }
        return replay;
    }

    public static int Headless(string path, RunOptions options, string contentDir, TextWriter output, TextWriter error)
    {
        if (Open(path, contentDir, error) is not { } replay) return 1;
        var log = new MemoryLog();
        var content = ContentProject.Open(contentDir, GameSetup.Scripts);
        content.Log = log;
        var trace = new EventTrace();
        Stream? traceFile = null;
        try
        {
            if (options.TracePath is { } tracePath)
            {
                try
                {
                    // Create empties an existing file. A missing folder raises an IOException, so
                    // it ends here with exit code 1.
                    traceFile = new FileStream(Path.GetFullPath(tracePath), FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"busroute: cannot write the trace {tracePath}: {e.Message}");
                    return 1;
                }
                trace.WriteTo(traceFile, log, tracePath);
            }
            var levels = new RunLevels();
            var restore = levels.KeepRegisters();
            var playback = ReplayPlayback.Start(replay, levels, content.BuildList, content.Factory, log, trace);
            if (playback is null)
            {
                // The log is held in memory, so its errors are unseen until they are copied out
                // here.
                foreach (var line in log.Errors) error.WriteLine("busroute: " + line);
                error.WriteLine($"busroute: the replay's scene \"{replay.Header.Level.Scene}\" could not be started");
                return 1;
            }
            playback.PlayToEnd();
            restore();
            // The trace buffers its lines, so it must be closed before the finally block disposes
            // the stream under it.
            trace.Close();
            // The exit code is 0 even when the playing ended otherwise than recorded; only the
            // note line tells.
            foreach (var line in Describe(replay, playback.Result)) output.WriteLine(line);
            return 0;
        }
        finally
        {
            traceFile?.Dispose();
        }
    }

    /// <summary>The result of a played replay, a line a field.</summary>
    public static IEnumerable<string> Describe(Replay replay, RunResult result)
    {
        // Keeps the decimal point the same on every machine: 12.5 prints as 12.50, never 12,50.
        var c = CultureInfo.InvariantCulture;
        var h = replay.Header;
        yield return $"replay: {h.Level} (scene \"{h.Level.Scene}\"), recorded with BusRoute {h.GameVersion}";
        yield return "result: " + result.Outcome switch { RunOutcome.Completed => "completed", RunOutcome.Failed => "failed", _ => "left before the end" };
        yield return "stars: " + (result.Stars is { } s ? s.ToString(c) : "-");
        yield return "score: " + (result.Score is { } sc ? sc.ToString(c) : "-");
        yield return string.Create(c, $"time: {result.Time:0.00} s");
        if (h.Level.Kind == RunKind.Mission) yield return string.Create(c, $"time left: {result.TimeLeft:0.00} s");
        // Times are compared exactly, not as printed: 12.301 and 12.304 both show as 12.30 yet
        // bring the note.
        if (result.Outcome != replay.Result.Outcome || result.Time != replay.Result.Time)
            yield return "note: this playing ended otherwise than the run as it was recorded";
    }
}
