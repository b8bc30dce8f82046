namespace BusRoute.Engine.Input;

/// <summary>Waits for the next key or gamepad input the player gives, for press-to-bind: while it
/// waits, the frame's presses reach nothing else, so the key being bound does not also act.</summary>
/// <remarks>Esc, the pad's B button (east) and a click cancel the wait; a stick or trigger counts
/// once it is pushed past half its travel. It runs at the start of the frame, before the UI and the
/// scripts see the input.</remarks>
public sealed class InputCapture
{
    private Action<Key, PadInput>? _done;
    private bool _wantsPad;

    /// <summary>True while waiting for an input.</summary>
    public bool Waiting => _done is not null;

    /// <summary>Waits for a key (or, with <paramref name="pad"/>, a pad input); <paramref name="done"/>
    /// gets it, or (None, None) when the player cancelled.</summary>
    public void Begin(bool pad, Action<Key, PadInput> done)
    {
        _wantsPad = pad;
        _done = done;
    }

    /// <summary>Stops waiting without an answer.</summary>
    public void Cancel() => _done = null;

    internal void Take(InputState input)
    {
        if (_done is not { } done) return;
        Key key = Key.None;
        PadInput pad = PadInput.None;
        bool cancel = input.WasPressed(Key.Escape) || input.WasPressed(PadButton.East) || input.MousePressed;
        if (!cancel && !_wantsPad)
        {
            for (int k = 1; k < s_keys.Length; k++)
                if (input.WasPressed(s_keys[k])) { key = s_keys[k]; break; }
        }
        else if (!cancel && input.WasPressed(Key.Delete)) key = Key.Delete;
        else if (!cancel)
        {
            for (int b = 0; b < s_buttons.Length; b++)
                if (input.WasPressed(s_buttons[b])) { pad = Actions.InputOf(s_buttons[b]); break; }
            for (var p = PadInput.LeftStickLeft; pad == PadInput.None && p <= PadInput.RightTrigger; p++)
            {
                var (axis, sign) = Actions.AxisOf(p);
                if (input.Axis(axis) * sign >= Bindings.AxisHeld && input.AxisBefore(axis) * sign < Bindings.AxisHeld) pad = p;
            }
        }
        if (!cancel && key == Key.None && pad == PadInput.None) return;
        _done = null;
        input.Swallow();
        // the release of a cancelling click must not press what lies under it either
        if (input.MouseDown) input.ReleasePointer();
        input.MouseReleased = false;
        done(key, pad);
    }

    private static readonly Key[] s_keys = Enum.GetValues<Key>();
    private static readonly PadButton[] s_buttons = Enum.GetValues<PadButton>();
}
