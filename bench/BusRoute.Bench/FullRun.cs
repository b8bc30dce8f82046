/*
 * Runs the headless, start-up and window measures in turn and collects their rows in one Report,
 * adding the micro results and the machine's load last. The headless runs must come before the
 * window runs, which take the value they return. Child starts a window measure in a separate
 * process and gets its summary through ChildRun.
 */
using System.Globalization;

namespace BusRoute.Bench;

/// <summary>Every measure in turn, gathered into one report.</summary>
public static class FullRun
{
    public static Report Run(BenchOptions options)
    {
        var report = new Report();
        using var load = new LoadSampler();
        report.Add(new Row("machine: cores", Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture)));
        int busiest = HeadlessRuns.Run(options, report);
        StartupRun.Run(options, report);
        WindowRuns.Run(options, report, busiest);
        MicroResults.AddTo(report, options.MicroResults);
        var (count, min, median, max) = load.Summary();
        report.Add(new Row($"machine load during the run (1-minute load average, {count} samples a second apart): min / median / max",
            $"{Report.Num(min, "0.0")} / {Report.Num(median, "0.0")} / {Report.Num(max, "0.0")}"));
        return report;
    }

    /// <summary>
    /// Empty input gives NaN; an even count gives the midpoint, so 4 and 6 give 5.
    /// </summary>
    internal static double Median(IEnumerable<double> values) => FrameTimes.Percentile(values.ToList(), 50);

    /// <summary>Runs this program again with a window measure and reads its summary; null when it failed.</summary>
    internal static FrameSummary? Child(BenchOptions options, string command, int level, string what, Dictionary<string, string> errors, double seconds, params string[] extra)
    {
        var s = seconds.ToString(CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"bench: {what}, {s} s");
        // The level is 0-based here but the option is parsed as 1 to 10, so level 0 is passed as
        // "1".
        string[] args = [command, "--seconds", s, "--level", (level + 1).ToString(CultureInfo.InvariantCulture), "--content", options.ContentDir, .. extra];
        var result = ChildRun.Run<FrameSummary>(args, TimeSpan.FromSeconds(options.WarmUpSeconds + seconds + 120), out var error);
        if (result is null) errors[what] = error ?? "?";
        return result;
    }
}
