namespace BusRoute.Engine.Input;

/// <summary>The frame's input read as actions: whether an action is held, was pressed this frame, and
/// how far an analogue input (a trigger, a stick) pushes it.</summary>
/// <remarks>It reads the <see cref="InputState"/> through the player's <see cref="BindingTable"/>, so
/// every piece of the game that asks for an action follows a rebinding at once. A stick or trigger
/// counts as held past half its travel; below the dead zone a stick gives nothing, and the rest of its
/// travel is stretched back to the full range.</remarks>
public sealed class Bindings
{
    private readonly InputState _input;
    private readonly Func<BindingTable> _table;
    private readonly Func<float> _deadZone;

    /// <summary>How far an axis must be pushed (after the dead zone) to count as held.</summary>
    public const float AxisHeld = 0.5f;

    public Bindings(InputState input, Func<BindingTable> table, Func<float> deadZone)
    {
        _input = input;
        _table = table;
        _deadZone = deadZone;
    }

    /// <summary>The table the actions are read through.</summary>
    public BindingTable Table => _table();

    /// <summary>True while a key or the pad input of the action is held.</summary>
    public bool Held(GameAction action) => KeyHeld(action) || PadHeld(action);

    /// <summary>True on the frame a key or the pad input of the action went down.</summary>
    public bool Pressed(GameAction action)
    {
        var b = _table()[action];
        if (b.First != Key.None && _input.WasPressed(b.First)) return true;
        if (b.Second != Key.None && _input.WasPressed(b.Second)) return true;
        return PadPressed(b.Pad);
    }

    /// <summary>True while one of the action's keys is held.</summary>
    public bool KeyHeld(GameAction action)
    {
        var b = _table()[action];
        return (b.First != Key.None && _input.IsDown(b.First)) || (b.Second != Key.None && _input.IsDown(b.Second));
    }

    /// <summary>The key of the action that went down this frame, or None.</summary>
    public Key KeyPressed(GameAction action)
    {
        var b = _table()[action];
        if (b.First != Key.None && _input.WasPressed(b.First)) return b.First;
        if (b.Second != Key.None && _input.WasPressed(b.Second)) return b.Second;
        return Key.None;
    }

    /// <summary>How far the action's pad input is pushed, 0 to 1: a button 0 or 1, an axis past its dead zone.</summary>
    public float PadValue(GameAction action) => PadValue(_table()[action].Pad, now: true);

    /// <summary>The action as an amount, 0 to 1: 1 while a key is held, else the pad's.</summary>
    public float Value(GameAction action) => KeyHeld(action) ? 1f : PadValue(action);

    /// <summary>True while the action's pad input is held (an axis past half its travel).</summary>
    public bool PadHeld(GameAction action) => PadValue(_table()[action].Pad, now: true) >= AxisHeld;

    private bool PadPressed(PadInput pad)
    {
        if (pad == PadInput.None) return false;
        if (Actions.ButtonOf(pad) is { } button) return _input.WasPressed(button);
        return PadValue(pad, now: true) >= AxisHeld && PadValue(pad, now: false) < AxisHeld;
    }

    private float PadValue(PadInput pad, bool now)
    {
        if (pad == PadInput.None) return 0;
        if (Actions.ButtonOf(pad) is { } button) return now && _input.IsDown(button) ? 1f : 0f;
        var (axis, sign) = Actions.AxisOf(pad);
        float v = (now ? _input.Axis(axis) : _input.AxisBefore(axis)) * sign;
        // triggers rest at 0 and the pad's own reading already ignores their first twentieth
        return DeadZone(v, axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? 0f : _deadZone());
    }

    /// <summary>A value with its dead zone cut out and the rest stretched back to 0..1; negative gives 0.</summary>
    public static float DeadZone(float v, float zone)
    {
        if (v <= zone) return 0;
        return MathF.Min(1f, (v - zone) / MathF.Max(1e-3f, 1f - zone));
    }
}
