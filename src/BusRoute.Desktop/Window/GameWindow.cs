using BusRoute.Engine;

namespace BusRoute.Desktop.Window;

/// <summary>The native window: runs the engine's frames, draws them and feeds it input and sound.</summary>
public static class GameWindow
{
    /// <summary>True when a display is reachable; otherwise a message that says what to do instead.</summary>
    public static bool DisplayAvailable(out string message)
    {
        bool ok = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
        message = ok ? "" : "busroute: no display found. Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/BusRoute.Desktop";
        return ok;
    }

    /// <summary>Opens the window and runs until the game quits; returns the exit code.</summary>
    public static int Run(EngineHost host, WindowOptions options, Func<IScreenCapture, IFrameDriver?>? driver = null)
    {
        if (!DisplayAvailable(out var message)) { Console.Error.WriteLine(message); return 1; }
        Console.Error.WriteLine("busroute: the window is not built yet");
        return 1;
    }
}
