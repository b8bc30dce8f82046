namespace BusRoute.Engine.Input;

/// <summary>What the player can do, by name; the bindings say which keys and pad inputs do it.</summary>
/// <remarks>Code asks <see cref="Bindings"/> for an action, never for a key. New actions are appended:
/// the order is what the options file and recordings refer to by name, not by number, but the
/// settings screen lists them in this order within their group.</remarks>
public enum GameAction
{
    Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Recover, Horn, Engine, Camera, Pause, Autopilot,
    Confirm, Back, Retry, MenuUp, MenuDown, MenuLeft, MenuRight, MenuNext,
    IndicatorLeft, IndicatorRight, Hazard, Headlights,
    ReplayPause, ReplaySlower, ReplayFaster, ReplayBack, ReplayForward, ReplayCamera, ReplayLeave,
}

/// <summary>Actions that are used at the same moment: a key can do one action of a group, but one of
/// each group (the brake key also moves down a menu, and pauses nothing but a replay being watched).</summary>
public enum ActionGroup { Driving, Menu, Replay }

/// <summary>One input of a gamepad that an action can be bound to: a button, or one direction of an axis.</summary>
public enum PadInput
{
    None,
    South, East, West, North, Start, Back, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStickLeft, LeftStickRight, LeftStickUp, LeftStickDown,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
    LeftTrigger, RightTrigger,
}

/// <summary>Facts about actions and pad inputs.</summary>
public static class Actions
{
    /// <summary>Every action, in order.</summary>
    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

    /// <summary>The group an action belongs to.</summary>
    public static ActionGroup GroupOf(GameAction a) => a switch
    {
        >= GameAction.Confirm and <= GameAction.MenuNext => ActionGroup.Menu,
        >= GameAction.ReplayPause and <= GameAction.ReplayLeave => ActionGroup.Replay,
        _ => ActionGroup.Driving,
    };

    /// <summary>The action's name on the settings screen.</summary>
    public static string Title(GameAction a) => a switch
    {
        GameAction.Accelerate => "Accelerate",
        GameAction.Brake => "Brake / reverse",
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Handbrake => "Hand brake",
        GameAction.Recover => "Back on the road",
        GameAction.Horn => "Horn",
        GameAction.Engine => "Engine",
        GameAction.Camera => "Camera",
        GameAction.Pause => "Pause",
        GameAction.Autopilot => "Autopilot demo",
        GameAction.Confirm => "Menu: press",
        GameAction.Back => "Back / close",
        GameAction.Retry => "Panel: retry",
        GameAction.MenuUp => "Menu: up",
        GameAction.MenuDown => "Menu: down",
        GameAction.MenuLeft => "Menu: left",
        GameAction.MenuRight => "Menu: right",
        GameAction.MenuNext => "Menu: next",
        GameAction.IndicatorLeft => "Indicate left",
        GameAction.IndicatorRight => "Indicate right",
        GameAction.Hazard => "Hazard lights",
        GameAction.Headlights => "Headlights",
        GameAction.ReplayPause => "Replay: pause",
        GameAction.ReplaySlower => "Replay: slower",
        GameAction.ReplayFaster => "Replay: faster",
        GameAction.ReplayBack => "Replay: 5 s back",
        GameAction.ReplayForward => "Replay: 5 s on",
        GameAction.ReplayCamera => "Replay: camera",
        GameAction.ReplayLeave => "Replay: leave",
        _ => a.ToString(),
    };

    /// <summary>True for a pad input that is an axis (a stick direction or a trigger), false for a button.</summary>
    public static bool IsAxis(PadInput p) => p >= PadInput.LeftStickLeft;

    /// <summary>The button a pad input is, when it is one.</summary>
    public static PadButton? ButtonOf(PadInput p) => p is >= PadInput.South and <= PadInput.DpadRight ? (PadButton)(p - PadInput.South) : null;

    /// <summary>The pad input of a button.</summary>
    public static PadInput InputOf(PadButton b) => PadInput.South + (int)b;

    /// <summary>The axis a pad input reads and the sign it takes from it (1 or -1).</summary>
    public static (PadAxis Axis, float Sign) AxisOf(PadInput p) => p switch
    {
        PadInput.LeftStickLeft => (PadAxis.LeftX, -1),
        PadInput.LeftStickRight => (PadAxis.LeftX, 1),
        PadInput.LeftStickUp => (PadAxis.LeftY, -1),
        PadInput.LeftStickDown => (PadAxis.LeftY, 1),
        PadInput.RightStickLeft => (PadAxis.RightX, -1),
        PadInput.RightStickRight => (PadAxis.RightX, 1),
        PadInput.RightStickUp => (PadAxis.RightY, -1),
        PadInput.RightStickDown => (PadAxis.RightY, 1),
        PadInput.LeftTrigger => (PadAxis.LeftTrigger, 1),
        PadInput.RightTrigger => (PadAxis.RightTrigger, 1),
        _ => (PadAxis.LeftX, 0),
    };

    /// <summary>A key's name on the settings screen.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.LeftShift => "Shift",
        Key.LeftAlt => "Alt",
        Key.LeftControl => "Ctrl",
        Key.LeftSuper => "Super",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (char)('0' + (k - Key.Keypad0)),
        Key.Minus => "-", Key.Equal => "=", Key.LeftBracket => "[", Key.RightBracket => "]",
        Key.Backslash => "\\", Key.Semicolon => ";", Key.Apostrophe => "'", Key.Comma => ",",
        Key.Period => ".", Key.Slash => "/", Key.Grave => "`",
        Key.PageUp => "Page Up", Key.PageDown => "Page Down", Key.CapsLock => "Caps Lock",
        Key.KeypadDecimal => "Keypad .", Key.KeypadDivide => "Keypad /", Key.KeypadMultiply => "Keypad *",
        Key.KeypadSubtract => "Keypad -", Key.KeypadAdd => "Keypad +",
        _ => k.ToString(),
    };

    /// <summary>A pad input's name on the settings screen.</summary>
    public static string PadName(PadInput p) => p switch
    {
        PadInput.None => "-",
        PadInput.South => "A", PadInput.East => "B", PadInput.West => "X", PadInput.North => "Y",
        PadInput.LeftShoulder => "LB", PadInput.RightShoulder => "RB",
        PadInput.DpadUp => "D-pad up", PadInput.DpadDown => "D-pad down", PadInput.DpadLeft => "D-pad left", PadInput.DpadRight => "D-pad right",
        PadInput.LeftStickLeft => "Left stick left", PadInput.LeftStickRight => "Left stick right",
        PadInput.LeftStickUp => "Left stick up", PadInput.LeftStickDown => "Left stick down",
        PadInput.RightStickLeft => "Right stick left", PadInput.RightStickRight => "Right stick right",
        PadInput.RightStickUp => "Right stick up", PadInput.RightStickDown => "Right stick down",
        PadInput.LeftTrigger => "LT", PadInput.RightTrigger => "RT",
        _ => p.ToString(),
    };
}
