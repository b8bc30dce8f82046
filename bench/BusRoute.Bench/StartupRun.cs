using System.Diagnostics;
using System.Globalization;

namespace BusRoute.Bench;

/// <summary>Start-up: the game started in its window, from starting the process to the first frame drawn.</summary>
/// <remarks>The game writes the wall-clock time of every drawn frame with --frame-times; the first
/// one, less the time the process was started, is the figure.</remarks>
public static class StartupRun
{
    private const int Runs = 5;

    public static void Run(BenchOptions options, Report report)
    {
        const string what = "start-up to the first drawn frame";
        if (options.GamePath is not { } game) { report.Missing(what, "no --game executable given"); return; }
        if (!File.Exists(game)) { report.Missing(what, $"{game} not found"); return; }
        Console.Error.WriteLine("bench: start-up");
        var dir = Directory.CreateTempSubdirectory("busroute-startup");
        try
        {
            var times = new List<double>();
            string? error = null;
            // the first start warms the disk cache and the GL shader cache, as any second start of the game has them
            for (int i = 0; i <= Runs && error is null; i++)
            {
                double t = Once(game, options.ContentDir, dir.FullName, i, out error);
                if (i > 0 && error is null) times.Add(t);
            }
            if (error is not null) { report.Missing(what, error); return; }
            report.AtMost($"{what} (median of {Runs})", FrameTimes.Percentile(times, 50) / 1000, 1.0, " s", "0.000");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static double Once(string game, string contentDir, string dir, int run, out string? error)
    {
        var times = Path.Combine(dir, $"frames-{run}.txt");
        var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--content", Path.GetFullPath(contentDir), "--data-dir", Path.Combine(dir, "data"), "--frame-times", times, "--frames", "1" })
            start.ArgumentList.Add(a);
        double started = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(true); error = "the game did not exit within 30 s"; return double.NaN; }
        var lines = File.Exists(times) ? File.ReadAllLines(times) : [];
        if (p.ExitCode != 0 || lines.Length == 0
            || !double.TryParse(lines[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double first))
        {
            var output = (stderr.Result + stdout.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            error = $"exit code {p.ExitCode}, no frame times: {(output.Length > 0 ? output[^1].Trim() : "no output")}";
            return double.NaN;
        }
        error = null;
        return first - started;
    }
}
