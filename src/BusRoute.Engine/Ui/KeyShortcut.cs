using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui;

/// <summary>A key that clicks the button on its object while the button is live (Esc for back, P for pause).</summary>
/// <remarks>A covered button (a panel drawn over it) ignores its key, as it would ignore a click, and
/// each press goes to one shortcut only, so closing a panel with Esc never also presses what lies
/// beneath it in the same frame. While an overlay holds the game the keys do nothing.</remarks>
public sealed class KeyShortcut : Behaviour
{
    private readonly UiHitTest _ui = new();

    /// <summary>The key that presses the button.</summary>
    public Key Key { get; set; } = Key.Escape;

    /// <summary>A gamepad button that presses it too, if any.</summary>
    public PadButton? Pad { get; set; }

    /// <summary>The canvas the hit test uses.</summary>
    public Vector2 Canvas { get; set; } = new(1280, 720);

    public override void Update()
    {
        var host = Host;
        if (host.Clock.Held) return;
        var input = host.Input;
        bool pressed = input.WasPressed(Key) || (Pad is { } p && input.WasPressed(p));
        if (!pressed || Owner.GetComponent<Button>() is not { } button || !button.IsLive || !button.Interactable) return;
        var taken = host.Service(static _ => new ShortcutPresses());
        if (taken.TakenThisFrame(Key, host.Clock.Frame)) return;
        if (!Reachable(host, button)) return;
        taken.Take(Key, host.Clock.Frame);
        button.Click();
    }

    private bool Reachable(EngineHost host, Button button)
    {
        if (button.Owner.GetComponent<RectTransform>() is not { } rt) return true;
        _ui.Collect(host.Scenes.Active, host.Scenes.Persistent);
        var r = rt.Resolve(Canvas);
        return _ui.ButtonAt(new Vector2(r.X + r.W / 2, r.Y + r.H / 2), Canvas) == button;
    }
}

/// <summary>Which keys a shortcut has already used this frame.</summary>
internal sealed class ShortcutPresses
{
    private readonly long[] _frame = new long[Enum.GetValues<Key>().Length];

    public bool TakenThisFrame(Key key, long frame) => _frame[(int)key] == frame;

    public void Take(Key key, long frame) => _frame[(int)key] = frame;
}
