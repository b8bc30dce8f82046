using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui;

/// <summary>A key that clicks the button on its object while the button is live (Esc for back, P for pause).</summary>
/// <remarks>A covered button (a panel drawn over it) ignores its key, as it would ignore a click, and
/// each press goes to one shortcut only, so closing a panel with Esc never also presses what lies
/// beneath it in the same frame. While an overlay holds the game the keys do nothing. Unless told
/// otherwise, the gamepad answers as a console game does: Start for P (pause), B for Esc (back),
/// A for Enter (confirm).</remarks>
/// <para>With an <see cref="Action"/> the button follows the player's bindings of that action (its
/// two keys and its pad input) instead of a fixed key.</para>
public sealed class KeyShortcut : Behaviour
{
    /// <summary>The key that presses the button, when no action is given.</summary>
    public Key Key { get; set; } = Key.Escape;

    /// <summary>The action whose keys and pad input press the button.</summary>
    public GameAction? Action { get; set; }

    /// <summary>A gamepad button that presses it too; when unset, the one that goes with the key.</summary>
    public PadButton? Pad { get; set; }

    /// <summary>The gamepad button a key goes with, if any.</summary>
    public static PadButton? PadFor(Key key) => key switch
    {
        Key.P => PadButton.Start,
        Key.Escape => PadButton.East,
        Key.Enter => PadButton.South,
        _ => null,
    };

    public override void Update()
    {
        if (Action is { } action)
        {
            UpdateAction(action);
            return;
        }
        var host = Host;
        if (host.Clock.Held) return;
        var input = host.Input;
        bool pressed = input.WasPressed(Key) || ((Pad ?? PadFor(Key)) is { } p && input.WasPressed(p));
        if (!pressed || Owner.GetComponent<Button>() is not { } button || !button.IsLive || !button.Interactable) return;
        var ui = host.Ui;
        if (ui.ShortcutTaken(Key)) return;
        // Enter belongs to the button the keyboard focus is on, where a menu has one
        if (Key == Key.Enter && ui.KeyboardFocus is { IsLive: true } focus && focus != button && ui.Reaches(focus)) return;
        if (!ui.Reaches(button)) return;
        ui.TakeShortcut(Key);
        button.Click();
    }

    private void UpdateAction(GameAction action)
    {
        var host = Host;
        if (host.Clock.Held || !host.Bindings.Pressed(action)) return;
        if (Owner.GetComponent<Button>() is not { } button || !button.IsLive || !button.Interactable) return;
        var ui = host.Ui;
        var key = host.Bindings.KeyPressed(action);
        if (ui.ActionTaken(action) || (key != Key.None && ui.ShortcutTaken(key))) return;
        // the menu's press belongs to the button the keyboard focus is on, where a menu has one
        if (action == GameAction.Confirm && ui.KeyboardFocus is { IsLive: true } focus && focus != button && ui.Reaches(focus)) return;
        if (!ui.Reaches(button)) return;
        ui.TakeAction(action, key);
        button.Click();
    }
}
