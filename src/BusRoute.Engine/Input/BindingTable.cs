namespace BusRoute.Engine.Input;

/// <summary>The three places an action can be bound: two keys and one gamepad input.</summary>
public enum BindSlot { First, Second, Pad }

/// <summary>What one action is bound to.</summary>
public record struct ActionBinding(Key First, Key Second, PadInput Pad)
{
    /// <summary>The key in a key slot (None for the pad slot).</summary>
    public readonly Key KeyIn(BindSlot slot) => slot switch { BindSlot.First => First, BindSlot.Second => Second, _ => Key.None };
}

/// <summary>Another action's slot that already holds an input being bound.</summary>
public readonly record struct BindClash(GameAction Action, BindSlot Slot);

/// <summary>Which keys and pad inputs do which action: the player's choice, kept in the options file.</summary>
/// <remarks>Binding never loses a binding: an input that another action of the same group holds is
/// swapped with what the slot held before, so that action keeps an input; the settings screen asks
/// first (swap or cancel), and only a swap reaches <see cref="BindKey"/>. Actions of different groups
/// may share an input (the brake key also moves down a menu).</remarks>
public sealed class BindingTable
{
    private readonly ActionBinding[] _bindings = new ActionBinding[Actions.All.Length];

    public BindingTable() => ResetToDefaults();

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    /// <summary>What an action is bound to now.</summary>
    public ActionBinding this[GameAction action] => _bindings[(int)action];

    /// <summary>The bindings a new player starts with.</summary>
    public static ActionBinding Default(GameAction action) => action switch
    {
        GameAction.Accelerate => new(Key.W, Key.Up, PadInput.RightTrigger),
        GameAction.Brake => new(Key.S, Key.Down, PadInput.LeftTrigger),
        GameAction.SteerLeft => new(Key.A, Key.Left, PadInput.LeftStickLeft),
        GameAction.SteerRight => new(Key.D, Key.Right, PadInput.LeftStickRight),
        GameAction.Handbrake => new(Key.Space, Key.None, PadInput.South),
        GameAction.Recover => new(Key.Backspace, Key.None, PadInput.Back),
        GameAction.Horn => new(Key.H, Key.None, PadInput.West),
        GameAction.Engine => new(Key.E, Key.None, PadInput.None),
        GameAction.Camera => new(Key.C, Key.None, PadInput.North),
        GameAction.Pause => new(Key.P, Key.None, PadInput.Start),
        GameAction.Autopilot => new(Key.F2, Key.None, PadInput.None),
        GameAction.Confirm => new(Key.Enter, Key.None, PadInput.South),
        GameAction.Back => new(Key.Escape, Key.None, PadInput.East),
        GameAction.Retry => new(Key.R, Key.None, PadInput.None),
        GameAction.MenuUp => new(Key.Up, Key.None, PadInput.DpadUp),
        GameAction.MenuDown => new(Key.Down, Key.None, PadInput.DpadDown),
        GameAction.MenuLeft => new(Key.Left, Key.None, PadInput.DpadLeft),
        GameAction.MenuRight => new(Key.Right, Key.None, PadInput.DpadRight),
        GameAction.MenuNext => new(Key.Tab, Key.None, PadInput.None),
        GameAction.IndicatorLeft => new(Key.Z, Key.None, PadInput.LeftShoulder),
        GameAction.IndicatorRight => new(Key.X, Key.None, PadInput.RightShoulder),
        GameAction.Hazard => new(Key.V, Key.None, PadInput.DpadUp),
        GameAction.Headlights => new(Key.L, Key.None, PadInput.DpadDown),
        GameAction.ReplayPause => new(Key.Space, Key.K, PadInput.South),
        GameAction.ReplaySlower => new(Key.Down, Key.None, PadInput.DpadDown),
        GameAction.ReplayFaster => new(Key.Up, Key.None, PadInput.DpadUp),
        GameAction.ReplayBack => new(Key.Left, Key.None, PadInput.DpadLeft),
        GameAction.ReplayForward => new(Key.Right, Key.None, PadInput.DpadRight),
        GameAction.ReplayCamera => new(Key.C, Key.None, PadInput.North),
        GameAction.ReplayLeave => new(Key.Escape, Key.Backspace, PadInput.East),
        _ => default,
    };

    /// <summary>Every action back to its default bindings.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < _bindings.Length; i++) _bindings[i] = Default((GameAction)i);
        Changed?.Invoke();
    }

    /// <summary>Sets an action's bindings as they stand (the options file); no clash is resolved.</summary>
    public void Set(GameAction action, ActionBinding binding)
    {
        if (_bindings[(int)action] == binding) return;
        _bindings[(int)action] = binding;
        Changed?.Invoke();
    }

    /// <summary>The other action of the same group that already holds a key, if any.</summary>
    public BindClash? ClashWith(GameAction action, Key key)
    {
        if (key == Key.None) return null;
        var group = Actions.GroupOf(action);
        for (int i = 0; i < _bindings.Length; i++)
        {
            var other = (GameAction)i;
            if (other == action || Actions.GroupOf(other) != group) continue;
            if (_bindings[i].First == key) return new(other, BindSlot.First);
            if (_bindings[i].Second == key) return new(other, BindSlot.Second);
        }
        return null;
    }

    /// <summary>The other action of the same group that already holds a pad input, if any.</summary>
    public BindClash? ClashWith(GameAction action, PadInput pad)
    {
        if (pad == PadInput.None) return null;
        var group = Actions.GroupOf(action);
        for (int i = 0; i < _bindings.Length; i++)
        {
            var other = (GameAction)i;
            if (other != action && Actions.GroupOf(other) == group && _bindings[i].Pad == pad) return new(other, BindSlot.Pad);
        }
        return null;
    }

    /// <summary>Binds a key to one of an action's key slots. A key the action's other slot holds moves
    /// here and the slot's old key goes there; a key another action of the group holds is swapped the
    /// same way, so nothing is lost.</summary>
    public void BindKey(GameAction action, BindSlot slot, Key key)
    {
        if (slot == BindSlot.Pad) throw new ArgumentException("a key goes in the first or the second slot", nameof(slot));
        var mine = _bindings[(int)action];
        Key old = mine.KeyIn(slot);
        if (old == key) return;
        var otherSlot = slot == BindSlot.First ? BindSlot.Second : BindSlot.First;
        if (key != Key.None && mine.KeyIn(otherSlot) == key) mine = With(mine, otherSlot, old);
        else if (ClashWith(action, key) is { } clash)
            _bindings[(int)clash.Action] = With(_bindings[(int)clash.Action], clash.Slot, old);
        _bindings[(int)action] = With(mine, slot, key);
        Changed?.Invoke();
    }

    /// <summary>Binds a pad input to an action; another action of the group that held it gets this
    /// action's old pad input.</summary>
    public void BindPad(GameAction action, PadInput pad)
    {
        var mine = _bindings[(int)action];
        if (mine.Pad == pad) return;
        if (ClashWith(action, pad) is { } clash)
            _bindings[(int)clash.Action] = _bindings[(int)clash.Action] with { Pad = mine.Pad };
        _bindings[(int)action] = mine with { Pad = pad };
        Changed?.Invoke();
    }

    /// <summary>Empties one slot of an action.</summary>
    public void Clear(GameAction action, BindSlot slot)
    {
        var mine = _bindings[(int)action];
        var cleared = slot == BindSlot.Pad ? mine with { Pad = PadInput.None } : With(mine, slot, Key.None);
        Set(action, cleared);
    }

    private static ActionBinding With(ActionBinding b, BindSlot slot, Key key)
        => slot == BindSlot.First ? b with { First = key } : b with { Second = key };
}
