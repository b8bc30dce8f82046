using System.Numerics;
using BusRoute.Engine.Storage;
using Raylib_cs;

namespace BusRoute.Desktop.Window;

/// <summary>Keeps the window as the player's display options say: fullscreen, size, vsync and the
/// frame-rate cap follow a change on the settings screen at once.</summary>
/// <remarks>The window opens as the command line asked (which may differ from the stored options for
/// this run); after that only an option the player changes is applied, so a size given with
/// <c>--width</c> stays until the player picks another.</remarks>
internal sealed class DisplaySettings
{
    private readonly GameOptions _options;
    private readonly FullscreenToggle _fullscreen;
    private readonly FrameClock _clock;
    private int _version;
    private bool _wasFullscreen, _wasVSync;
    private int _wasWidth, _wasHeight, _wasCap;

    public DisplaySettings(GameOptions options, FullscreenToggle fullscreen, WindowOptions opened, FrameClock clock)
    {
        _options = options;
        _fullscreen = fullscreen;
        _clock = clock;
        _version = options.Version;
        _wasFullscreen = options.Fullscreen;
        _wasVSync = options.VSync;
        _wasWidth = options.WindowWidth;
        _wasHeight = options.WindowHeight;
        _wasCap = options.FpsCap;
        if (opened.Fullscreen) fullscreen.Toggle();
    }

    /// <summary>Once a frame, before drawing: applies what changed since the last frame.</summary>
    public void Apply()
    {
        if (_options.Version == _version) return;
        _version = _options.Version;
        if (_options.Fullscreen != _wasFullscreen)
        {
            _wasFullscreen = _options.Fullscreen;
            if (_fullscreen.On != _wasFullscreen) _fullscreen.Toggle();
        }
        if (_options.WindowWidth != _wasWidth || _options.WindowHeight != _wasHeight)
        {
            _wasWidth = _options.WindowWidth;
            _wasHeight = _options.WindowHeight;
            if (_fullscreen.On) _fullscreen.Windowed = new Vector2(_wasWidth, _wasHeight);
            else Raylib.SetWindowSize(_wasWidth, _wasHeight);
        }
        if (_options.VSync != _wasVSync)
        {
            _wasVSync = _options.VSync;
            if (_wasVSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (_options.FpsCap != _wasCap)
        {
            _wasCap = _options.FpsCap;
            _clock.Cap = _wasCap;
        }
    }

    /// <summary>F11 or Alt+Enter: fullscreen on or off, and kept as the player's choice.</summary>
    public void ToggleFullscreen() => _options.Fullscreen = !_fullscreen.On;
}
