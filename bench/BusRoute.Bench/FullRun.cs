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
    /// <remarks>The three runs take turns, round after round, and every figure is the median over the
    /// rounds; each ratio is taken within a round first. On a shared machine other work comes and goes,
    /// and a ratio is only fair between runs that had the same machine.</remarks>
    private static void WindowFrames(BenchOptions options, Report report, int level)
    {
        var empty = new List<FrameSummary>();
        var floor = new List<FrameSummary>();
        var game = new List<FrameSummary>();
        var toEmpty = new List<double>();
        var toEmptyP99 = new List<double>();
        var toFloor = new List<double>();
        var errors = new Dictionary<string, string>();
        for (int round = 1; round <= options.Rounds; round++)
        {
            var e = Child(options, "window-empty", level, $"empty frame, round {round}", errors);
            var f = Child(options, "window-floor", level, $"bare floor, round {round}", errors);
            var g = Child(options, "window-game", level, $"frame time, bus level {level + 1}, round {round}", errors);
            if (e is not null) empty.Add(e);
            if (f is not null) floor.Add(f);
            if (g is not null) game.Add(g);
            if (g is not null && e is not null) { toEmpty.Add(g.P50 / e.P50); toEmptyP99.Add(g.P99 / e.P50); }
            if (g is not null && f is not null) toFloor.Add(g.P50 / f.P50);
        }
        string rounds = options.Rounds == 1 ? "" : $", median of {options.Rounds} rounds";
        string what = $"frame time, bus level {level + 1}";
        Figure(report, empty, s => s.P50, "empty frame (clear and swap) p50", rounds, errors, "window-empty");
        Figure(report, floor, s => s.P50, "bare Raylib floor, same meshes and shader, p50", rounds, errors, "window-floor");
        Figure(report, game, s => s.P50, $"{what} p50", rounds, errors, "window-game");
        if (game.Count > 0)
        {
            foreach (var note in game.Select(g => g.Note).Where(n => n != "").Distinct()) report.Missing(what, note);
            report.Info($"{what} p99", Median(game.Select(g => g.P99)), " ms", "0.000");
            report.Info($"{what} max", game.Max(g => g.Max), " ms", "0.000");
        }
        if (toEmpty.Count > 0)
        {
            report.AtMost("frame p50 / empty frame p50", Median(toEmpty), 2, "x");
            report.AtMost("frame p99 / empty frame p50", Median(toEmptyP99), 3, "x");
        }
        if (toFloor.Count > 0)
        {
            report.AtMost("frame p50 / bare floor p50", Median(toFloor), 1.3, "x");
            if (toFloor.Count > 1) report.Add(new Row("frame p50 / bare floor p50, each round", string.Join(", ", toFloor.Select(r => Report.Num(r, "0.00") + "x"))));
        }
    }

    private static double Median(IEnumerable<double> values) => FrameTimes.Percentile(values.ToList(), 50);

    private static void Figure(Report report, List<FrameSummary> runs, Func<FrameSummary, double> pick, string what, string rounds,
        Dictionary<string, string> errors, string command)
    {
        if (runs.Count == 0) { report.Missing(what, errors.GetValueOrDefault(command, "?")); return; }
        report.Info($"{what} ({runs.Sum(r => r.Frames)} frames{rounds})", Median(runs.Select(pick)), " ms", "0.000");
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
