using BusRoute.Engine;

namespace BusRoute.Desktop.Window;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second cap; 0 for none.</summary>
    public int FpsCap { get; init; }
    /// <summary>True when the command line set the size, fullscreen or the cap for this run: the window
    /// keeps them until the player changes that option on the settings screen.</summary>
    public bool Overridden { get; init; }
    /// <summary>With <see cref="ScreenshotPath"/>: draw this many frames, write the PNG, exit.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>A replay to watch from the start; leaving it quits.</summary>
    public BusRoute.Engine.Replays.Replay? Replay { get; init; }
    /// <summary>Write the wall-clock time at which each frame was drawn to this file at exit, for the benchmarks.</summary>
    public string? FrameTimesPath { get; init; }
}

/// <summary>Something that acts before each frame (a scripted run), in the window and headless alike.</summary>
public interface IFrameDriver
{
    /// <summary>Called before each frame's update with the host whose input it may set.</summary>
    void BeforeFrame(EngineHost host);

    /// <summary>True when the driver is done and the program should quit.</summary>
    bool Finished { get; }

    /// <summary>Exit code to end with once finished (0 for success).</summary>
    int ExitCode { get; }
}

/// <summary>Writes what the window shows to a PNG file.</summary>
public interface IScreenCapture
{
    void Capture(string path);
}
