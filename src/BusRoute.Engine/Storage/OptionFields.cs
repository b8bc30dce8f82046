/*
 * Ties each option's name in the JSON file to a getter and setter on GameOptions, so that loading,
 * saving, resetting and copying all run over one table. OptionsFile walks the table to call Read
 * on start-up and Write when it serializes; GameOptions walks it to call Copy. Values go in
 * through the property setters, which clamp again and raise Changed only when the value differs.
 * Key and pad bindings are not in the table; both callers handle them separately.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BusRoute.Engine.Traffic;

namespace BusRoute.Engine.Storage;

/// <summary>One option as the options file holds it: its name there, its page, its range, and how it
/// is read, written and copied.</summary>
internal abstract class OptionField(string name, OptionsPage page)
{
    /// <summary>
    /// The key looked up in the file's root object. After a rename, a value saved under the old key
    /// is no longer read, though it stays in the file as an unknown entry.
    /// </summary>
    public string Name { get; } = name;
    public OptionsPage Page { get; } = page;

    /// <summary>Reads the value from the file's node into the options; returns what was wrong with it, or null.</summary>
    public abstract string? Read(JsonNode node, GameOptions into);

    /// <summary>
    /// Returns a new node on each call: a JsonNode can have only one parent, and Serialize attaches
    /// this one to the root it is building.
    /// </summary>
    public abstract JsonNode Write(GameOptions from);

    public abstract void Copy(GameOptions from, GameOptions to);
}

internal sealed class BoolField(string name, OptionsPage page, Func<GameOptions, bool> get, Action<GameOptions, bool> set) : OptionField(name, page)
{
    public override string? Read(JsonNode node, GameOptions into)
    {
        // Only a JSON true or false passes; the string "true" or the number 1 leaves the option
        // untouched and returns the message for the log.
        if (node is not JsonValue v || !v.TryGetValue(out bool b)) return $"\"{Name}\" is true or false, not {node.ToJsonString()}; kept {Format(get(into))}";
        set(into, b);
        return null;
    }

    public override JsonNode Write(GameOptions from) => JsonValue.Create(get(from));
    public override void Copy(GameOptions from, GameOptions to) => set(to, get(from));
    private static string Format(bool b) => b ? "true" : "false";
}

/// <summary>
/// Handles int and float options alike by passing both through double, which holds either exactly,
/// so Copy loses nothing.
/// </summary>
internal sealed class NumberField(string name, OptionsPage page, double min, double max, bool whole, Func<GameOptions, double> get, Action<GameOptions, double> set) : OptionField(name, page)
{
    public override string? Read(JsonNode node, GameOptions into)
    {
        if (node is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d))
            return $"\"{Name}\" is a number from {F(min)} to {F(max)}, not {node.ToJsonString()}; kept {F(get(into))}";
        // Rounds before the range check, so a fraction alone is not reported: 1280.4 becomes 1280
        // silently. Halves go to the even neighbour, 60.5 to 60.
        if (whole) d = Math.Round(d);
        // Clamping here keeps the setters' casts to int in range and lets the caller log the
        // change: a windowWidth of 100 is stored as 640 and reported.
        double clamped = Math.Clamp(d, min, max);
        set(into, clamped);
        return clamped != d ? $"\"{Name}\" {F(d)} is outside {F(min)} to {F(max)}; using {F(clamped)}" : null;
    }

    /// <summary>
    /// Three decimals hide the float's widening to double: 0.15f would otherwise be written as
    /// 0.15000000596...
    /// </summary>
    public override JsonNode Write(GameOptions from) => whole ? JsonValue.Create((int)get(from)) : JsonValue.Create(Math.Round(get(from), 3));
    public override void Copy(GameOptions from, GameOptions to) => set(to, get(from));
    private static string F(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
}

internal sealed class ChoiceField<T>(string name, OptionsPage page, Func<GameOptions, T> get, Action<GameOptions, T> set) : OptionField(name, page)
    where T : struct, Enum
{
    public override string? Read(JsonNode node, GameOptions into)
    {
        // Case is ignored, so "mph" gives Mph. Enum.TryParse also accepts digits, hence the last
        // test: "1" is refused although it is a defined value.
        if (node is JsonValue v && v.TryGetValue(out string? s) && Enum.TryParse<T>(s, ignoreCase: true, out var value) && Enum.IsDefined(value) && !int.TryParse(s, out _))
        {
            set(into, value);
            return null;
        }
        return $"\"{Name}\" is one of {string.Join(", ", Enum.GetNames<T>())}, not {node.ToJsonString()}; kept {get(into)}";
    }

    /// <summary>
    /// Writes the member's name, so renaming an enum member makes files saved with the old name
    /// fail Read and keep the current value.
    /// </summary>
    public override JsonNode Write(GameOptions from) => JsonValue.Create(get(from).ToString());
    public override void Copy(GameOptions from, GameOptions to) => set(to, get(from));
}

/// <summary>Every option of the options file, in the order the file lists them.</summary>
internal static class OptionFields
{
    private const OptionsPage D = OptionsPage.Display, S = OptionsPage.Sound, C = OptionsPage.Controls, G = OptionsPage.Gameplay, A = OptionsPage.Accessibility;

    /// <summary>
    /// A new option needs a row here as well as its property; without one it is not loaded, saved,
    /// reset or copied. The ranges repeat the clamps in GameOptions and must match them: a wider
    /// range here would let the setter clamp without a log line.
    /// </summary>
    public static readonly OptionField[] All =
    [
        new BoolField("fullscreen", D, o => o.Fullscreen, (o, v) => o.Fullscreen = v),
        new NumberField("windowWidth", D, GameOptions.MinWindowWidth, GameOptions.MaxWindowSide, true, o => o.WindowWidth, (o, v) => o.WindowWidth = (int)v),
        new NumberField("windowHeight", D, GameOptions.MinWindowHeight, GameOptions.MaxWindowSide, true, o => o.WindowHeight, (o, v) => o.WindowHeight = (int)v),
        new BoolField("vsync", D, o => o.VSync, (o, v) => o.VSync = v),
        new NumberField("fpsCap", D, 0, GameOptions.MaxFpsCap, true, o => o.FpsCap, (o, v) => o.FpsCap = (int)v),
        new NumberField("renderScale", D, 0.5, 1, false, o => o.RenderScale, (o, v) => o.RenderScale = (float)v),
        new NumberField("viewDistance", D, GameOptions.MinViewDistance, GameOptions.MaxViewDistance, false, o => o.ViewDistance, (o, v) => o.ViewDistance = (float)v),
        new BoolField("shadows", D, o => o.Shadows, (o, v) => o.Shadows = v),
        new NumberField("uiScale", D, GameOptions.MinUiScale, GameOptions.MaxUiScale, false, o => o.UiScale, (o, v) => o.UiScale = (float)v),
        new NumberField("master", S, 0, 1, false, o => o.Master, (o, v) => o.Master = (float)v),
        new NumberField("effects", S, 0, 1, false, o => o.Effects, (o, v) => o.Effects = (float)v),
        new NumberField("engine", S, 0, 1, false, o => o.Engine, (o, v) => o.Engine = (float)v),
        new NumberField("horn", S, 0, 1, false, o => o.Horn, (o, v) => o.Horn = (float)v),
        new NumberField("voice", S, 0, 1, false, o => o.Voice, (o, v) => o.Voice = (float)v),
        new NumberField("steeringSensitivity", C, 0.25, 2, false, o => o.SteeringSensitivity, (o, v) => o.SteeringSensitivity = (float)v),
        new NumberField("steeringReturn", C, 0.25, 2, false, o => o.SteeringReturn, (o, v) => o.SteeringReturn = (float)v),
        new NumberField("padDeadZone", C, 0, 0.6, false, o => o.PadDeadZone, (o, v) => o.PadDeadZone = (float)v),
        new BoolField("invertSteering", C, o => o.InvertSteering, (o, v) => o.InvertSteering = v),
        new BoolField("onScreenControls", C, o => o.OnScreenControls, (o, v) => o.OnScreenControls = v),
        new ChoiceField<TrafficDensity>("traffic", G, o => o.Traffic, (o, v) => o.Traffic = v),
        new ChoiceField<SpeedUnits>("units", G, o => o.Units, (o, v) => o.Units = v),
        new BoolField("minimapNorthUp", G, o => o.MinimapNorthUp, (o, v) => o.MinimapNorthUp = v),
        new NumberField("cameraSmoothing", G, 0, 1, false, o => o.CameraSmoothing, (o, v) => o.CameraSmoothing = (float)v),
        new BoolField("ghost", G, o => o.Ghost, (o, v) => o.Ghost = v),
        new BoolField("colourBlind", A, o => o.ColourBlind, (o, v) => o.ColourBlind = v),
        new BoolField("largerText", A, o => o.LargerText, (o, v) => o.LargerText = v),
        new BoolField("reducedMotion", A, o => o.ReducedMotion, (o, v) => o.ReducedMotion = v),
        new BoolField("subtitles", A, o => o.Subtitles, (o, v) => o.Subtitles = v),
    ];
}
