/*
 * Reads the benchmark's command line, runs the one command it names and turns the outcome into an
 * exit code. Main tunes the native heap, then leaves the work to Run, which parses the options,
 * checks for a display when a window command needs one, and switches on the command name. Single
 * measures print their own result through ChildRun.Print or a Report. The command "all" takes its
 * whole report from FullRun, prints it as text and can write it as Markdown too. Exit code 0 means
 * done, 1 a measure that failed or fell short, 2 a command line that could not be used.
 */
namespace BusRoute.Bench;

/// <summary>Measures the game as a player's machine runs it and prints the figures against their budgets.</summary>
public static class Program
{
    /// <summary>
    /// Goes to the error output when the options do not parse or the command is unknown, so a new
    /// case in Run's switch needs its line here as well. As a raw string it loses the indentation
    /// of its closing quotes from each line, and a line of text indented less than that does not
    /// compile.
    /// </summary>
    private const string Usage = """
        usage: busroute-bench [all] [--markdown FILE] [--game PATH] [--content DIR] [--micro DIR] [--seconds N] [--rounds N] [--quick]
               busroute-bench player --game PATH [--level N] [--seconds N]
               busroute-bench window-empty|window-floor|window-game [--level N] [--seconds N] [--width PX] [--height PX]
                              [--bound] [--far M] [--copies N] [--no-ui] [--no-ui-cache] [--traffic off|low|normal|high]
                              [--freeze] [--open PATH]... [--frames N --screenshot FILE]
               busroute-bench headless-cold [--content DIR]
               busroute-bench autopilot [--traffic off|low|normal|high] [--seed N] [--places] [--watch N] [--content DIR]
                              the ten levels driven by the autopilot (default traffic normal, seed 1): each drive's
                              time, comfort and incidents by kind; --places adds where the kerbs, walls and cars were;
                              --watch N prints level N's drive as it goes
               busroute-bench headless [--content DIR]     the headless measures alone (scene loads, ten levels, allocations)
               busroute-bench scene-loads [--content DIR]  the scene loads alone, quick enough to take turns with another build
               busroute-bench headless-pace [--traffic off|low|normal|high] [--repeat-level N] [--content DIR]
                              the ten levels warm at one density (default normal), or one level ten times over:
                              game speed alone, for quick comparisons
          all             every measure, then the tables (window measures need a display: run under xvfb-run)
          player          the shipped game started as a player starts it, driven through its menus into a level
          --markdown FILE also write the tables as Markdown
          --game PATH     the shipped busroute executable (dotnet publish), for start-up and the player's runs
          --content DIR   the game's content folder (default content)
          --micro DIR     BenchmarkDotNet results to add to the table
          --seconds N     seconds of frames a window measure records (default 20)
          --rounds N      rounds of the window measures, figures are medians over them (default 3)
          --quick         two levels entered instead of ten, shorter growth runs
          --level N       the bus level (1 to 10) a window measure drives (default: the busiest)
          --width/--height PX   the window's size (default 1280x720)
          --bound         window-floor: the lower bound, only what lies within the fog in the fewest pieces
          --far M         window-floor: the fog's end and the far plane at M metres
          --copies N      window-floor: N copies of the town side by side
          --no-ui         window-game: leave the UI undrawn
          --no-ui-cache   window-game: draw every UI element piece by piece (no cached picture of the still ones)
          --traffic D     window-game: the town's cars and pedestrians at that density (default: the game's, normal)
          --freeze        window-game: hold the level at its first moment (time scale 0): runs draw the same picture
          --open PATH     window-game: switch that object of the level on at its start (a panel), more than once for more
          --frames N      window-game, window-floor: stop after N frames; with --screenshot FILE write the last one as a PNG
        """;

    /// <summary>
    /// The return value becomes the process's exit code, which is how a calling script or a parent
    /// run tells success from failure.
    /// </summary>
    public static int Main(string[] args)
    {
        // the game's own allocator settings, so that the window loops here draw as the game does
        Desktop.NativeHeap.Tune();
        // Only these two exception types count as expected failures and shrink to one line and
        // exit code 1. Anything else goes through uncaught and ends the process with its stack
        // trace, which keeps programming errors visible.
        try
        {
            return Run(args);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // the parent run shows the last line of a child's error output as the reason
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Results go to the standard output and complaints to the error output, so the output can be
    /// captured without messages mixed in.
    /// </summary>
    private static int Run(string[] args)
    {
        // A null result means the arguments were refused, and error then holds the reason, printed
        // ahead of the usage text.
        var options = BenchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Asked before any window is opened, so that a machine without a display gets a plain
        // reason and exit code 1. The prefix test covers a new window command too, as long as its
        // name starts with "window-". The command "all" is not stopped here.
        if (options.Command.StartsWith("window-", StringComparison.Ordinal) && !Desktop.Window.GameWindow.DisplayAvailable(out var noDisplay))
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        switch (options.Command)
        {
            case "window-game":
                ChildRun.Print(GameFrameRun.Run(options, options.Level));
                return 0;
            case "window-floor":
                ChildRun.Print(BareFloorLoop.Run(options, options.Level));
                return 0;
            case "headless":
                // A fresh report holds just what HeadlessRuns adds to it, so the printed table
                // shows these measures alone.
                var headless = new Report();
                HeadlessRuns.Run(options, headless);
                Console.Write(headless.ToText());
                return 0;
            case "scene-loads":
                var loads = new Report();
                HeadlessRuns.SceneLoads(options, loads);
                Console.Write(loads.ToText());
                return 0;
            case "headless-pace":
                // One result is printed twice: as a sentence for people, with the levels numbered
                // from 1, and then through ChildRun.Print.
                var pace = HeadlessRuns.Pace(options);
                Console.WriteLine($"ten levels, {options.Traffic} traffic: {pace.Speed:0}x, {pace.ProcessorSpeed:0}x of the game thread's processor time ({string.Join(", ", pace.PerLevel.Select((x, i) => $"{i + 1}: {x:0}x"))}), {pace.Completed} of {HeadlessGame.Levels} completed");
                ChildRun.Print(pace);
                // A pace counts only if the drives behind it were finished: with ten levels, nine
                // completed still prints the figures but returns 1.
                return pace.Completed == HeadlessGame.Levels ? 0 : 1;
            case "autopilot":
                // The exit code is 0 whenever the drives return, whatever incidents they had;
                // those are to be read in the output.
                AutopilotDrives.Run(options.ContentDir, options.Traffic, options.Seed, options.Places, options.Watch);
                return 0;
            case "headless-cold":
                // The content is opened and the ten levels are played at once in this new process,
                // with no earlier play to warm the code. Playing anything before this would spoil
                // the cold figure.
                ChildRun.Print(HeadlessRuns.PlayTen(new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir))));
                return 0;
            case "player":
                if (options.GamePath is null) { Console.Error.WriteLine("player needs --game PATH"); return 2; }
                // A null result becomes an exception carrying the reason, which Main catches,
                // prints as one line and answers with exit code 1. A missing --game, by contrast,
                // is a usage mistake and returns 2.
                var played = PlayerRun.Run(options.GamePath, options.ContentDir, options.Level, options.Seconds, out var why)
                    ?? throw new InvalidOperationException(why);
                ChildRun.Print(played);
                return 0;
            case "window-empty":
                // Takes no level, unlike the other window commands, only the warm-up and the
                // recorded time.
                ChildRun.Print(EmptyFrameLoop.Run(options.WarmUpSeconds, options.Seconds));
                return 0;
            case "all":
                var report = FullRun.Run(options);
                Console.WriteLine();
                Console.Write(report.ToText());
                // Written after the text table is out, so if the file cannot be written for an I/O
                // reason the figures are still on the terminal, though the exit code becomes 1.
                if (options.MarkdownPath is { } md) File.WriteAllText(md, report.ToMarkdown());
                return 0;
            default:
                Console.Error.WriteLine($"unknown command {options.Command}");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
