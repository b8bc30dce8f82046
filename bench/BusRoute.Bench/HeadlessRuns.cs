using System.Diagnostics;

namespace BusRoute.Bench;

/// <summary>The headless measures: scene loads, all ten levels by the autopilot, and allocations per frame.</summary>
public static class HeadlessRuns
{
    /// <summary>Game time a level may take before the run gives up on it.</summary>
    private const double LevelLimitSeconds = 900;

    /// <summary>Frames of driving before the allocation window opens, and the window's length.</summary>
    private const int WarmUpFrames = 300, MeasuredFrames = 1000;

    /// <summary>Runs them all; returns the busiest bus level (0-based) for the window's frame times.</summary>
    public static int Run(BenchOptions options, Report report)
    {
        if (!Directory.Exists(options.ContentDir)) { report.Missing("headless measures", $"no content folder at {options.ContentDir}"); return 0; }
        SceneLoads(options, report);
        int busiest = TenLevels(options, report);
        Allocations(options, report, busiest);
        return busiest;
    }

    /// <summary>Each scene of the build list loaded for the first time in a started game, then again.</summary>
    /// <remarks>The game checks its scenes on a background thread once the first one is up, so the
    /// first load a player waits for only makes the objects; that is the figure held to the budget.
    /// The same load without the background check is shown beside it. The start-up scene's load is
    /// reported apart: it also compiles the loader itself, which belongs to the start-up figure.</remarks>
    private static void SceneLoads(BenchOptions options, Report report)
    {
        Console.Error.WriteLine("bench: scene loads");
        var sw = Stopwatch.StartNew();
        var boot = new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir));
        string first = boot.Content.BuildList.Count > 0 ? boot.Content.BuildList[0] : "";
        bool booted = boot.Host.Scenes.LoadNow(first);
        report.Info($"start-up: content opened and \"{first}\" loaded, runtime compiling included", sw.Elapsed.TotalMilliseconds, " ms", "0.0");
        if (!booted) { report.Missing($"scene load \"{first}\"", FirstLine(boot.Host.Scenes.LastLoadError)); return; }
        // the runtime has now compiled the checks for every scene, as the start-up's background check does
        boot.Content.PrepareInBackground().Wait();

        var cold = new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir));
        var cache = new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir));
        cache.Host.Scenes.LoadNow(first);
        sw.Restart();
        cache.Content.PrepareInBackground().Wait();
        report.Info("background preparation of the other scenes after start-up", sw.Elapsed.TotalMilliseconds, " ms", "0.0");
        foreach (var name in cache.Content.BuildList)
        {
            sw.Restart();
            bool ok = cold.Host.Scenes.LoadNow(name);
            double coldLoad = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            ok &= cache.Host.Scenes.LoadNow(name);
            double firstLoad = sw.Elapsed.TotalMilliseconds;
            if (!ok) { report.Missing($"scene load \"{name}\"", FirstLine(cache.Host.Scenes.LastLoadError ?? cold.Host.Scenes.LastLoadError)); continue; }
            var again = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                sw.Restart();
                cache.Host.Scenes.LoadNow(name);
                again.Add(sw.Elapsed.TotalMilliseconds);
            }
            report.AtMost($"scene load \"{name}\", first", firstLoad, 50, " ms", "0.0");
            report.AtMost($"scene load \"{name}\", again", FrameTimes.Percentile(again, 50), 50, " ms", "0.0");
            report.Info($"scene load \"{name}\", first, had it not been checked", coldLoad, " ms", "0.0");
        }
    }

    private static string FirstLine(string? error) => error?.Split('\n')[0] ?? "the scene did not load";

    /// <summary>All ten bus levels completed by the autopilot; simulated seconds per wall-clock second.</summary>
    private static int TenLevels(BenchOptions options, Report report)
    {
        Console.Error.WriteLine("bench: ten levels headless");
        var game = new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir));
        // one level first, so that the figure is of the game running, not of the runtime compiling it
        if (!game.StartLevel(0, out var error)) { report.Missing("ten levels headless", FirstLine(error)); return 0; }
        game.PlayToEnd(0, LevelLimitSeconds);
        double simulated = 0, wall = 0;
        int completed = 0, busiest = 0, busiestWeight = -1;
        var failed = new List<int>();
        for (int level = 0; level < HeadlessGame.Levels; level++)
        {
            if (!game.StartLevel(level, out error)) { failed.Add(level + 1); Console.Error.WriteLine($"bench: level {level + 1}: {error}"); continue; }
            int weight = game.Weight();
            if (weight > busiestWeight) (busiest, busiestWeight) = (level, weight);
            double t0 = game.Host.Clock.Time;
            var sw = Stopwatch.StartNew();
            bool done = game.PlayToEnd(level, LevelLimitSeconds);
            wall += sw.Elapsed.TotalSeconds;
            simulated += game.Host.Clock.Time - t0;
            if (done) completed++; else failed.Add(level + 1);
            Console.Error.WriteLine($"bench: level {level + 1}: {(done ? "completed" : "NOT completed")} in {game.Host.Clock.Time - t0:0.0} s of game time, {sw.Elapsed.TotalMilliseconds:0} ms");
        }
        report.Add(new Row("bus levels completed by the autopilot", $"{completed} of {HeadlessGame.Levels}" + (failed.Count > 0 ? $" (not: {string.Join(", ", failed)})" : ""),
            $"{HeadlessGame.Levels} of {HeadlessGame.Levels}", completed == HeadlessGame.Levels));
        report.Info("ten levels, game time", simulated, " s", "0.0");
        report.AtLeast("ten levels headless, game s per wall s", wall > 0 ? simulated / wall : double.NaN, 500, "x");
        report.Add(new Row("busiest bus level (objects and colliders)", $"level {busiest + 1} ({busiestWeight})"));
        return busiest;
    }

    /// <summary>Bytes allocated per frame of steady driving, and collections during a whole level.</summary>
    private static void Allocations(BenchOptions options, Report report, int level)
    {
        Console.Error.WriteLine($"bench: allocations, level {level + 1}");
        var game = new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir));
        // a whole level first, so that every path of the level has run once
        if (!game.StartLevel(level, out var error)) { report.Missing("bytes per steady-state frame", FirstLine(error)); return; }
        game.PlayToEnd(level, LevelLimitSeconds);

        game.StartLevel(level, out _);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        for (int i = 0; i < WarmUpFrames; i++) game.Host.Frame(HeadlessGame.Frame);
        long bytes = 0;
        int allocating = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Frame(HeadlessGame.Frame);
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += frame;
            if (frame > 0) allocating++;
        }
        bool done = game.PlayToEnd(level, LevelLimitSeconds);
        int c0 = GC.CollectionCount(0) - gen0, c1 = GC.CollectionCount(1) - gen1, c2 = GC.CollectionCount(2) - gen2;
        report.AtMost($"bytes per steady-state frame (level {level + 1}, {MeasuredFrames} frames)", (double)bytes / MeasuredFrames, 0, " B", "0.0");
        report.Add(new Row("frames of those that allocated anything", $"{allocating} of {MeasuredFrames}"));
        report.Info($"GC collections during level {level + 1} (gen0/gen1/gen2{(done ? "" : ", level not completed")})", c0, $" / {c1} / {c2}", "0");
    }
}
