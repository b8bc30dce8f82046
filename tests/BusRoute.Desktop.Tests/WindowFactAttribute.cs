namespace BusRoute.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, where no display is reachable,
/// unless BUSROUTE_REQUIRE_WINDOW=1 makes it required (CI runs it under xvfb-run and it must pass).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools)
    {
        if (Required) return;
        if (!Desktop.Window.GameWindow.DisplayAvailable(out _))
            Skip = "no display (DISPLAY and WAYLAND_DISPLAY are unset): window tests need an X server; run under xvfb-run, and set BUSROUTE_REQUIRE_WINDOW=1 to make them required";
        else if (tools.FirstOrDefault(t => !OnPath(t)) is { } missing)
            Skip = $"{missing} is not installed: this window test drives the window with it (apt-get install {missing})";
    }

    /// <summary>True where the window tests must run (CI).</summary>
    public static bool Required => Environment.GetEnvironmentVariable("BUSROUTE_REQUIRE_WINDOW") == "1";

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
