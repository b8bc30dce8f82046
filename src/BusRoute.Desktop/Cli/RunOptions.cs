namespace BusRoute.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    /// <summary>No window: a virtual clock of 60 frames a second and silent audio.</summary>
    public bool Headless { get; init; }

    /// <summary>The scene to open instead of the first of the build list.</summary>
    public string? Scene { get; init; }

    /// <summary>The bus level to open straight away (1 to 10), as if chosen on the level selection.</summary>
    public int? Level { get; init; }

    /// <summary>Where settings.json lives instead of the usual per-user folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The content folder instead of the one beside the program or above the working folder.</summary>
    public string? ContentDir { get; init; }

    /// <summary>Where the event trace goes, one JSON line per event.</summary>
    public string? TracePath { get; init; }

    /// <summary>A script of timed actions to run.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Draw, write this PNG after the last frame, and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Write the time each frame was drawn to this file at exit (benchmarks).</summary>
    public string? FrameTimesPath { get; init; }

    /// <summary>Run this many frames, then quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Run this many seconds of unscaled time, then quit.</summary>
    public double? Seconds { get; init; }

    /// <summary>The window options given for this run; each overrides the stored option of its kind
    /// for this run only, and null leaves the stored one.</summary>
    public bool? Fullscreen { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Frames per second cap; 0 for none.</summary>
    public int? FpsCap { get; init; }

    /// <summary>The town's seed; null for the default (a new one per run in the window, 1 headless).</summary>
    public int? Seed { get; init; }

    /// <summary>How busy the streets are; null for the stored option.</summary>
    public BusRoute.Engine.Traffic.TrafficDensity? Traffic { get; init; }
    /// <summary>A replay to play instead of the game.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Check every content file, print the problems and exit.</summary>
    public bool CheckContent { get; init; }
}
