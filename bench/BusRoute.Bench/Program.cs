namespace BusRoute.Bench;

/// <summary>Measures the game as a player's machine runs it and prints the figures against their budgets.</summary>
public static class Program
{
    private const string Usage = """
        usage: busroute-bench [all] [--markdown FILE] [--game PATH] [--content DIR] [--micro DIR] [--seconds N] [--rounds N]
               busroute-bench window-empty|window-floor|window-game [--level N] [--seconds N]
          all             every measure, then the table (window measures need a display: run under xvfb-run)
          --markdown FILE also write the table as Markdown
          --game PATH     the built busroute executable, for the start-up measure
          --content DIR   the game's content folder (default content)
          --micro DIR     BenchmarkDotNet results to add to the table
          --seconds N     seconds of frames a window measure records (default 20)
          --rounds N      rounds of the window measures, figures are medians over them (default 3)
          --level N       the bus level (1 to 10) a window measure drives (default: the busiest)
        """;

    public static int Main(string[] args)
    {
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

    private static int Run(string[] args)
    {
        var options = BenchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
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
            case "window-empty":
                ChildRun.Print(EmptyFrameLoop.Run(options.WarmUpSeconds, options.Seconds));
                return 0;
            case "all":
                var report = FullRun.Run(options);
                Console.WriteLine();
                Console.Write(report.ToText());
                if (options.MarkdownPath is { } md) File.WriteAllText(md, report.ToMarkdown());
                return 0;
            default:
                Console.Error.WriteLine($"unknown command {options.Command}");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
