using System.ComponentModel;
using System.Diagnostics;
using BusRoute.Engine.Platform;

namespace BusRoute.Desktop.Platform;

/// <summary>The operating system's services for the windowed game: links in the default browser,
/// quit, and keeping the screen awake while a level runs.</summary>
public sealed class DesktopPlatform : IPlatform
{
    /// <summary>How often the screensaver is reset while the game asks to stay awake.</summary>
    public static readonly TimeSpan KeepAwakeInterval = TimeSpan.FromSeconds(30);

    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Func<TimeSpan> _now;
    private TimeSpan? _lastKeepAwake;
    private bool _keepAwakeMissing;

    /// <summary>A platform that starts real processes.</summary>
    public DesktopPlatform(ILog log) : this(log, StartProcess, WallClock()) { }

    /// <summary>A platform whose process starts go through <paramref name="start"/> (false: the program is missing)
    /// and that reads the wall clock from <paramref name="now"/>.</summary>
    internal DesktopPlatform(ILog log, Func<ProcessStartInfo, bool> start, Func<TimeSpan> now)
    {
        _log = log;
        _start = start;
        _now = now;
    }

    /// <summary>Set once the game has asked to quit; the window closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public bool OpenLink(string url)
    {
        // The engine refuses other addresses already; the opener must never see an option or a file path either.
        if (!LinkPolicy.IsAllowed(url))
        {
            _log.Error($"link refused (only absolute http or https addresses open): {url}");
            return false;
        }
        var psi = LinkOpener(url);
        if (_start(psi)) return true;
        _log.Error($"could not open {url}: {psi.FileName} was not found");
        return false;
    }

    /// <summary>The process that opens an address with the desktop's own opener, from an argument list.</summary>
    internal static ProcessStartInfo LinkOpener(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    public void Quit() => QuitRequested = true;

    public void KeepAwake()
    {
        var now = _now();
        if (_keepAwakeMissing || (_lastKeepAwake is { } last && now - last < KeepAwakeInterval)) return;
        _lastKeepAwake = now;
        if (OperatingSystem.IsWindows())
        {
            WindowsPower.KeepDisplayOn();
            return;
        }
        var psi = OperatingSystem.IsMacOS()
            ? new ProcessStartInfo("caffeinate") { ArgumentList = { "-u", "-t", "35" } }
            : new ProcessStartInfo("xdg-screensaver") { ArgumentList = { "reset" } };
        psi.UseShellExecute = false;
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        // Without the tool the screen may blank; that is all, so say nothing.
        if (!_start(psi)) _keepAwakeMissing = true;
    }

    private static Func<TimeSpan> WallClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p is not null || psi.UseShellExecute;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }
}
