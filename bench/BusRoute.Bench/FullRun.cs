namespace BusRoute.Bench;

/// <summary>Every measure in turn, gathered into one report.</summary>
public static class FullRun
{
    public static Report Run(BenchOptions options)
    {
        var report = new Report();
        int busiest = HeadlessRuns.Run(options, report);
        StartupRun.Run(options, report);
        WindowFrames(options, report);
        MicroResults.AddTo(report, options.MicroResults);
        return report;
    }

    private static void WindowFrames(BenchOptions options, Report report)
    {
        var seconds = options.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"bench: empty frame, {seconds} s");
        var empty = ChildRun.Run<FrameSummary>(["window-empty", "--seconds", seconds], TimeSpan.FromSeconds(options.Seconds + 60), out var error);
        if (empty is null) { report.Missing("empty frame (clear and swap)", error ?? "?"); return; }
        report.Info($"empty frame p50 ({empty.Frames} frames)", empty.P50, " ms", "0.000");
    }
}
