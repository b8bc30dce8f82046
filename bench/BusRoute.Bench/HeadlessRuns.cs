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
    public static void SceneLoads(BenchOptions options, Report report)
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
            // the prepared game's load first: the unchecked game's load of the same scene, before it,
            // would have compiled that scene's handlers and taught the process the load's size, which
            // a player's first load does not have
            sw.Restart();
            bool ok = cache.Host.Scenes.LoadNow(name);
            double firstLoad = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            ok &= cold.Host.Scenes.LoadNow(name);
            double coldLoad = sw.Elapsed.TotalMilliseconds;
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

    /// <summary>All ten bus levels completed by the autopilot; simulated seconds per wall-clock second,
    /// warm (after one level has run, in this process) and cold (a fresh process, the runtime compiling as it goes).</summary>
    private static int TenLevels(BenchOptions options, Report report)
    {
        Console.Error.WriteLine("bench: ten levels headless, cold (a process of its own)");
        var cold = ChildRun.Run<TenLevelsResult>(["headless-cold", "--content", options.ContentDir], TimeSpan.FromMinutes(10), out var coldError);
        Console.Error.WriteLine("bench: ten levels headless, warm");
        var game = new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir));
        // one level first, so that the figure is of the game running, not of the runtime compiling it
        if (!game.StartLevel(0, out var error)) { report.Missing("ten levels headless", FirstLine(error)); return 0; }
        game.PlayToEnd(0, LevelLimitSeconds);
        var warm = PlayTen(game);
        report.Add(new Row("bus levels completed by the autopilot", $"{warm.Completed} of {HeadlessGame.Levels}" + (warm.Failed.Length > 0 ? $" (not: {string.Join(", ", warm.Failed)})" : ""),
            $"{HeadlessGame.Levels} of {HeadlessGame.Levels}", warm.Completed == HeadlessGame.Levels));
        report.Info("ten levels, game time", warm.Simulated, " s", "0.0");
        report.AtLeast("ten levels headless, warm, game s per wall s", warm.Speed, 500, "x");
        report.Add(new Row("  each level, warm", string.Join(", ", warm.PerLevel.Select((x, i) => $"{i + 1}: {x:0}x"))));
        if (cold is null) report.Missing("ten levels headless, cold", coldError ?? "?");
        else
        {
            report.Info("ten levels headless, cold (fresh process), game s per wall s", cold.Speed, "x", "0");
            report.Add(new Row("  each level, cold", string.Join(", ", cold.PerLevel.Select((x, i) => $"{i + 1}: {x:0}x"))));
        }
        report.Add(new Row("busiest bus level (objects and colliders)", $"level {warm.Busiest + 1} ({warm.BusiestWeight})"));
        TenLevelsInTraffic(options, report, warm);
        return warm.Busiest;
    }

    /// <summary>The ten levels again among the town's cars and pedestrians at normal density, beside the empty
    /// town's figures: game speed and the mean time of a frame, side by side.</summary>
    private static void TenLevelsInTraffic(BenchOptions options, Report report, TenLevelsResult off)
    {
        Console.Error.WriteLine("bench: ten levels headless, warm, normal traffic");
        var game = new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir), BusRoute.Engine.Traffic.TrafficDensity.Normal);
        if (!game.StartLevel(0, out var error)) { report.Missing("ten levels headless in traffic", FirstLine(error)); return; }
        game.PlayToEnd(0, LevelLimitSeconds);
        var normal = PlayTen(game);
        report.Add(new Row("bus levels completed by the autopilot in normal traffic", $"{normal.Completed} of {HeadlessGame.Levels}", $"{HeadlessGame.Levels} of {HeadlessGame.Levels}", normal.Completed == HeadlessGame.Levels));
        report.AtLeast("ten levels headless, normal traffic, game s per wall s", normal.Speed, 400, "x");
        static double FrameUs(TenLevelsResult r) => r.Simulated > 0 ? r.Wall / (r.Simulated * 60) * 1e6 : double.NaN;
        report.Add(new Row("headless frame, traffic off | normal", $"{FrameUs(off):0.0} us | {FrameUs(normal):0.0} us"));
    }

    /// <summary>The ten levels played warm at the options' traffic density (level 1 once first, so the
    /// runtime has compiled the game): the game speed alone, quick enough to take turns with another build.</summary>
    public static TenLevelsResult Pace(BenchOptions options)
    {
        var game = new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir), options.Traffic);
        if (!game.StartLevel(0, out var error)) throw new InvalidOperationException(FirstLine(error));
        game.PlayToEnd(0, LevelLimitSeconds);
        return PlayTen(game, options.RepeatLevel);
    }

    /// <summary>What playing the ten levels once measured.</summary>
    /// <param name="Processor">The processor seconds the game's thread had in that wall time.</param>
    public sealed record TenLevelsResult(int Completed, int[] Failed, double Simulated, double Wall, double[] PerLevel, int Busiest, int BusiestWeight, double Processor = double.NaN)
    {
        public double Speed => Wall > 0 ? Simulated / Wall : double.NaN;

        /// <summary>Game seconds per processor second of the game's thread: the speed on a machine of its own.</summary>
        public double ProcessorSpeed => Processor > 0 ? Simulated / Processor : double.NaN;
    }

    /// <summary>Plays the ten levels in turn in this process (the "headless-cold" command runs it first thing in a fresh one).</summary>
    /// <param name="only">A level (0-based) to play ten times over instead, or null.</param>
    public static TenLevelsResult PlayTen(HeadlessGame game, int? only = null)
    {
        double simulated = 0, wall = 0, processor = 0;
        int completed = 0, busiest = 0, busiestWeight = -1;
        var failed = new List<int>();
        var perLevel = new double[HeadlessGame.Levels];
        for (int turn = 0; turn < HeadlessGame.Levels; turn++)
        {
            int level = only ?? turn;
            var sw = Stopwatch.StartNew();
            double cpu0 = ThreadClock.Seconds();
            if (!game.StartLevel(level, out var error)) { failed.Add(level + 1); Console.Error.WriteLine($"bench: level {level + 1}: {error}"); continue; }
            double loaded = sw.Elapsed.TotalMilliseconds;
            int weight = game.Weight();
            if (weight > busiestWeight) (busiest, busiestWeight) = (level, weight);
            double t0 = game.Host.Clock.Time;
            bool done = game.PlayToEnd(level, LevelLimitSeconds);
            double levelWall = sw.Elapsed.TotalSeconds, levelGame = game.Host.Clock.Time - t0;
            wall += levelWall;
            processor += ThreadClock.Seconds() - cpu0;
            simulated += levelGame;
            perLevel[turn] = levelGame / levelWall;
            if (done) completed++; else failed.Add(level + 1);
            Console.Error.WriteLine($"bench: level {level + 1}: {(done ? "completed" : "NOT completed")} in {levelGame:0.0} s of game time, {levelWall * 1000:0} ms ({loaded:0} ms of it the load and first frame)");
        }
        return new TenLevelsResult(completed, failed.ToArray(), simulated, wall, perLevel, busiest, busiestWeight, processor);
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
        FirstPlay(options, report, level);
    }

    /// <summary>Bytes allocated in the frames of a level's first play, the first stop and the first
    /// animations included, after another level has run (so the runtime's own first-time work is done).</summary>
    private static void FirstPlay(BenchOptions options, Report report, int level)
    {
        var game = new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir));
        int other = level == 0 ? 1 : 0;
        if (!game.StartLevel(other, out _)) return;
        game.PlayToEnd(other, LevelLimitSeconds);
        if (!game.StartLevel(level, out var error)) { report.Missing("bytes in a level's first play", FirstLine(error)); return; }
        long total = 0, most = 0, starting = 0;
        int frames = 0, allocating = 0;
        double until = game.Host.Clock.Time + LevelLimitSeconds;
        while (!game.Completed(level) && game.Host.Clock.Time < until)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Frame(HeadlessGame.Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            // the level's second frame starts the scripts its first frame switched on: that is the level's set-up
            if (frames == 1) { starting = bytes; continue; }
            total += bytes;
            most = Math.Max(most, bytes);
            if (bytes > 0) allocating++;
        }
        report.AtMost($"most bytes in one frame of level {level + 1}'s first play after its start (first stop and animations included)", most, 0, " B", "0");
        report.Add(new Row("  frames of it that allocated, and their bytes", $"{allocating} of {frames - 1}, {total} B"));
        report.Info("  the level's second frame, starting the scripts of its switched-on level", starting, " B", "0");
    }
}
