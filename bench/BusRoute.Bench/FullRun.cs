using System.Globalization;

namespace BusRoute.Bench;

/// <summary>Every measure in turn, gathered into one report.</summary>
public static class FullRun
{
    public static Report Run(BenchOptions options)
    {
        var report = new Report();
        Machine(report);
        int busiest = HeadlessRuns.Run(options, report);
        StartupRun.Run(options, report);
        WindowFrames(options, report, busiest);
        MicroResults.AddTo(report, options.MicroResults);
        return report;
    }

    /// <summary>What the figures were taken on: cores and how busy the machine was.</summary>
    private static void Machine(Report report)
    {
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "n/a";
        report.Add(new Row("machine: cores, load average at start", $"{Environment.ProcessorCount}, {load}"));
    }

    /// <summary>The game's frames against a bare loop drawing the same meshes and against an empty frame.</summary>
    /// <remarks>The three runs take turns, and each kind's best round is kept: on a shared machine the
    /// other work comes and goes, and the ratios are only fair when each side had the quietest of the same rounds.</remarks>
    private static void WindowFrames(BenchOptions options, Report report, int level)
    {
        FrameSummary? empty = null, floor = null, game = null;
        var errors = new Dictionary<string, string>();
        for (int round = 1; round <= options.Rounds; round++)
        {
            empty = Best(empty, Child(options, "window-empty", level, $"empty frame, round {round}", errors));
            floor = Best(floor, Child(options, "window-floor", level, $"bare floor, round {round}", errors));
            game = Best(game, Child(options, "window-game", level, $"frame time, bus level {level + 1}, round {round}", errors));
        }
        string rounds = options.Rounds == 1 ? "" : $", best of {options.Rounds} rounds";
        Row(report, empty, "empty frame (clear and swap)", rounds, errors, "window-empty");
        Row(report, floor, "bare Raylib floor, same meshes and shader", rounds, errors, "window-floor");
        Row(report, game, $"frame time, bus level {level + 1}", rounds, errors, "window-game");
        if (game is not null)
        {
            if (game.Note != "") report.Missing($"frame time, bus level {level + 1}", game.Note);
            report.Info($"frame time p99, bus level {level + 1}", game.P99, " ms", "0.000");
            report.Info($"frame time max, bus level {level + 1}", game.Max, " ms", "0.000");
        }
        if (game is not null && empty is not null)
        {
            report.AtMost("frame p50 / empty frame p50", game.P50 / empty.P50, 2, "x");
            report.AtMost("frame p99 / empty frame p50", game.P99 / empty.P50, 3, "x");
        }
        if (game is not null && floor is not null)
            report.AtMost("frame p50 / bare floor p50", game.P50 / floor.P50, 1.3, "x");
    }

    private static FrameSummary? Best(FrameSummary? kept, FrameSummary? next)
        => kept is null || (next is not null && next.P50 < kept.P50) ? next : kept;

    private static void Row(Report report, FrameSummary? best, string what, string rounds, Dictionary<string, string> errors, string command)
    {
        if (best is null) { report.Missing(what, errors.GetValueOrDefault(command, "?")); return; }
        report.Info($"{what} p50 ({best.Frames} frames{rounds})", best.P50, " ms", "0.000");
    }

    private static FrameSummary? Child(BenchOptions options, string command, int level, string what, Dictionary<string, string> errors)
    {
        var seconds = options.Seconds.ToString(CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"bench: {what}, {seconds} s");
        string[] args = [command, "--seconds", seconds, "--level", (level + 1).ToString(CultureInfo.InvariantCulture), "--content", options.ContentDir];
        var result = ChildRun.Run<FrameSummary>(args, TimeSpan.FromSeconds(options.WarmUpSeconds + options.Seconds + 120), out var error);
        if (result is null) errors[command] = error ?? "?";
        return result;
    }
}
