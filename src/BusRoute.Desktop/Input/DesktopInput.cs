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
    private const float StickDeadZone = 0.15f;
    private const float TriggerDeadZone = 0.05f;

    private static readonly (Key Key, KeyboardKey A, KeyboardKey B)[] s_keys =
    [
        (Key.W, KeyboardKey.W, KeyboardKey.Null), (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null), (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.H, KeyboardKey.H, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null), (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null), (Key.E, KeyboardKey.E, KeyboardKey.Null),
        (Key.Q, KeyboardKey.Q, KeyboardKey.Null), (Key.R, KeyboardKey.R, KeyboardKey.Null),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null), (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null), (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null), (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null), (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.RightShift), (Key.LeftAlt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
        (Key.LeftControl, KeyboardKey.LeftControl, KeyboardKey.RightControl),
    ];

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
        if (mouse != _mouse)
        {
            _mouse = mouse;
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
        input.PadSteer = DeadZone(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), StickDeadZone);
        input.PadThrottle = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
        input.PadBrake = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
    }

    private void Release(InputState input)
    {
        for (int i = 0; i < s_pad.Length; i++)
        {
            if (_buttons[i]) input.SetPad(s_pad[i].Button, false);
            _buttons[i] = false;
        }
        input.PadSteer = 0;
        input.PadThrottle = 0;
        input.PadBrake = 0;
    }

    /// <summary>A stick axis with its dead zone cut out and the rest stretched back to the full range.</summary>
    public static float DeadZone(float v, float zone)
    {
        float a = MathF.Abs(v);
        if (a <= zone) return 0;
        return MathF.Sign(v) * MathF.Min(1f, (a - zone) / (1f - zone));
    }

    /// <summary>A trigger axis (-1 released, 1 pulled) as 0 to 1.</summary>
    public static float Trigger(float axis)
    {
        float t = Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
        return t < TriggerDeadZone ? 0 : t;
    }
}
