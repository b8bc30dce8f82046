using System.Diagnostics;

namespace BusRoute.Bench;

/// <summary>Start-up: the game started in a window that draws one frame, writes it out and exits.</summary>
/// <remarks>The time runs from starting the process to the screenshot file appearing, which the game
/// writes right after the first frame is drawn; the figure is therefore an upper bound of the time to
/// the first drawn frame, with the PNG encoding in it.</remarks>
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
        var shot = Path.Combine(dir, $"first-{run}.png");
        var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--content", Path.GetFullPath(contentDir), "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--frames", "1" })
            start.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        double seen = double.NaN;
        while (!p.HasExited && sw.Elapsed.TotalSeconds < 30)
        {
            if (double.IsNaN(seen) && File.Exists(shot)) seen = sw.Elapsed.TotalMilliseconds;
            Thread.Sleep(1);
        }
        if (!p.HasExited) { p.Kill(true); error = "the game did not exit within 30 s"; return double.NaN; }
        double exited = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0 || !File.Exists(shot))
        {
            var lines = (stderr.Result + stdout.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            error = $"exit code {p.ExitCode}: {(lines.Length > 0 ? lines[^1].Trim() : "no output")}";
            return double.NaN;
        }
        error = null;
        return double.IsNaN(seen) ? exited : seen;
    }
}
