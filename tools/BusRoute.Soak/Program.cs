/*
 * Runs the game without a window under a seeded random player and turns what it saw into a report
 * and an exit code. Main reads the options and finds the content, SoakRun.Run plays until the
 * asked time is used up, and SoakReport gathers the figures, decides pass or fail and prints them.
 * Run starts a new game on the same data folder whenever the player quits, with the played time
 * carried over. The game's console output goes to ErrorCounter, which writes error lines into the
 * same report.
 */
using System.Diagnostics;
using System.Globalization;
using BusRoute.Desktop.Cli;

namespace BusRoute.Soak;

/// <summary>Plays the game headless with random input for a stretch of time and reports errors, slow
/// frames, stretches where no button answered, and memory. Exit code 1 when anything went wrong.</summary>
/// <remarks>Usage: <c>busroute-soak [--minutes M] [--seed S] [--content DIR]</c>. The minutes are
/// unscaled time on the engine's virtual clock of 60 frames a second; an hour takes well under a
/// minute. A player who quits (EXIT, then yes) starts the game again on the same data folder.</remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        double minutes = 60;
        int seed = 1;
        string? content = null;
        // Options are read in pairs, and a last one without a value is left for the check below.
        // With "--seed 3 --minutes" the loop reads the first pair and stops at i = 2, then the odd
        // count of 3 gives the usage text.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--content": content = args[i + 1]; break;
                default: return Usage($"unknown option {args[i]}");
            }
        }
        if (args.Length % 2 != 0) return Usage("each option takes a value");
        var contentDir = GameSetup.FindContent(content);
        if (contentDir is null) return Usage("no content folder found; give --content DIR");

        var report = SoakRun.Run(contentDir, minutes, seed);
        foreach (var line in report.Lines()) Console.WriteLine("soak: " + line);
        return report.Passed ? 0 : 1;
    }

    /// <summary>
    /// Returns 2 so that callers can return it directly, which keeps a wrong command line apart
    /// from a failed run (1).
    /// </summary>
    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"busroute-soak: {problem}");
        Console.Error.WriteLine("usage: busroute-soak [--minutes M] [--seed S] [--content DIR]");
        return 2;
    }
}

/// <summary>One headless soak run.</summary>
public static class SoakRun
{
    /// <summary>A frame slower than this on the wall clock is a stall.</summary>
    public static readonly TimeSpan StallAfter = TimeSpan.FromSeconds(2);

    /// <summary>Longer than this without any button answering a click counts as a soft-lock.</summary>
    public const double SoftLockSeconds = 180;

    public static SoakReport Run(string contentDir, double minutes, int seed)
    {
        var report = new SoakReport { Minutes = minutes, Seed = seed };
        // Made once for the whole run, outside the loop, so that a restarted game finds what the
        // one before it saved.
        var data = Directory.CreateTempSubdirectory("busroute-soak-").FullName;
        var console = new ErrorCounter(report);
        var player = new RandomPlayer(seed);
        var wall = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double played = 0, lastAnswer = 0;
        try
        {
            // Each pass is one start of the game. The setup is disposed at the end of the pass,
            // before the next one opens the same folder.
            while (played < minutes * 60)
            {
                using var setup = GameSetup.Create(new RunOptions { Headless = true, DataDir = data }, contentDir, console, console)
                    ?? throw new InvalidOperationException("the game could not be set up");
                var host = setup.Host;
                // Subscribed before Boot, so that a scene opened while booting is counted as well.
                host.SceneReplaced += s => { report.Scenes[s.Name] = report.Scenes.GetValueOrDefault(s.Name) + 1; lastAnswer = played + host.Clock.UnscaledTime; };
                host.Ui.Clicked += _ => { report.Answered++; lastAnswer = played + host.Clock.UnscaledTime; };
                if (!host.Boot(host.Scenes.BuildList[0])) throw new InvalidOperationException(host.Scenes.LastLoadError);
                var preparing = setup.Content.PrepareInBackground();
                // Each pass has a new host with its own clock, so the time of earlier passes is
                // kept here and added to it.
                double start = played;
                while (!host.QuitRequested && played < minutes * 60)
                {
                    player.BeforeFrame(host);
                    // Remembered so that a record slow frame can be put down to opening a scene if
                    // the active scene changed during it, or else to running the current one.
                    var before = host.Scenes.Active;
                    frame.Restart();
                    host.Frame(1f / 60);
                    var took = frame.Elapsed;
                    report.Frames++;
                    if (took > report.SlowestFrame)
                    {
                        report.SlowestFrame = took;
                        report.SlowestFrameWhat = host.Scenes.Active == before ? $"in {before?.Name}" : $"opening {host.Scenes.Active?.Name}";
                    }
                    if (took > StallAfter) report.Stalls++;
                    played = start + host.Clock.UnscaledTime;
                    report.LongestUnanswered = Math.Max(report.LongestUnanswered, played - lastAnswer);
                    // Every 600 frames is ten seconds of game time.
                    if (report.Frames % 600 == 0) report.SampleMemory();
                }
                if (host.QuitRequested) report.Quits++;
                // Result waits for the background preparation to end, so it is finished before the
                // setup is disposed.
                report.Failures.AddRange(preparing.Result);
            }
        }
        finally
        {
            // Runs after an exception too. The setup belongs to the inner scope and is disposed by
            // then, so the folder is removed last.
            Directory.Delete(data, recursive: true);
        }
        report.Wall = wall.Elapsed;
        report.Clicks = player.Clicks;
        report.Keys = player.Keys;
        report.SampleMemory();
        return report;
    }

    /// <summary>The game's console: counts its error lines and keeps the first few.</summary>
    private sealed class ErrorCounter(SoakReport report) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            // The match is case-sensitive: a line with "Error:" is not counted.
            if (value is null || !value.Contains("error:", StringComparison.Ordinal)) return;
            report.Errors++;
            // All matching lines are counted, but only ten are kept, so a flood of errors cannot
            // swell the report.
            if (report.FirstErrors.Count < 10) report.FirstErrors.Add(value);
        }
    }
}

/// <summary>What a soak run found.</summary>
public sealed class SoakReport
{
    public double Minutes { get; init; }
    public int Seed { get; init; }
    public long Frames { get; set; }
    public TimeSpan Wall { get; set; }
    public int Clicks { get; set; }
    public int Keys { get; set; }
    public int Answered { get; set; }
    public int Quits { get; set; }
    public Dictionary<string, int> Scenes { get; } = new();
    public TimeSpan SlowestFrame { get; set; }
    public string SlowestFrameWhat { get; set; } = "";
    public int Stalls { get; set; }
    public double LongestUnanswered { get; set; }
    public int Errors { get; set; }
    public List<string> FirstErrors { get; } = new();
    public List<string> Failures { get; } = new();
    public long PeakWorkingSet { get; private set; }
    public long ManagedHeap { get; private set; }

    /// <summary>
    /// Quits, memory and the slowest frame are only reported; a slow frame counts against the run
    /// once it exceeds StallAfter. The gap must be strictly below the limit, so exactly 180 s
    /// fails.
    /// </summary>
    public bool Passed => Errors == 0 && Stalls == 0 && Failures.Count == 0 && LongestUnanswered < SoakRun.SoftLockSeconds;

    public void SampleMemory()
    {
        using var self = Process.GetCurrentProcess();
        // This is the highest of the samples, so a peak between two of them goes unseen.
        PeakWorkingSet = Math.Max(PeakWorkingSet, self.WorkingSet64);
        // Overwritten at each call, so the report shows the last sample. No collection is forced,
        // so garbage not yet collected is included.
        ManagedHeap = GC.GetTotalMemory(forceFullCollection: false);
    }

    /// <summary>
    /// The lines are made as the caller walks through them, so the report must be complete before
    /// that.
    /// </summary>
    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        yield return string.Create(c, $"{Minutes:0.#} min of unscaled game time, {Frames} frames in {Wall.TotalSeconds:0.0} s of wall time, seed {Seed}");
        yield return $"{Clicks} clicks and {Keys} keys; {Answered} button presses answered; {Quits} quits (started again)";
        yield return "scenes opened: " + string.Join(", ", Scenes.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}"));
        yield return string.Create(c, $"slowest frame {SlowestFrame.TotalMilliseconds:0} ms ({SlowestFrameWhat}); frames over {SoakRun.StallAfter.TotalSeconds:0} s: {Stalls}; longest time without a button answering: {LongestUnanswered:0} s");
        // 1048576 is the number of bytes in a binary megabyte.
        yield return string.Create(c, $"peak working set {PeakWorkingSet / 1048576.0:0} MB; managed heap at the end {ManagedHeap / 1048576.0:0} MB");
        yield return $"errors: {Errors}" + (FirstErrors.Count > 0 ? "\n  " + string.Join("\n  ", FirstErrors) : "");
        foreach (var f in Failures) yield return "background preparation: " + f;
        yield return Passed ? "passed" : "FAILED";
    }
}
