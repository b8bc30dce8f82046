using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace BusRoute.Bench;

/// <summary>The shipped game started as a player starts it, in a process of its own, and driven by a
/// script through the main menu and the level selection into a level, where the autopilot drives.</summary>
/// <remarks>
/// The game writes the wall-clock time of every drawn frame (--frame-times) and its events (--trace);
/// the frame of the level's scene start and the door view's switches split the frames into the menus,
/// the step from the loading screen into the level, the drive and the door view. Memory is read from
/// /proc every 50 ms while it runs: the resident total, and of it the private anonymous pages (the C
/// heap with the GL driver's buffers and textures, the managed heap, stacks) apart from the pages
/// mapped from files (the code of the GL driver, LLVM and the runtime) and shared memory.
/// </remarks>
public static class PlayerRun
{
    /// <summary>Seconds after the level is shown that count as entering it.</summary>
    public const double EnteringSeconds = 3;

    /// <summary>Seconds at the start of the level left out of the drive's figures (the bus pulls away).</summary>
    public const double SettleSeconds = 2;

    /// <summary>What one run measured.</summary>
    /// <param name="StartupMs">From starting the process to the first drawn frame.</param>
    /// <param name="HoldMs">The loading screen's last frame to the level's first: the switch, the level's load and its bake.</param>
    /// <param name="EnteringMaxMs">The longest frame in the level's first seconds, from its first shown frame on.</param>
    /// <param name="MenuPeakMb">Most memory (resident) before the level's first frame (the menus and the level's loading), in MB.</param>
    /// <param name="LevelPeakMb">Most memory (resident) in the level, in MB.</param>
    /// <param name="LevelPeak">What the resident memory in the level was made of when it peaked.</param>
    public sealed record Result(double StartupMs, double HoldMs, double EnteringMaxMs, Split? Driving, Split? Door, double MenuPeakMb, double LevelPeakMb, Memory LevelPeak);

    /// <summary>A process's resident memory and its parts, in MB: private anonymous pages, pages mapped from files, shared memory.</summary>
    public readonly record struct Memory(double ResidentMb, double AnonymousMb, double FileMb, double SharedMb);

    /// <summary>Runs the game into a bus level (0-based) and lets the autopilot drive it for the given seconds.</summary>
    public static Result? Run(string game, string contentDir, int level, double seconds, out string? error, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dir = Directory.CreateTempSubdirectory("busroute-player");
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(dir.FullName, "data"));
            // every level open, as for a player who has played them all
            var progress = new Dictionary<string, int>();
            for (int i = 0; i < HeadlessGame.Levels; i++) progress[$"level{i}"] = 1;
            File.WriteAllText(Path.Combine(data.FullName, "settings.json"), JsonSerializer.Serialize(progress));
            string script = Path.Combine(dir.FullName, "into-level.txt");
            File.WriteAllText(script, Script(level, seconds));
            string frames = Path.Combine(dir.FullName, "frames.txt"), trace = Path.Combine(dir.FullName, "trace.jsonl");

            var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
            // the town at the headless runs' seed, so the floor replays the same cars and people
            foreach (var a in new[] { "--content", Path.GetFullPath(contentDir), "--data-dir", data.FullName, "--script", script, "--frame-times", frames, "--trace", trace, "--seed", "1" })
                start.ArgumentList.Add(a);
            if (environment is not null) foreach (var (k, v) in environment) start.Environment[k] = v;
            double started = Now();
            using var p = Process.Start(start)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            var memory = new List<(double At, Memory Mb)>();
            var limit = Stopwatch.StartNew();
            while (!p.WaitForExit(50))
            {
                if (Resident(p.Id) is { } mb) memory.Add((Now(), mb));
                if (limit.Elapsed.TotalSeconds > seconds + 120) { p.Kill(true); error = "the game did not finish its run within two minutes of the drive"; return null; }
            }
            if (p.ExitCode != 0 || !File.Exists(frames) || !File.Exists(trace))
            {
                var output = (stderr.Result + stdout.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                error = $"exit code {p.ExitCode}: {(output.Length > 0 ? output[^1].Trim() : "no output")}";
                return null;
            }
            var drawn = File.ReadAllLines(frames).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
            return Read(drawn, File.ReadAllLines(trace), memory, started, out error);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static string Script(int level, double seconds) => string.Join('\n',
        "wait-frames 5",
        "press Mainmenu.play1",
        $"wait-pressable Levelselection.selectlevel {level} timeout=30",
        $"press Levelselection.selectlevel {level}",
        "wait 2.5",
        "close-ad",
        "wait-scene Game timeout=60",
        "autopilot on",
        $"wait {seconds.ToString(CultureInfo.InvariantCulture)}",
        "quit", "");

    /// <summary>Splits the frames by the trace: frame n (from 1) was drawn at drawn[n - 1].</summary>
    internal static Result? Read(List<double> drawn, string[] trace, List<(double At, Memory Mb)> memory, double started, out string? error)
    {
        long levelFrame = -1;
        var doorSwitches = new List<(long Frame, bool On)>();
        foreach (var line in trace)
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            string ev = e.GetProperty("ev").GetString() ?? "";
            long frame = e.GetProperty("frame").GetInt64();
            if (ev == "scene" && e.GetProperty("name").GetString() == HeadlessGame.LevelScene && levelFrame < 0) levelFrame = frame;
            else if (ev == "active" && e.GetProperty("path").GetString() == "/Bus/" + FloorRecording.DoorView) doorSwitches.Add((frame, e.GetProperty("value").GetBoolean()));
        }
        // the scene starts at the end of frame F (after F was drawn); F + 1 is the level's first frame
        if (levelFrame < 1 || levelFrame + 1 >= drawn.Count) { error = "the level never started, or no frame of it was drawn"; return null; }
        int first = (int)levelFrame; // drawn[first] is the level's first frame
        double shown = drawn[first];
        double hold = shown - drawn[first - 1];
        double entering = 0;
        var driving = new List<double>();
        var door = new List<double>();
        int switchAt = 0;
        bool inDoor = false;
        for (int i = first + 1; i < drawn.Count; i++)
        {
            long frame = i + 1;
            while (switchAt < doorSwitches.Count && doorSwitches[switchAt].Frame <= frame) inDoor = doorSwitches[switchAt++].On;
            double ms = drawn[i] - drawn[i - 1];
            double since = (drawn[i] - shown) / 1000;
            if (since <= EnteringSeconds) entering = Math.Max(entering, ms);
            if (inDoor) door.Add(ms);
            else if (since > SettleSeconds) driving.Add(ms);
        }
        double menuPeak = 0;
        var levelPeak = default(Memory);
        foreach (var (at, mb) in memory)
        {
            if (at < shown) menuPeak = Math.Max(menuPeak, mb.ResidentMb);
            else if (mb.ResidentMb > levelPeak.ResidentMb) levelPeak = mb;
        }
        error = null;
        return new Result(drawn[0] - started, hold, entering, Split.Of(driving), Split.Of(door), menuPeak, levelPeak.ResidentMb, levelPeak);
    }

    private static double Now() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>The process's resident memory and its parts, or null once it has gone.</summary>
    internal static Memory? Resident(int pid)
    {
        try
        {
            double? rss = null, anon = null, file = null, shared = null;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Mb(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Mb(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Mb(line);
                else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) shared = Mb(line);
            }
            if (rss is { } r) return new Memory(r, anon ?? double.NaN, file ?? double.NaN, shared ?? double.NaN);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;

        // "RssAnon:\t  123456 kB"
        static double Mb(string line) => double.Parse(line[(line.IndexOf(':') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
    }
}
