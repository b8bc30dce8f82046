using BusRoute.Desktop.Window;
using BusRoute.Engine;
using BusRoute.Engine.Replays;

namespace BusRoute.Desktop.Cli;

/// <summary>The game without a window: frames of a virtual clock, as fast as they compute.</summary>
public static class HeadlessRun
{
    /// <summary>The rate of the virtual clock.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>Runs frames until the driver finishes or the game quits; returns the exit code.</summary>
    /// <remarks>A replay the game asks to watch plays over it as in the window, and the driver's keys
    /// and clicks go to it.</remarks>
    public static int Run(EngineHost host, IFrameDriver? driver)
    {
        var levels = new BusRoute.Game.Replays.RunLevels();
        ReplayViewer? watching = null;
        try
        {
            while (!host.QuitRequested)
            {
                if (driver is not null)
                {
                    driver.BeforeFrame(host);
                    if (driver.Finished) break;
                }
                if (watching is null) host.Frame(1f / FramesPerSecond);
                else watching.Watch(host, 1f / FramesPerSecond);
                watching = ReplayViewer.Follow(host, watching, levels);
            }
        }
        finally
        {
            watching?.Dispose();
        }
        return driver is { Finished: true } ? driver.ExitCode : 0;
    }
}

/// <summary>Ends a run after a number of frames or seconds of unscaled time, and runs a script meanwhile.</summary>
public sealed class RunLimit(IFrameDriver? inner, int? frames, double? seconds) : IFrameDriver
{
    private int _frames;
    private bool _limitReached;

    public bool Finished => _limitReached || inner is { Finished: true };

    public int ExitCode => inner is { Finished: true } ? inner.ExitCode : 0;

    public void BeforeFrame(EngineHost host)
    {
        if (Finished) return;
        if ((frames is { } n && _frames >= n) || (seconds is { } s && host.Clock.UnscaledTime + 1e-6 >= s))
        {
            _limitReached = true;
            return;
        }
        _frames++;
        inner?.BeforeFrame(host);
    }
}
