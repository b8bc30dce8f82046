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
    private static void WindowFrames(BenchOptions options, Report report, int level)
    {
        var empty = Child(options, "window-empty", level, report, "empty frame (clear and swap)");
        var floor = Child(options, "window-floor", level, report, "bare Raylib floor, same meshes and shader");
        var game = Child(options, "window-game", level, report, $"frame time, bus level {level + 1}");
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

    private static FrameSummary? Child(BenchOptions options, string command, int level, Report report, string what)
    {
        var seconds = options.Seconds.ToString(CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"bench: {what}, {seconds} s");
        string[] args = [command, "--seconds", seconds, "--level", (level + 1).ToString(CultureInfo.InvariantCulture), "--content", options.ContentDir];
        var result = ChildRun.Run<FrameSummary>(args, TimeSpan.FromSeconds(options.WarmUpSeconds + options.Seconds + 120), out var error);
        if (result is null) { report.Missing(what, error ?? "?"); return null; }
        report.Info($"{what} p50 ({result.Frames} frames)", result.P50, " ms", "0.000");
        return result;
    }
}
