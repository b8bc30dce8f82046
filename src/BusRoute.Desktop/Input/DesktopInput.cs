using System.Numerics;
using BusRoute.Engine.Input;
using Raylib_cs;

namespace BusRoute.Desktop.Input;

/// <summary>Reads the keyboard, the mouse and the first gamepad into the engine's input state.</summary>
/// <remarks>Only changes seen on the devices are written, so a key or click that a script holds is not
/// undone by a device that is at rest. A gamepad may be plugged in or pulled out at any time: the first
/// one found is read, and one that goes away releases its buttons.</remarks>
internal sealed class DesktopInput
{
    private const float TriggerDeadZone = 0.05f;

    private static readonly (Key Key, KeyboardKey A, KeyboardKey B)[] s_keys = KeyTable();

    /// <summary>Each key of the game with the one or two keys of the keyboard that stand for it.</summary>
    private static (Key, KeyboardKey, KeyboardKey)[] KeyTable()
    {
        var list = new List<(Key, KeyboardKey, KeyboardKey)>
        {
            (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
            (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
            (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
            (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null), (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
            (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null), (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
            (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.RightShift), (Key.LeftAlt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
            (Key.LeftControl, KeyboardKey.LeftControl, KeyboardKey.RightControl), (Key.LeftSuper, KeyboardKey.LeftSuper, KeyboardKey.RightSuper),
            (Key.Insert, KeyboardKey.Insert, KeyboardKey.Null), (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
            (Key.Home, KeyboardKey.Home, KeyboardKey.Null), (Key.End, KeyboardKey.End, KeyboardKey.Null),
            (Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null), (Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null),
            (Key.Minus, KeyboardKey.Minus, KeyboardKey.Null), (Key.Equal, KeyboardKey.Equal, KeyboardKey.Null),
            (Key.LeftBracket, KeyboardKey.LeftBracket, KeyboardKey.Null), (Key.RightBracket, KeyboardKey.RightBracket, KeyboardKey.Null),
            (Key.Backslash, KeyboardKey.Backslash, KeyboardKey.Null), (Key.Semicolon, KeyboardKey.Semicolon, KeyboardKey.Null),
            (Key.Apostrophe, KeyboardKey.Apostrophe, KeyboardKey.Null), (Key.Comma, KeyboardKey.Comma, KeyboardKey.Null),
            (Key.Period, KeyboardKey.Period, KeyboardKey.Null), (Key.Slash, KeyboardKey.Slash, KeyboardKey.Null),
            (Key.Grave, KeyboardKey.Grave, KeyboardKey.Null), (Key.CapsLock, KeyboardKey.CapsLock, KeyboardKey.Null),
            (Key.KeypadDecimal, KeyboardKey.KpDecimal, KeyboardKey.Null), (Key.KeypadDivide, KeyboardKey.KpDivide, KeyboardKey.Null),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply, KeyboardKey.Null), (Key.KeypadSubtract, KeyboardKey.KpSubtract, KeyboardKey.Null),
            (Key.KeypadAdd, KeyboardKey.KpAdd, KeyboardKey.Null),
        };
        // letters, digits, function keys and the keypad's digits by name
        foreach (var key in Enum.GetValues<Key>())
        {
            string name = key.ToString();
            KeyboardKey raylib = KeyboardKey.Null;
            if (name.Length == 1) raylib = Enum.Parse<KeyboardKey>(name);
            else if (name.StartsWith("Digit", StringComparison.Ordinal)) raylib = KeyboardKey.Zero + (key - Key.Digit0);
            else if (name.StartsWith("Keypad", StringComparison.Ordinal) && char.IsDigit(name[^1])) raylib = KeyboardKey.Kp0 + (key - Key.Keypad0);
            else if (name[0] == 'F' && int.TryParse(name[1..], out int n)) raylib = KeyboardKey.F1 + (n - 1);
            if (raylib != KeyboardKey.Null) list.Add((key, raylib, KeyboardKey.Null));
        }
        return list.ToArray();
    }

    private static readonly (PadButton Button, GamepadButton Raylib)[] s_pad =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private static readonly int[] s_indexOfKeyCode = IndexKeyCodes();

    private readonly bool[] _keys = new bool[s_keys.Length];
    private readonly bool[] _queued = new bool[s_keys.Length];
    private readonly bool[] _buttons = new bool[s_pad.Length];
    private Vector2 _mouse = new(float.NaN);
    private float _canvasHeight;

    /// <summary>The X server's own count of clicks, where there is one: a click that went down and up
    /// between two frames is seen through it.</summary>
    public X11ClickWatch? Clicks { get; init; }
    private bool _mouseDown;
    private long _pressesSeen, _serverPresses, _serverReleases;
    private bool _padWasConnected;

    /// <summary>Reads the devices into the input state for a window of the given height.</summary>
    /// <remarks>Keys are read from the press queue as well as their state, so a tap that went down and
    /// came up between two frames still counts as a press.</remarks>
    public void Read(InputState input, int screenHeight)
    {
        Array.Clear(_queued);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (code > 0 && code < s_indexOfKeyCode.Length && s_indexOfKeyCode[code] > 0) _queued[s_indexOfKeyCode[code] - 1] = true;
        for (int i = 0; i < s_keys.Length; i++)
        {
            var (key, a, b) = s_keys[i];
            bool down = Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b));
            if (down != _keys[i])
            {
                _keys[i] = down;
                input.SetKey(key, down);
            }
            else if (_queued[i] && !down) input.TapKey(key);
            else if (_queued[i])
            {
                // up and down again since the last frame: a fresh press
                input.SetKey(key, false);
                input.SetKey(key, true);
            }
        }

        var mouse = Raylib.GetMousePosition();
        if (mouse != _mouse || input.Canvas.Y != _canvasHeight)
        {
            _mouse = mouse;
            _canvasHeight = input.Canvas.Y;
            input.Mouse = ToCanvas(mouse, screenHeight, input.Canvas.Y);
        }
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouseDown != _mouseDown)
        {
            _mouseDown = mouseDown;
            if (mouseDown) { input.PressPointer(); _pressesSeen++; }
            else input.ReleasePointer();
        }
        CatchQuickClicks(input, mouseDown);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Wheel += wheel;

        ReadPad(input);
    }

    /// <summary>Adds the clicks the X server saw and the window's state missed (down and up between two
    /// frames), at the pointer's place.</summary>
    /// <remarks>The server's counts are used a frame late: by then the window has taken in the same
    /// events, the pointer's move to the click included, so its state and place are up to date and a
    /// press it did see is not counted twice.</remarks>
    private void CatchQuickClicks(InputState input, bool mouseDown)
    {
        if (Clicks is null) return;
        long presses = _serverPresses, releases = _serverReleases;
        var (p, r) = Clicks.Take();
        _serverPresses += p;
        _serverReleases += r;
        if (mouseDown || presses <= _pressesSeen || releases < presses) return;
        bool ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        for (long i = _pressesSeen; i < presses && ours; i++)
        {
            input.PressPointer();
            input.ReleasePointer();
        }
        _pressesSeen = presses;
    }

    private static int[] IndexKeyCodes()
    {
        var index = new int[512];
        for (int i = 0; i < s_keys.Length; i++)
        {
            index[(int)s_keys[i].A] = i + 1;
            if (s_keys[i].B != KeyboardKey.Null) index[(int)s_keys[i].B] = i + 1;
        }
        return index;
    }

    /// <summary>A point of the window in pixels as a point of the canvas (720 units high unless the window is narrower than 4:3).</summary>
    public static Vector2 ToCanvas(Vector2 screen, int screenHeight, float canvasHeight = 720f) => screen * (canvasHeight / Math.Max(1, screenHeight));

    private void ReadPad(InputState input)
    {
        int pad = -1;
        for (int i = 0; i < 4; i++)
            if (Raylib.IsGamepadAvailable(i)) { pad = i; break; }
        bool connected = pad >= 0;
        if (!connected)
        {
            if (_padWasConnected) Release(input);
            _padWasConnected = false;
            input.PadConnected = false;
            return;
        }
        _padWasConnected = true;
        input.PadConnected = true;
        for (int i = 0; i < s_pad.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(pad, s_pad[i].Raylib);
            if (down == _buttons[i]) continue;
            _buttons[i] = down;
            input.SetPad(s_pad[i].Button, down);
        }
        // the sticks as they are: the player's dead zone is cut out where the actions are read
        input.SetAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
        input.SetAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        input.SetAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX));
        input.SetAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        input.SetAxis(PadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger)));
        input.SetAxis(PadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger)));
    }

    private void Release(InputState input)
    {
        for (int i = 0; i < s_pad.Length; i++)
        {
            if (_buttons[i]) input.SetPad(s_pad[i].Button, false);
            _buttons[i] = false;
        }
        foreach (var axis in Enum.GetValues<PadAxis>()) input.SetAxis(axis, 0);
    }

    /// <summary>A trigger axis (-1 released, 1 pulled) as 0 to 1.</summary>
    public static float Trigger(float axis)
    {
        float t = Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
        return t < TriggerDeadZone ? 0 : t;
    }
}
