using System.CommandLine;
using BusRoute.Desktop.Scripting;
using BusRoute.Desktop.Window;
using BusRoute.Engine.Content;
using BusRoute.Engine.Traffic;

namespace BusRoute.Desktop.Cli;

/// <summary>The <c>busroute</c> command: reads the command line and runs the game, headless or in its window.</summary>
public static class Launcher
{
    /// <summary>The scene of the bus levels, which <c>--level</c> opens.</summary>
    private const string BusLevelScene = "Game";

    /// <summary>Runs the command; returns the exit code (0 done, 1 the run failed, 2 a bad command line).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var cli = new CommandLine();
        cli.Root.SetAction(r => Start(cli.Read(r), output, error));
        var parsed = cli.Root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine("busroute: " + e.Message);
            error.WriteLine();
            cli.Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return CommandLine.UsageError;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int Start(RunOptions options, TextWriter output, TextWriter error)
    {
        var contentDir = GameSetup.FindContent(options.ContentDir);
        if (contentDir is null)
        {
            error.WriteLine(options.ContentDir is { } given
                ? $"busroute: the content folder {given} does not exist"
                : $"busroute: no content folder found (content/build.yaml beside the program or above {Directory.GetCurrentDirectory()}); give --content DIR");
            return 1;
        }
        if (options.CheckContent) return CheckContent(contentDir, output);
        if (options.ReplayPath is { } replayPath && options.Headless) return ReplayCommand.Headless(replayPath, options, contentDir, output, error);
        var watch = options.ReplayPath is { } watchPath ? ReplayCommand.Open(watchPath, contentDir, error) : null;
        if (options.ReplayPath is not null && watch is null) return 1;

        IReadOnlyList<ScriptAction>? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            string text;
            try
            {
                text = File.ReadAllText(scriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"busroute: cannot read the script {scriptPath}: {e.Message}");
                return 1;
            }
            script = ScriptParser.Parse(text, Path.GetFileName(scriptPath), out var problems);
            if (problems.Count > 0)
            {
                foreach (var p in problems) error.WriteLine("busroute: " + p);
                return 1;
            }
        }
        if (!options.Headless && !GameWindow.DisplayAvailable(out var noDisplay))
        {
            error.WriteLine(noDisplay);
            return 1;
        }

        string scriptName = options.ScriptPath is { } sp ? Path.GetFileName(sp) : "";
        if (options.Headless)
        {
            using var setup = Begin(options, contentDir, error);
            if (setup is null) return 1;
            var runner = script is null ? null : new ScriptRunner(script, scriptName);
            return HeadlessRun.Run(setup.Host, new RunLimit(runner, options.Frames, options.Seconds));
        }

        // the window opens (the slowest part of starting: the GL driver) while the content is read and
        // the first scene started on a worker thread; the window waits for them before its first frame
        var stored = GameSetup.StoredOptions(options);
        var window = new WindowOptions
        {
            Width = options.Width ?? stored.WindowWidth,
            Height = options.Height ?? stored.WindowHeight,
            Fullscreen = options.Fullscreen ?? stored.Fullscreen,
            FpsCap = options.FpsCap ?? stored.FpsCap,
            VSync = stored.VSync,
            Overridden = options.Width is not null || options.Height is not null || options.Fullscreen is not null || options.FpsCap is not null,
            ScreenshotPath = options.ScreenshotPath is { } shot ? Path.GetFullPath(shot) : null,
            Replay = watch,
            FrameTimesPath = options.FrameTimesPath is { } times ? Path.GetFullPath(times) : null,
            Frames = options.ScreenshotPath is not null ? options.Frames ?? 1 : null,
        };
        var begun = Task.Run(() => Begin(options, contentDir, error));
        bool limited = options.ScreenshotPath is null && (options.Frames is not null || options.Seconds is not null);
        try
        {
            return GameWindow.Run(() => begun.GetAwaiter().GetResult()?.Host, window, capture =>
            {
                IFrameDriver? runner = script is null ? null : new ScriptRunner(script, scriptName, capture);
                return limited ? new RunLimit(runner, options.Frames, options.Seconds) : runner;
            });
        }
        finally
        {
            begun.GetAwaiter().GetResult()?.Dispose();
        }
    }

    /// <summary>The engine made and its first scene started (then the other scenes are checked in the
    /// background); null, with the reason written to <paramref name="error"/>, when it cannot start.</summary>
    private static GameSetup? Begin(RunOptions options, string contentDir, TextWriter error)
    {
        var setup = GameSetup.Create(options, contentDir, error, error);
        if (setup is null) return null;
        var host = setup.Host;
        // the headless game repeats itself; every windowed run meets a town of its own
        host.TownSeed = options.Seed ?? (options.Headless ? 1 : Random.Shared.Next());
        host.TrafficDensity = options.Traffic ?? host.Options.Traffic;
        if (options.Level is { } level) BusRoute.Game.Menus.Levelselection.levelnum = level - 1;
        var first = options.Scene ?? (options.Level is not null ? BusLevelScene : null) ?? (host.Scenes.BuildList.Count > 0 ? host.Scenes.BuildList[0] : null);
        if (first is null)
        {
            error.WriteLine($"busroute: the build list of {contentDir} is empty; name the first scene in build.yaml or give --scene");
            setup.Dispose();
            return null;
        }
        // every run of a level played in the window is kept, to be watched again or raced as a ghost
        if (!options.Headless) setup.Record();
        if (!host.Boot(first))
        {
            error.WriteLine($"busroute: cannot start: the scene \"{first}\" was not loaded (its problems are above)");
            setup.Dispose();
            return null;
        }

        // the other scenes are checked meanwhile, so that switching to the bus level does not stall
        var preparing = setup.Content.PrepareInBackground();
        // and then, while the player is in the menus, the renderer merges a made-up town once, so that a
        // level's first bake runs compiled code (a run started in a level has baked it already)
        if (!options.Headless && options.Scene is null && options.Level is null)
            preparing.ContinueWith(_ => Rendering.BakeWarmUp.Run(host.Log), TaskScheduler.Default);
        return setup;
    }

    private static int CheckContent(string contentDir, TextWriter output)
    {
        var problems = ContentProject.Open(contentDir, GameSetup.Scripts).Check();
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine(problems.Count == 0
            ? $"content: no problems in {contentDir}"
            : $"content: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {contentDir}");
        return problems.Count == 0 ? 0 : 1;
    }
}
