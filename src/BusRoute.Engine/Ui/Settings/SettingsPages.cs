/*
 * Fills the settings pages with rows, each tied to a property of the shared GameOptions by a
 * getter, a setter and a function that words the value. SettingsScreen calls each page method
 * once, while it builds its card. From then on the lambdas do the work: a press or drag runs a
 * setter, and when the options' version changes the screen refreshes the kit, which runs the
 * getters again. No value is kept here, so a row also follows a change made elsewhere, such as a
 * reset.
 */
using System.Globalization;
using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Traffic;

namespace BusRoute.Engine.Ui.Settings;

/// <summary>The rows of the Display, Sound, steering, Gameplay and Accessibility pages.</summary>
internal static class SettingsPages
{
    /// <summary>Window sizes offered, smallest first.</summary>
    public static readonly (int W, int H)[] WindowSizes = [(960, 540), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>
    /// 0 means no cap. A cap outside the list, say 75, still shows as it is, but Array.IndexOf
    /// gives -1 for it, so a click goes to index 0, no cap.
    /// </summary>
    public static readonly int[] FpsCaps = [0, 30, 60, 90, 120, 144, 240];

    /// <summary>
    /// Rows count from 0. Row(8) is 136 + 8 × 40 = 456 and its label ends at 490, where the card's
    /// Reset and Back buttons begin, so a row 9 would run into them.
    /// </summary>
    private static float Row(int i) => SettingsScreen.ContentTop + i * SettingsKit.RowH;

    /// <summary>
    /// Rounding hides the float error left by stepping: 0.65000004 reads "65 %".
    /// </summary>
    private static string Percent(float v) => MathF.Round(v * 100).ToString(CultureInfo.InvariantCulture) + " %";

    public static void Display(SettingsKit kit, SceneObject page, GameOptions o)
    {
        kit.Choice(page, "Mode", "Window", Row(0), [false, true], () => o.Fullscreen, v => o.Fullscreen = v, v => v ? "Borderless fullscreen" : "Windowed");
        kit.Choice(page, "Size", "Window size", Row(1), WindowSizes, () => Nearest(o.WindowWidth, o.WindowHeight), v => { o.WindowWidth = v.W; o.WindowHeight = v.H; },
            v => v.W == o.WindowWidth && v.H == o.WindowHeight ? $"{v.W} × {v.H}" : $"{o.WindowWidth} × {o.WindowHeight}");
        kit.Toggle(page, "VSync", "Vertical sync", Row(2), () => o.VSync, v => o.VSync = v);
        kit.Choice(page, "FpsCap", "Frame-rate cap", Row(3), FpsCaps, () => o.FpsCap, v => o.FpsCap = v, v => v == 0 ? "No cap" : v.ToString(CultureInfo.InvariantCulture) + " a second");
        kit.Slider(page, "RenderScale", "Render scale", Row(4), 0.5f, 1f, 0.05f, () => o.RenderScale, v => o.RenderScale = v, Percent);
        // Steps count from the minimum and are clamped to the maximum, so the last one can be
        // shorter than 40.
        kit.Slider(page, "ViewDistance", "View distance", Row(5), GameOptions.MinViewDistance, GameOptions.MaxViewDistance, 40f, () => o.ViewDistance, v => o.ViewDistance = v,
            v => MathF.Round(v).ToString(CultureInfo.InvariantCulture) + " m");
        kit.Toggle(page, "Shadows", "Shadows", Row(6), () => o.Shadows, v => o.Shadows = v);
        kit.Slider(page, "UiScale", "Menu and HUD size", Row(7), GameOptions.MinUiScale, GameOptions.MaxUiScale, 0.05f, () => o.UiScale, v => o.UiScale = v, Percent);
    }

    public static void Sound(SettingsKit kit, SceneObject page, GameOptions o, Func<bool> soundOn)
    {
        // The note takes row 0, so the sliders start at row 1. Its text stays empty until the
        // first refresh.
        var note = SettingsKit.Text(page, "SoundNote", "", new Vector2(SettingsKit.LabelX, Row(0)), new Vector2(820, SettingsKit.RowH - 6), 21, SettingsKit.Dim);
        kit.Slider(page, "Master", "Master", Row(1), 0, 1, 0.05f, () => o.Master, v => o.Master = v, Percent);
        kit.Slider(page, "Effects", "Effects", Row(2), 0, 1, 0.05f, () => o.Effects, v => o.Effects = v, Percent);
        kit.Slider(page, "Engine", "Engine", Row(3), 0, 1, 0.05f, () => o.Engine, v => o.Engine = v, Percent);
        kit.Slider(page, "Horn", "Horn", Row(4), 0, 1, 0.05f, () => o.Horn, v => o.Horn = v, Percent);
        kit.Slider(page, "Voice", "Voices", Row(5), 0, 1, 0.05f, () => o.Voice, v => o.Voice = v, Percent);
        // Whether sound is on comes from the host's volume, not from the options; the screen's
        // refresh checks it separately from the options' version.
        kit.Watch(() => SettingsKit.Show(note, soundOn()
            ? "Sound is on. The levels below scale each kind of sound."
            : "Sound is off: SOUND ON in the main menu turns it on; the levels below wait for it."));
    }

    /// <summary>
    /// Takes its own top because the Controls page has a second line of tabs, from 136 to 172; the
    /// caller passes 188.
    /// </summary>
    public static void Steering(SettingsKit kit, SceneObject page, GameOptions o, float top)
    {
        float Y(int i) => top + i * SettingsKit.RowH;
        kit.Slider(page, "Sensitivity", "Steering sensitivity", Y(0), 0.25f, 2f, 0.05f, () => o.SteeringSensitivity, v => o.SteeringSensitivity = v, Percent);
        kit.Slider(page, "Return", "Steering return speed", Y(1), 0.25f, 2f, 0.05f, () => o.SteeringReturn, v => o.SteeringReturn = v, Percent);
        kit.Slider(page, "DeadZone", "Gamepad dead zone", Y(2), 0f, 0.6f, 0.05f, () => o.PadDeadZone, v => o.PadDeadZone = v, Percent);
        kit.Toggle(page, "Invert", "Invert steering", Y(3), () => o.InvertSteering, v => o.InvertSteering = v);
        kit.Toggle(page, "OnScreen", "Wheel and pedals on screen", Y(4), () => o.OnScreenControls, v => o.OnScreenControls = v,
            "Shown with keys and pad", "Hidden with keys and pad");
    }

    public static void Gameplay(SettingsKit kit, SceneObject page, GameOptions o)
    {
        // Clicks follow the enum's numeric order. The last arm catches every other value, so a new
        // density would read "Heavy" until it gets its own arm.
        kit.Choice(page, "Traffic", "Traffic", Row(0), Enum.GetValues<TrafficDensity>(), () => o.Traffic, v => o.Traffic = v, v => v switch
        {
            TrafficDensity.Off => "No cars",
            TrafficDensity.Low => "Light",
            TrafficDensity.Normal => "Normal",
            _ => "Heavy",
        });
        kit.Choice(page, "Units", "Speed in", Row(1), Enum.GetValues<SpeedUnits>(), () => o.Units, v => o.Units = v, v => v == SpeedUnits.Kmh ? "km/h" : "mph");
        kit.Choice(page, "Minimap", "Minimap", Row(2), [false, true], () => o.MinimapNorthUp, v => o.MinimapNorthUp = v, v => v ? "North up" : "Turns with the bus");
        kit.Slider(page, "CameraSmoothing", "Camera smoothing", Row(3), 0f, 1f, 0.1f, () => o.CameraSmoothing, v => o.CameraSmoothing = v, Percent);
        kit.Toggle(page, "Ghost", "Ghost of the best run", Row(4), () => o.Ghost, v => o.Ghost = v);
    }

    public static void Accessibility(SettingsKit kit, SceneObject page, GameOptions o)
    {
        kit.Toggle(page, "ColourBlind", "Colour-blind-safe colours", Row(0), () => o.ColourBlind, v => o.ColourBlind = v);
        kit.Toggle(page, "LargerText", "Larger text", Row(1), () => o.LargerText, v => o.LargerText = v);
        kit.Toggle(page, "ReducedMotion", "Reduced camera motion", Row(2), () => o.ReducedMotion, v => o.ReducedMotion = v);
        kit.Toggle(page, "Subtitles", "Subtitles for sounds", Row(3), () => o.Subtitles, v => o.Subtitles = v);
        // Fixed text, so it needs no watcher.
        SettingsKit.Text(page, "Hint", "Colour-blind-safe colours paint the route line, the guide arrows, the docking guide and the zones in blue and orange.",
            new Vector2(SettingsKit.LabelX, Row(4) + 8), new Vector2(840, 60), 19, SettingsKit.Dim);
    }

    /// <summary>
    /// Gives the choice row a listed entry to step from. At 1000 × 700 the first wider entry is
    /// 1280, so 960 × 540 is returned and a click moves on to 1280 × 720. At 900 wide the index
    /// wraps to the last entry, and a click gives 960 × 540.
    /// </summary>
    private static (int W, int H) Nearest(int w, int h)
    {
        // Both sides must match here. 1280 × 800 falls through to the width test and comes back as
        // 1280 × 720, so a click gives 1366 × 768.
        foreach (var s in WindowSizes)
            if (s.W == w && s.H == h) return s;
        // a size of the player's own (a dragged window): the next choice is the next size up
        for (int i = 0; i < WindowSizes.Length; i++)
            if (WindowSizes[i].W > w) return WindowSizes[(i + WindowSizes.Length - 1) % WindowSizes.Length];
        // Reached when no entry is wider, as at 3000; the next click wraps to the smallest size.
        return WindowSizes[^1];
    }
}
