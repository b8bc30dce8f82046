using BusRoute.Engine.Input;
using BusRoute.Engine.Traffic;

namespace BusRoute.Engine.Storage;

/// <summary>How speeds are shown.</summary>
public enum SpeedUnits { Kmh, Mph }

/// <summary>The pages of the settings screen; every option belongs to one.</summary>
public enum OptionsPage { Display, Sound, Controls, Gameplay, Accessibility }

/// <summary>The player's options: display, sound levels, controls, gameplay and accessibility.</summary>
/// <remarks>Every property has its default here and keeps to its range (a value outside is clamped).
/// A change bumps <see cref="Version"/> and raises <see cref="Changed"/>, so what depends on an option
/// (the window, the volumes, the HUD) follows at once; the options file is written at the end of the
/// frame. The sound on/off of the main menu is not here: it stays the stored "Sound" and the master
/// volume, and these levels scale beneath it.</remarks>
public sealed class GameOptions
{
    private bool _fullscreen, _vsync = true, _shadows = true;
    private int _windowWidth = 1280, _windowHeight = 720, _fpsCap;
    private float _renderScale = 1f, _viewDistance = 320f, _uiScale = 1f;
    private float _master = 1f, _effects = 1f, _engine = 1f, _horn = 1f, _voice = 1f;
    private float _steeringSensitivity = 1f, _steeringReturn = 1f, _padDeadZone = 0.15f;
    private bool _invertSteering, _onScreenControls = true;
    private TrafficDensity _traffic = TrafficDensity.Normal;
    private SpeedUnits _units = SpeedUnits.Kmh;
    private bool _minimapNorthUp, _ghost = true;
    private float _cameraSmoothing = 0.5f;
    private bool _colourBlind, _largerText, _reducedMotion, _subtitles;

    public GameOptions() => Bindings.Changed += Touch;

    /// <summary>Raised after any option changed.</summary>
    public event Action? Changed;

    /// <summary>Grows by one with every change; a reader that keeps the last one it saw knows when to look again.</summary>
    public int Version { get; private set; }

    // Display

    /// <summary>Borderless fullscreen rather than a window.</summary>
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }

    /// <summary>The window's width in pixels when not fullscreen.</summary>
    public int WindowWidth { get => _windowWidth; set => Set(ref _windowWidth, Math.Clamp(value, MinWindowWidth, MaxWindowSide)); }

    /// <summary>The window's height in pixels when not fullscreen.</summary>
    public int WindowHeight { get => _windowHeight; set => Set(ref _windowHeight, Math.Clamp(value, MinWindowHeight, MaxWindowSide)); }

    /// <summary>Frames wait for the screen's refresh.</summary>
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }

    /// <summary>The most frames drawn a second; 0 for no cap.</summary>
    public int FpsCap { get => _fpsCap; set => Set(ref _fpsCap, Math.Clamp(value, 0, MaxFpsCap)); }

    /// <summary>The share of the window's pixels the town is drawn at, 0.5 to 1; the UI is always drawn whole.</summary>
    public float RenderScale { get => _renderScale; set => Set(ref _renderScale, Math.Clamp(value, 0.5f, 1f)); }

    /// <summary>How far the town is drawn before the haze closes it, in metres.</summary>
    public float ViewDistance { get => _viewDistance; set => Set(ref _viewDistance, Math.Clamp(value, MinViewDistance, MaxViewDistance)); }

    /// <summary>Shadows under the bus, the cars and the people.</summary>
    public bool Shadows { get => _shadows; set => Set(ref _shadows, value); }

    /// <summary>The size of the menus, panels and HUD, 0.75 to 1.25 of the usual.</summary>
    public float UiScale { get => _uiScale; set => Set(ref _uiScale, Math.Clamp(value, MinUiScale, MaxUiScale)); }

    // Sound: levels 0 to 1 under the main menu's sound on/off

    public float Master { get => _master; set => Set(ref _master, Math.Clamp(value, 0f, 1f)); }
    public float Effects { get => _effects; set => Set(ref _effects, Math.Clamp(value, 0f, 1f)); }
    public float Engine { get => _engine; set => Set(ref _engine, Math.Clamp(value, 0f, 1f)); }
    public float Horn { get => _horn; set => Set(ref _horn, Math.Clamp(value, 0f, 1f)); }
    public float Voice { get => _voice; set => Set(ref _voice, Math.Clamp(value, 0f, 1f)); }

    // Controls

    /// <summary>Which keys and pad inputs do which action.</summary>
    public BindingTable Bindings { get; } = new();

    /// <summary>How far the wheels turn for a push of the stick or the wheel, 0.25 to 2 of the usual.</summary>
    public float SteeringSensitivity { get => _steeringSensitivity; set => Set(ref _steeringSensitivity, Math.Clamp(value, 0.25f, 2f)); }

    /// <summary>How fast the wheel comes back to centre after the steering keys are let go, 0.25 to 2 of the usual.</summary>
    public float SteeringReturn { get => _steeringReturn; set => Set(ref _steeringReturn, Math.Clamp(value, 0.25f, 2f)); }

    /// <summary>The share of a stick's travel around its centre that does nothing, 0 to 0.6.</summary>
    public float PadDeadZone { get => _padDeadZone; set => Set(ref _padDeadZone, Math.Clamp(value, 0f, 0.6f)); }

    /// <summary>Left is right and right is left, for the steering keys and the stick.</summary>
    public bool InvertSteering { get => _invertSteering; set => Set(ref _invertSteering, value); }

    /// <summary>The on-screen wheel and pedals show while the keyboard or a gamepad drives; off, they
    /// show only until a key or the pad is used (the chosen scheme stays whichever it is).</summary>
    public bool OnScreenControls { get => _onScreenControls; set => Set(ref _onScreenControls, value); }

    // Gameplay

    public TrafficDensity Traffic { get => _traffic; set => Set(ref _traffic, Enum.IsDefined(value) ? value : TrafficDensity.Normal); }
    public SpeedUnits Units { get => _units; set => Set(ref _units, Enum.IsDefined(value) ? value : SpeedUnits.Kmh); }

    /// <summary>The minimap keeps north up; off, it turns with the bus.</summary>
    public bool MinimapNorthUp { get => _minimapNorthUp; set => Set(ref _minimapNorthUp, value); }

    /// <summary>How softly the chase camera follows, 0 (tight) to 1 (loose); 0.5 is the usual.</summary>
    public float CameraSmoothing { get => _cameraSmoothing; set => Set(ref _cameraSmoothing, Math.Clamp(value, 0f, 1f)); }

    /// <summary>The ghost of the best run drives beside the bus.</summary>
    public bool Ghost { get => _ghost; set => Set(ref _ghost, value); }

    // Accessibility

    /// <summary>Route line, guide arrows, docking guide and zones in colours told apart with any colour vision.</summary>
    public bool ColourBlind { get => _colourBlind; set => Set(ref _colourBlind, value); }

    /// <summary>Text of the HUD and panels drawn larger.</summary>
    public bool LargerText { get => _largerText; set => Set(ref _largerText, value); }

    /// <summary>The camera holds steady: no swing into turns, no shake.</summary>
    public bool ReducedMotion { get => _reducedMotion; set => Set(ref _reducedMotion, value); }

    /// <summary>Sounds that carry meaning (horn, door, passengers) are written on screen too.</summary>
    public bool Subtitles { get => _subtitles; set => Set(ref _subtitles, value); }

    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 7680, MaxFpsCap = 500;
    public const float MinViewDistance = 120f, MaxViewDistance = 640f, MinUiScale = 0.75f, MaxUiScale = 1.25f;

    /// <summary>Puts every option of one page back to its default (the Controls page's bindings too).</summary>
    public void ResetPage(OptionsPage page)
    {
        var defaults = new GameOptions();
        foreach (var field in OptionFields.All)
            if (field.Page == page) field.Copy(defaults, this);
        if (page == OptionsPage.Controls) Bindings.ResetToDefaults();
    }

    /// <summary>Copies every option from another set.</summary>
    public void CopyFrom(GameOptions other)
    {
        foreach (var field in OptionFields.All) field.Copy(other, this);
        foreach (var action in Actions.All) Bindings.Set(action, other.Bindings[action]);
    }

    private void Set<T>(ref T field, T value)
    {
        if (value is float f && !float.IsFinite(f)) return;
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Touch();
    }

    private void Touch()
    {
        Version++;
        Changed?.Invoke();
    }
}
