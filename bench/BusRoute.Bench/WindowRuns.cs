/*
 * Runs the game and its comparison loops in separate processes and turns their frame times into
 * rows of the report. Run first goes through the rounds, collecting summaries and the ratios taken
 * within each round, then reports medians over them against budgets. After that Entering starts
 * the shipped game once for each chosen level, and Growth, with Traffic at its end, varies one
 * kind of work at a time to fill the growth table. A run that fails yields null and leaves its
 * reason in the shared errors dictionary under the run's label, so the remaining measures still go
 * on. Levels count from 0 here and are printed from 1.
 */
using System.Globalization;

namespace BusRoute.Bench;

/// <summary>The window measures: the game as a player gets it against the bare floor and the lower bound,
/// the step into each level, the UI's share, and the growth table.</summary>
/// <remarks>The player's game, the floor and the lower bound take turns, round after round, and every
/// ratio is taken within its round before the median over the rounds: on a shared machine other work
/// comes and goes, and a ratio is only fair between runs that had the same machine.</remarks>
public static class WindowRuns
{
    /// <summary>
    /// Adds rows in the order they are printed, and rows whose names start with two spaces belong
    /// to the row above them, so moving a report call can detach details from their heading. The
    /// level is zero-based.
    /// </summary>
    public static void Run(BenchOptions options, Report report, int level)
    {
        // Holds reasons for failed runs, keyed by "player" or by the label handed to
        // FullRun.Child. The lookups further down repeat those labels as text, so a label changed
        // in one place must be changed in the other.
        var errors = new Dictionary<string, string>();
        // Without --game the path is empty, File.Exists answers false, and the player's runs and
        // Entering are skipped while the other window measures still run.
        string game = options.GamePath ?? "";
        bool haveGame = File.Exists(game);
        if (!haveGame) report.Missing("the game as a player starts it", $"no shipped game at '{game}' (give --game PATH)");

        // Each list gets an entry only from a run that succeeded, so the lists can differ in
        // length and the same index need not mean the same round. That is why ratios are computed
        // inside the loop and not from these lists afterwards.
        var players = new List<PlayerRun.Result>();
        var floors = new List<FrameSummary>();
        var bounds = new List<FrameSummary>();
        var withUi = new List<FrameSummary>();
        var noUi = new List<FrameSummary>();
        var pieceByPiece = new List<FrameSummary>();
        var p50Ratio = new List<double>();
        var p99Ratio = new List<double>();
        var boundRatio = new List<double>();
        var uiShare = new List<double>();
        var uiShareUncached = new List<double>();
        // One pass runs every variant once, close together in time, so that a busy spell on the
        // machine weighs on both sides of a ratio.
        for (int round = 1; round <= options.Rounds; round++)
        {
            PlayerRun.Result? player = null;
            if (haveGame)
            {
                Console.Error.WriteLine($"bench: the game as a player starts it, into level {level + 1}, round {round}, {options.Seconds} s");
                player = PlayerRun.Run(game, options.ContentDir, level, options.Seconds, out var error);
                // The key is the same in each round, so a later failure replaces the reason of an
                // earlier one.
                if (player is null) errors["player"] = error ?? "?"; else players.Add(player);
            }
            var floor = FullRun.Child(options, "window-floor", level, $"bare floor, round {round}", errors, options.Seconds + options.WarmUpSeconds);
            // The same command as the bare floor, made into the lower bound by --bound alone.
            var bound = FullRun.Child(options, "window-floor", level, $"lower bound, round {round}", errors, options.Seconds + options.WarmUpSeconds, "--bound");
            var ui = FullRun.Child(options, "window-game", level, $"the game's frame with its UI, round {round}", errors, options.Seconds);
            var bare = FullRun.Child(options, "window-game", level, $"the game's frame without its UI, round {round}", errors, options.Seconds, "--no-ui");
            var pieces = FullRun.Child(options, "window-game", level, $"the game's frame with its UI drawn piece by piece, round {round}", errors, options.Seconds, "--no-ui-cache");
            if (floor is not null) floors.Add(floor);
            if (bound is not null) bounds.Add(bound);
            if (ui is not null) withUi.Add(ui);
            if (bare is not null) noUi.Add(bare);
            if (pieces is not null) pieceByPiece.Add(pieces);
            // Driving may be missing even from a run that succeeded, so both sides are checked and
            // a round lacking either adds no ratio. For example, 6.0 ms for the game over 5.5 ms
            // for the floor gives 1.09, within the 1.15 allowed.
            if (player?.Driving is { } drive)
            {
                if (floor?.Driving is { } fd) { p50Ratio.Add(drive.P50 / fd.P50); p99Ratio.Add(drive.P99 / fd.P99); }
                if (bound?.Driving is { } bd) boundRatio.Add(drive.P50 / bd.P50);
            }
            // The share is taken of the frame with the UI: 5.0 ms with it and 4.6 ms without it
            // give (5.0 - 4.6) / 5.0 * 100 = 8 %. Noise can make it negative when the UI costs
            // next to nothing.
            if (ui is not null && bare is not null) uiShare.Add((ui.P50 - bare.P50) / ui.P50 * 100);
            // Set against the same run without UI as the share above, so the two shares of a round
            // differ only by how the UI was drawn.
            if (pieces is not null && bare is not null) uiShareUncached.Add((pieces.P50 - bare.P50) / pieces.P50 * 100);
        }

        string rounds = options.Rounds == 1 ? "one round" : $"median of {options.Rounds} rounds";
        string lv = $"level {level + 1}";
        if (players.Count > 0)
        {
            // A run without driving frames enters the median as NaN rather than as 0, which would
            // pass for a very fast frame.
            report.Info($"the game as a player gets it ({lv}, {rounds}): driving p50", FullRun.Median(players.Select(p => p.Driving?.P50 ?? double.NaN)), " ms", "0.00");
            report.Info("  driving p99", FullRun.Median(players.Select(p => p.Driving?.P99 ?? double.NaN)), " ms", "0.00");
            report.Info("  door view p50", FullRun.Median(players.Select(p => p.Door?.P50 ?? double.NaN)), " ms", "0.00");
            report.Info("  door view p99", FullRun.Median(players.Select(p => p.Door?.P99 ?? double.NaN)), " ms", "0.00");
            // Frames are summed over the rounds, not put through a median, to show how many frames
            // the percentiles above rest on.
            report.Add(new Row("  frames measured, driving / door view", $"{players.Sum(p => p.Driving?.Frames ?? 0)} / {players.Sum(p => p.Door?.Frames ?? 0)}"));
        }
        else if (haveGame) report.Missing("the game as a player gets it", errors.GetValueOrDefault("player", "?"));
        // The last argument is the start of the label used in the loop, without the round number,
        // so a failure from any round can be found.
        Floor(report, floors, "bare floor (same meshes and shader, no engine, UI or shadows)", rounds, errors, "bare floor, round");
        Floor(report, bounds, "lower bound (only what lies within the fog, fewest pieces)", rounds, errors, "lower bound, round");
        // Both ratio lists are filled by the same statement, so this one check covers the p99
        // ratio as well.
        if (p50Ratio.Count > 0)
        {
            report.AtMost("driving p50: game / bare floor", FullRun.Median(p50Ratio), 1.15, "x");
            report.AtMost("driving p99: game / bare floor", FullRun.Median(p99Ratio), 1.30, "x");
            // A single round has no spread to show. With ratios of 1.05, 1.10 and 1.12 the spread
            // is (1.12 - 1.05) / 1.10 * 100 = 6.4 %, within the limit of 10 %; a wider one says
            // the machine was too unsteady to trust the median.
            if (p50Ratio.Count > 1)
            {
                double spread = (p50Ratio.Max() - p50Ratio.Min()) / FullRun.Median(p50Ratio) * 100;
                report.AtMost("  spread of the p50 ratio over the rounds ((max - min) / median)", spread, 10, " %", "0.0");
                report.Add(new Row("  p50 ratio, each round", string.Join(", ", p50Ratio.Select(r => Report.Num(r, "0.00") + "x"))));
            }
        }
        if (boundRatio.Count > 0) report.AtMost("driving p50: game / lower bound", FullRun.Median(boundRatio), 1.5, "x");
        // A share exists only if some round had both runs, so withUi and noUi cannot be empty
        // inside this block.
        if (uiShare.Count > 0)
        {
            report.AtMost($"UI share of a frame ({lv}, p50 with it less p50 without it)", FullRun.Median(uiShare), 8, " %", "0.0");
            // Info takes one number, so the second figure travels in the unit text, already
            // formatted: 5 and 4.6 come out as "5.00 / 4.60 ms". Several rows below do the same.
            report.Info("  the game's frame in its own window run, with / without UI, p50", FullRun.Median(withUi.Select(u => u.P50)), $" / {Report.Num(FullRun.Median(noUi.Select(u => u.P50)), "0.00")} ms", "0.00");
            report.Info("  processor time a frame, all threads, with / without UI", FullRun.Median(withUi.Select(u => u.CpuMs)), $" / {Report.Num(FullRun.Median(noUi.Select(u => u.CpuMs)), "0.00")} ms", "0.00");
            // A share in this list needs a successful piece by piece run, so pieceByPiece has
            // entries for the pixel row too.
            if (uiShareUncached.Count > 0)
            {
                report.Info("  the UI drawn piece by piece instead (no picture of its still elements): its share", FullRun.Median(uiShareUncached), " %", "0.0");
                report.Info("  pixels the UI blends over the town a frame, with the picture / piece by piece", FullRun.Median(withUi.Select(u => u.UiPixels)), $" / {FullRun.Median(pieceByPiece.Select(u => u.UiPixels)):0}", "0");
            }
        }
        else report.Missing("UI share of a frame", errors.GetValueOrDefault("the game's frame with its UI, round 1", errors.GetValueOrDefault("the game's frame without its UI, round 1", "?")));

        // The players' runs are handed on because they also entered a level and count towards its
        // memory and start-up figures.
        if (haveGame) Entering(options, report, game, players);
        Growth(options, report, level, errors);
    }

    /// <summary>
    /// Reports one of the two floor variants. The key is a label prefix, used only when no run of
    /// that variant succeeded.
    /// </summary>
    private static void Floor(Report report, List<FrameSummary> runs, string what, string rounds, Dictionary<string, string> errors, string key)
    {
        // When no key matches, FirstOrDefault gives an empty pair whose Value is null, and the
        // reason falls back to "?".
        if (runs.Count == 0) { report.Missing(what, errors.FirstOrDefault(e => e.Key.StartsWith(key, StringComparison.Ordinal)).Value ?? "?"); return; }
        report.Info($"{what}, {rounds}: driving p50", FullRun.Median(runs.Select(r => r.Driving?.P50 ?? double.NaN)), " ms", "0.00");
        report.Info("  driving p99", FullRun.Median(runs.Select(r => r.Driving?.P99 ?? double.NaN)), " ms", "0.00");
        report.Info("  door view p50", FullRun.Median(runs.Select(r => r.Door?.P50 ?? double.NaN)), " ms", "0.00");
        report.Add(new Row("  vertices and draw calls a frame", $"{FullRun.Median(runs.Select(r => r.Vertices)):0} and {FullRun.Median(runs.Select(r => r.Calls)):0}"));
    }

    /// <summary>Each level entered from the menus: the step from the loading screen, the longest frame after, memory.</summary>
    private static void Entering(BenchOptions options, Report report, string game, List<PlayerRun.Result> drives)
    {
        // Indices from 0: a quick run takes the first and the last level, 0 and 9 when there are
        // ten.
        int[] levels = options.Quick ? [0, HeadlessGame.Levels - 1] : Enumerable.Range(0, HeadlessGame.Levels).ToArray();
        var entered = new List<(int Level, PlayerRun.Result Result)>();
        foreach (int l in levels)
        {
            Console.Error.WriteLine($"bench: entering level {l + 1} from the menus");
            // Runs one second longer than the stretch in which the longest frame is looked for, so
            // that stretch is not cut short by the end of the run.
            var r = PlayerRun.Run(game, options.ContentDir, l, PlayerRun.EnteringSeconds + 1, out var error);
            // A level that fails gets its own note and is left out, so the worst figures below are
            // the worst of the levels that did run.
            if (r is null) { report.Missing($"entering level {l + 1}", error ?? "?"); continue; }
            entered.Add((l, r));
        }
        // MaxBy throws on an empty list of tuples, so this return must stay ahead of the rows
        // below. The failures are already reported by then.
        if (entered.Count == 0) return;
        var worst = entered.MaxBy(e => e.Result.EnteringMaxMs);
        report.AtMost($"longest frame entering a level (its first {PlayerRun.EnteringSeconds:0} s from its first shown frame; worst: level {worst.Level + 1})", worst.Result.EnteringMaxMs, 50, " ms", "0.0");
        report.Add(new Row("  each level", string.Join(", ", entered.Select(e => $"{e.Level + 1}: {e.Result.EnteringMaxMs:0}"))));
        // The longest hold and the longest frame are sought separately and may come from different
        // levels.
        var hold = entered.MaxBy(e => e.Result.HoldMs);
        report.Info($"loading screen held before a level's first frame (load, bake and upload; worst: level {hold.Level + 1})", hold.Result.HoldMs, " ms", "0");
        report.Add(new Row("  each level", string.Join(", ", entered.Select(e => $"{e.Level + 1}: {e.Result.HoldMs:0}"))));
        // Memory and start-up are read from the longer drives as well as from the entering runs,
        // which gives more samples and a longer time in a level.
        var all = entered.Select(e => e.Result).Concat(drives).ToList();
        // The whole result is kept, not just the highest number, so that the breakdown in the next
        // row comes from the same run as the peak it explains.
        var peak = all.MaxBy(r => r.LevelPeakMb)!;
        report.AtMost("peak memory in a level (resident, sampled every 50 ms)", peak.LevelPeakMb, 200, " MB", "0");
        report.Info("  of it: private anonymous (C heap with the GL driver's buffers, managed heap) / from files and shared (code)",
            peak.LevelPeak.AnonymousMb, $" / {Report.Num(peak.LevelPeak.FileMb + peak.LevelPeak.SharedMb, "0")} MB", "0");
        report.Info("peak memory before a level's first frame (the menus and the level's loading)", all.Max(r => r.MenuPeakMb), " MB", "0");
        // StartupMs is in milliseconds, so the median is divided by 1000 to match the unit: 750
        // becomes 0.750 s.
        report.Info("start-up to the first frame within those runs, median", FullRun.Median(all.Select(r => r.StartupMs)) / 1000, " s", "0.000");
    }

    /// <summary>How the frame's cost grows with the work: view distance, window size, town size, traffic.</summary>
    private static void Growth(BenchOptions options, Report report, int level, Dictionary<string, string> errors)
    {
        // Shorter than a round's runs by default, since this table needs many more runs and looks
        // at how cost changes rather than at a budget.
        double seconds = options.Quick ? 4 : 8;
        var table = report.Growth;
        // Adds one row of six cells, as many as the table's head has. The last cell sets how much
        // the p50 grew against how much the work grew: 6 ms against 4 ms for 2.25 times the pixels
        // reads "1.50 / 2.25", so cost grew more slowly than work.
        void Case(string what, string work, double workUnits, FrameSummary? s, FrameSummary? baseline, double baseUnits)
        {
            if (s is null) { table.Add([what, "not measured: " + errors.GetValueOrDefault(what, "?"), "", "", "", ""]); return; }
            // The baseline row compared with itself is written as 1.00 / 1.00 without dividing, so
            // its work units do not matter.
            string grew = baseline is null || ReferenceEquals(s, baseline) ? "1.00 / 1.00"
                : $"{s.P50 / baseline.P50:0.00} / {workUnits / baseUnits:0.00}";
            // A count of zero vertices or calls leaves the cell blank instead of showing 0 as if
            // it were a measurement.
            table.Add([what, Report.Num(s.P50, "0.00") + " ms", work, s.Vertices > 0 ? $"{s.Vertices:0}" : "", s.Calls > 0 ? $"{s.Calls:0}" : "", grew]);
        }
        string Far(float m) => $"bare floor, fog's end and far plane at {m:0} m";
        // All three distances are run before any row is added, because the first row already needs
        // the 320 m run as its baseline.
        var near = FullRun.Child(options, "window-floor", level, Far(160), errors, seconds, "--far", "160");
        var mid = FullRun.Child(options, "window-floor", level, Far(320), errors, seconds, "--far", "320");
        var far = FullRun.Child(options, "window-floor", level, Far(640), errors, seconds, "--far", "640");
        // The 1 standing in for a missing vertex count never reaches a ratio: Case divides only
        // when both this run and the baseline exist.
        Case(Far(160), "vertices", near?.Vertices ?? 1, near, mid, mid?.Vertices ?? 1);
        Case(Far(320) + " (the game's)", "vertices", mid?.Vertices ?? 1, mid, mid, 1);
        Case(Far(640), "vertices", far?.Vertices ?? 1, far, mid, mid?.Vertices ?? 1);
        var sizes = new (int W, int H)[] { (640, 360), (1280, 720), (1920, 1080) };
        // ToArray starts the runs here, once each and in order. The rows then index the results,
        // with the middle size, bySize[1], as baseline.
        var bySize = sizes.Select(z => FullRun.Child(options, "window-game", level, $"the game at {z.W}x{z.H}", errors, seconds, "--width", $"{z.W}", "--height", $"{z.H}")).ToArray();
        // Work is the pixel count over that of 1280x720: 640x360 gives 0.25 and 1920x1080 gives
        // 2.25. A cost that grows much less than this is not bound by filling pixels.
        for (int i = 0; i < sizes.Length; i++)
            Case($"the game at {sizes[i].W}x{sizes[i].H}", "pixels", sizes[i].W * sizes[i].H, bySize[i], bySize[1], 1280 * 720);
        var copies = new[] { 1, 2, 4 };
        var byTown = copies.Select(c => FullRun.Child(options, "window-floor", level, $"bare floor, town x{c}", errors, seconds, "--copies", $"{c}")).ToArray();
        // The single town is the baseline here, so four copies stand for 4.00 times the work.
        for (int i = 0; i < copies.Length; i++)
            Case($"bare floor, town x{copies[i]} (copies side by side)", "town size", copies[i], byTown[i], byTown[0], 1);
        Traffic(options, report, level, errors, seconds);
    }

    /// <summary>The game's frame with the town's traffic off, low, normal and high, against the work: the
    /// moving cars and the walkers within sight of the bus, each set against low density's.</summary>
    private static void Traffic(BenchOptions options, Report report, int level, Dictionary<string, string> errors, double seconds)
    {
        // The order is relied on below, where off, low and normal are picked out as runs 0, 1 and
        // 2.
        var densities = new[] { "off", "low", "normal", "high" };
        string What(string d) => $"the game, traffic {d}";
        var runs = densities.Select(d => FullRun.Child(options, "window-game", level, What(d), errors, seconds, "--traffic", d)).ToArray();
        // Cars and walkers weigh the same: 10 cars and 20 walkers at low density make 30, and 25
        // with 50 at high make 75, which is 2.50 times the work.
        double Work(FrameSummary s) => s.Cars + s.Walkers;
        var (off, low) = (runs[0], runs[1]);
        for (int i = 0; i < densities.Length; i++)
        {
            var s = runs[i];
            // The label built by What is both the run's name and the key of its error, so the two
            // agree.
            if (s is null) { report.Growth.Add([What(densities[i]), "not measured: " + errors.GetValueOrDefault(What(densities[i]), "?"), "", "", "", ""]); continue; }
            string work = $"{s.Cars:0} moving cars and {s.Walkers:0} walkers in sight";
            // Low density is the baseline, since off may have nothing in sight to divide by. If
            // low is missing or saw nothing itself, no ratio can be formed and "?" is shown.
            string grew = low is null || Work(low) <= 0 ? "?" : ReferenceEquals(s, low) ? "1.00 / 1.00" : $"{s.P50 / low.P50:0.00} / {Work(s) / Work(low):0.00}";
            // With traffic off there is no work to compare, so only the cost ratio is kept. The
            // test for "?" also makes sure that low is not null here.
            if (i == 0 && grew != "?") grew = $"{s.P50 / low!.P50:0.00} / none";
            report.Growth.Add([What(densities[i]), Report.Num(s.P50, "0.00") + " ms", work, "", "", grew]);
        }
        // This goes into the main table rather than the growth table, and only if both runs
        // succeeded.
        if (off is not null && runs[2] is { } normal)
            report.Info($"the game's frame (level {level + 1}, its own window run), traffic off and normal side by side, p50", off.P50, $" ms and {Report.Num(normal.P50, "0.00")} ms", "0.00");
    }
}
