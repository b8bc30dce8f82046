using System.Numerics;

namespace BusRoute.Engine.Input;

/// <summary>Keys the game reads; the desktop maps its keyboard to them, scripted runs name them.</summary>
/// <remarks>The whole keyboard, so that any key can be bound to an action. LeftShift, LeftAlt and
/// LeftControl stand for either key of their kind, and Enter for the keypad's Enter too. New keys are
/// appended: the order is what recordings store.</remarks>
public enum Key
{
    None,
    W, A, S, D, Up, Down, Left, Right, Space, H, C, P, M, E, Q, R,
    Escape, Enter, Tab, Backspace, F1, F2, F3, F11,
    LeftShift, LeftAlt, LeftControl,
    B, F, G, I, J, K, L, N, O, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F4, F5, F6, F7, F8, F9, F10, F12,
    Insert, Delete, Home, End, PageUp, PageDown,
    Minus, Equal, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave,
    CapsLock,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd,
    LeftSuper,
}

/// <summary>Gamepad buttons the game reads.</summary>
public enum PadButton { South, East, West, North, Start, Back, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>The gamepad's axes: sticks from -1 to 1 (right and down positive), triggers from 0 to 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>The input of one frame: held and pressed keys, the mouse on the canvas, the gamepad.</summary>
/// <remarks>The desktop backend or a scripted run fills it before each frame; scripts and the car
/// controller read it, so tests drive the game without a window.</remarks>
public sealed class InputState
{
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _released = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _padDown = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] _padPressed = new bool[Enum.GetValues<PadButton>().Length];
    private readonly float[] _axes = new float[Enum.GetValues<PadAxis>().Length];
    private readonly float[] _axesBefore = new float[Enum.GetValues<PadAxis>().Length];

    public bool IsDown(Key k) => _down[(int)k];

    /// <summary>True on the frame a key went down, even when it came up again within the frame.</summary>
    public bool WasPressed(Key k) => _pressed[(int)k];

    /// <summary>True on the frame a key came up.</summary>
    public bool WasReleased(Key k) => _released[(int)k];

    public bool IsDown(PadButton b) => _padDown[(int)b];
    public bool WasPressed(PadButton b) => _padPressed[(int)b];

    /// <summary>Sets a key's held state; a change to held counts as a press this frame, a change to
    /// up as a release.</summary>
    public void SetKey(Key k, bool down)
    {
        if (down && !_down[(int)k]) _pressed[(int)k] = true;
        if (!down && _down[(int)k]) _released[(int)k] = true;
        _down[(int)k] = down;
    }

    /// <summary>A key that went down and came up again between two frames: pressed and released this
    /// frame, and not held after it.</summary>
    public void TapKey(Key k)
    {
        _pressed[(int)k] = true;
        _released[(int)k] = true;
        _down[(int)k] = false;
    }

    public void SetPad(PadButton b, bool down)
    {
        if (down && !_padDown[(int)b]) _padPressed[(int)b] = true;
        _padDown[(int)b] = down;
    }

    /// <summary>Mouse position on the canvas, in canvas units (see <see cref="Canvas"/>).</summary>
    public Vector2 Mouse { get; set; }

    /// <summary>Size of the UI canvas in canvas units: 720 high and as wide as the window's aspect
    /// gives. The window sets it every frame; headless runs keep 1280x720.</summary>
    public Vector2 Canvas { get; set; } = new(1280, 720);

    /// <summary>True while the left button (or a finger) is held.</summary>
    public bool MouseDown { get; set; }

    /// <summary>True on the frame the left button was released (a click ends there).</summary>
    public bool MouseReleased { get; set; }

    /// <summary>True on the frame the left button went down, even when it came up within the frame.</summary>
    public bool MousePressed { get; set; }

    /// <summary>Wheel movement this frame, in notches; positive away from the player.</summary>
    public float Wheel { get; set; }

    /// <summary>The left button goes down: a press this frame.</summary>
    public void PressPointer()
    {
        if (!MouseDown) MousePressed = true;
        MouseDown = true;
    }

    /// <summary>The left button comes up: a release this frame. After <see cref="PressPointer"/> in the
    /// same frame the frame holds a whole click.</summary>
    public void ReleasePointer()
    {
        if (MouseDown || MousePressed) MouseReleased = true;
        MouseDown = false;
    }

    /// <summary>Whether a gamepad is connected this frame.</summary>
    public bool PadConnected { get; set; }

    /// <summary>An axis as the pad gives it, before any dead zone (the bindings cut that out).</summary>
    public float Axis(PadAxis a) => _axes[(int)a];

    /// <summary>An axis as it was at the end of the last frame.</summary>
    public float AxisBefore(PadAxis a) => _axesBefore[(int)a];

    public void SetAxis(PadAxis a, float value) => _axes[(int)a] = a is PadAxis.LeftTrigger or PadAxis.RightTrigger
        ? Math.Clamp(value, 0f, 1f)
        : Math.Clamp(value, -1f, 1f);

    /// <summary>Left stick X, -1 (left) to 1 (right).</summary>
    public float PadSteer { get => Axis(PadAxis.LeftX); set => SetAxis(PadAxis.LeftX, value); }
    /// <summary>Right trigger, 0 to 1.</summary>
    public float PadThrottle { get => Axis(PadAxis.RightTrigger); set => SetAxis(PadAxis.RightTrigger, value); }
    /// <summary>Left trigger, 0 to 1.</summary>
    public float PadBrake { get => Axis(PadAxis.LeftTrigger); set => SetAxis(PadAxis.LeftTrigger, value); }

    /// <summary>Number of keys the state holds (the recorder walks them by index).</summary>
    internal int KeyCount => _down.Length;

    /// <summary>Number of gamepad buttons the state holds.</summary>
    internal int PadCount => _padDown.Length;

    /// <summary>A key's held, pressed and released flags as bits 0, 1 and 2.</summary>
    internal int KeyBits(int k) => (_down[k] ? 1 : 0) | (_pressed[k] ? 2 : 0) | (_released[k] ? 4 : 0);

    internal void SetKeyBits(int k, int bits)
    {
        _down[k] = (bits & 1) != 0;
        _pressed[k] = (bits & 2) != 0;
        _released[k] = (bits & 4) != 0;
    }

    /// <summary>A pad button's held and pressed flags as bits 0 and 1.</summary>
    internal int PadBits(int b) => (_padDown[b] ? 1 : 0) | (_padPressed[b] ? 2 : 0);

    internal void SetPadBits(int b, int bits)
    {
        _padDown[b] = (bits & 1) != 0;
        _padPressed[b] = (bits & 2) != 0;
    }

    /// <summary>Puts every key, button, axis and the pointer back at rest.</summary>
    public void Reset()
    {
        Array.Clear(_down);
        Array.Clear(_padDown);
        ClearEdges();
        Mouse = default;
        MouseDown = false;
        PadConnected = false;
        PadSteer = PadThrottle = PadBrake = 0;
    }

    /// <summary>Takes this frame's presses, releases and wheel away from the game: an overlay above
    /// everything has used them.</summary>
    public void Swallow()
    {
        ClearEdges();
        Array.Copy(_axes, _axesBefore, _axes.Length);
    }

    /// <summary>Clears the per-frame edges (pressed, released, wheel) after a frame.</summary>
    public void EndFrame()
    {
        ClearEdges();
        Array.Copy(_axes, _axesBefore, _axes.Length);
    }

    private void ClearEdges()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        MouseReleased = false;
        MousePressed = false;
        Wheel = 0;
    }
}
