using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace BusRoute.Bench;

/// <summary>Start-up: the shipped game started in its window, from starting the process to the first frame drawn,
/// warm (as any second start) and cold (as a first launch).</summary>
/// <remarks>The game writes the wall-clock time of every drawn frame with --frame-times; the first
/// one, less the time the process was started, is the figure. A cold start first drops the program's
/// files, the .NET runtime's and the GL driver's from the page cache (pages other processes have
/// mapped stay) and gives Mesa an empty shader cache, as on a first launch after installing.</remarks>
public static class StartupRun
{
    private const int WarmRuns = 5, ColdRuns = 3;

    public static void Run(BenchOptions options, Report report)
    {
        const string what = "start-up to the first drawn frame";
        if (options.GamePath is not { } game) { report.Missing(what, "no --game executable given"); return; }
        if (!File.Exists(game)) { report.Missing(what, $"{game} not found"); return; }
        Console.Error.WriteLine("bench: start-up, warm and cold");
        var dir = Directory.CreateTempSubdirectory("busroute-startup");
        try
        {
            var warm = new List<double>();
            var cold = new List<double>();
            string? error = null;
            // the first start warms the disk cache and the GL shader cache, as any second start of the game has them
            for (int i = 0; i <= WarmRuns && error is null; i++)
            {
                double t = Once(game, options.ContentDir, dir.FullName, i, null, out error);
                if (i > 0 && error is null) warm.Add(t);
            }
            for (int i = 0; i < ColdRuns && error is null; i++)
            {
                var shaders = Directory.CreateDirectory(Path.Combine(dir.FullName, $"shader-cache-{i}")).FullName;
                PageCache.Drop(ColdFiles(game));
                cold.Add(Once(game, options.ContentDir, dir.FullName, 100 + i, shaders, out error));
            }
            if (error is not null) { report.Missing(what, error); return; }
            report.AtMost($"{what}, warm (median of {WarmRuns})", FrameTimes.Percentile(warm, 50) / 1000, 0.8, " s", "0.000");
            report.AtMost($"{what}, cold: files out of the page cache, no shader cache (median of {ColdRuns})", FrameTimes.Percentile(cold, 50) / 1000, 1.0, " s", "0.000");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>The files a first launch reads from disk: the program, the .NET runtime, the GL driver.</summary>
    private static IEnumerable<string> ColdFiles(string game)
    {
        var roots = new List<string> { Path.GetDirectoryName(Path.GetFullPath(game))!, RuntimeEnvironment.GetRuntimeDirectory() };
        foreach (var lib in new[] { "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri" })
            if (Directory.Exists(lib)) roots.Add(lib);
        foreach (var root in roots)
            foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                yield return f;
        foreach (var lib in new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu" })
            if (Directory.Exists(lib))
                foreach (var f in Directory.EnumerateFiles(lib, "libLLVM*").Concat(Directory.EnumerateFiles(lib, "libGL*")).Concat(Directory.EnumerateFiles(lib, "libgallium*")))
                    yield return f;
    }

    private static double Once(string game, string contentDir, string dir, int run, string? shaderCache, out string? error)
    {
        var times = Path.Combine(dir, $"frames-{run}.txt");
        var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--content", Path.GetFullPath(contentDir), "--data-dir", Path.Combine(dir, "data"), "--frame-times", times, "--frames", "1" })
            start.ArgumentList.Add(a);
        if (shaderCache is not null) start.Environment["MESA_SHADER_CACHE_DIR"] = shaderCache;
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

/// <summary>Asks the kernel to forget the cached pages of files (posix_fadvise DONTNEED), without root.</summary>
internal static partial class PageCache
{
    private const int DontNeed = 4;

    [LibraryImport("libc.so.6", EntryPoint = "posix_fadvise")]
    private static partial int Fadvise(int fd, long offset, long length, int advice);

    public static void Drop(IEnumerable<string> files)
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var f in files)
        {
            try
            {
                using var handle = File.OpenHandle(f, FileMode.Open, FileAccess.Read);
                Fadvise((int)handle.DangerousGetHandle(), 0, 0, DontNeed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
