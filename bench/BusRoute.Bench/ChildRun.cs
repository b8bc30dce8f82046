using System.Diagnostics;
using System.Text.Json;

namespace BusRoute.Bench;

/// <summary>Runs one window measurement in a process of its own, so that each gets a fresh GL context.</summary>
public static class ChildRun
{
    private const string Marker = "RESULT ";

    /// <summary>Prints a result for the parent run to read.</summary>
    public static void Print<T>(T result) => Console.WriteLine(Marker + JsonSerializer.Serialize(result));

    /// <summary>Runs this program with the arguments and reads its result; null and a reason when it failed.</summary>
    public static T? Run<T>(string[] args, TimeSpan timeout, out string? error) where T : class
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        T? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (line.StartsWith(Marker, StringComparison.Ordinal)) result = JsonSerializer.Deserialize<T>(line[Marker.Length..]);
        if (!p.WaitForExit(timeout)) { p.Kill(true); error = "timed out"; return null; }
        var err = stderr.Result.Trim();
        error = result is null ? (err.Length > 0 ? LastLine(err) : $"exit code {p.ExitCode}") : null;
        return result;
    }

    private static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines[^1].Trim();
    }
}
