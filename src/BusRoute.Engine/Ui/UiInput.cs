using BusRoute.Engine.Input;

namespace BusRoute.Engine.Ui;

/// <summary>Takes the frame's pointer to the UI: which button is under it (the hover look), which
/// one it holds down (the pressed look), and the click, which presses the button that lay under both
/// the press and the release.</summary>
/// <remarks>It runs at the start of every frame, in the window and headless alike, on the UI as the
/// last frame left it (what the player saw when clicking). As in any desktop UI, sliding off a
/// button before letting go cancels the click, and a release over a button that was not pressed
/// presses nothing. A press and a release within one frame are a whole click.</remarks>
public sealed class UiInput
{
    private readonly EngineHost _host;
    private readonly UiHitTest _hits = new();
    private readonly UiHitTest _scratch = new();
    private readonly long[] _shortcutFrame = new long[Enum.GetValues<Key>().Length];
    private readonly long[] _actionFrame = new long[Actions.All.Length];
    private Button? _pressedOn;
    private System.Numerics.Vector2 _lastMouse = new(float.NaN);

    internal UiInput(EngineHost host) => _host = host;

    /// <summary>The button under the pointer that a click would press, or null.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button the pointer went down on, while it is held and still over it.</summary>
    public Button? Pressed { get; private set; }

    /// <summary>The last button a click pressed, and the frame it did (the scripted runs report it).</summary>
    public (Button? Button, long Frame) LastClick { get; private set; }

    /// <summary>Raised after a pointer click has pressed a button (the window plays the click sound).</summary>
    public event Action<Button>? Clicked;

    /// <summary>Routes this frame's pointer; <paramref name="taken"/> is true when an overlay above the
    /// UI (a full-screen ad, a banner) has the pointer this frame.</summary>
    internal void Route(bool taken)
    {
        var input = _host.Input;
        if (taken)
        {
            Hovered = null;
            Pressed = null;
            _lastMouse = new(float.NaN);
            if (input.MouseReleased || input.MousePressed) _pressedOn = null;
            return;
        }
        bool pressed = input.MousePressed, released = input.MouseReleased;
        // the UI is walked only when the pointer moved or acted, or its button went away: a still
        // pointer over a steady screen costs nothing
        if (pressed || released || input.Mouse != _lastMouse || Hovered is { IsLive: false } or { Interactable: false })
        {
            _lastMouse = input.Mouse;
            _hits.Collect(_host.Scenes.Active, _host.Scenes.Persistent);
            Hovered = _hits.ButtonAt(input.Mouse, input.Canvas);
        }
        var under = Hovered;
        Button? clicked = null;
        // both edges in one frame: a whole click when the button ends up, else the end of one click
        // and the start of the next
        if (pressed && released && !input.MouseDown)
        {
            clicked = under;
            _pressedOn = null;
        }
        else
        {
            if (released)
            {
                if (_pressedOn is not null && _pressedOn == under) clicked = under;
                _pressedOn = null;
            }
            if (pressed) _pressedOn = under;
        }
        Pressed = input.MouseDown && _pressedOn is not null && _pressedOn == under ? _pressedOn : null;
        if (clicked is not null && clicked.Click())
        {
            LastClick = (clicked, _host.Clock.Frame);
            Clicked?.Invoke(clicked);
        }
    }

    /// <summary>True when a click at the middle of the button would press it now.</summary>
    public bool Reaches(Button button) => Now().Reaches(button, _host.Input.Canvas);

    /// <summary>The UI as it stands at this moment of the frame, in drawing order.</summary>
    public UiHitTest Now()
    {
        _scratch.Collect(_host.Scenes.Active, _host.Scenes.Persistent);
        return _scratch;
    }

    /// <summary>Whether a key shortcut has already used this frame's press of a key; each press goes
    /// to one shortcut only.</summary>
    internal bool ShortcutTaken(Key key) => key != Key.None && _shortcutFrame[(int)key] == _host.Clock.Frame;

    internal void TakeShortcut(Key key) => _shortcutFrame[(int)key] = _host.Clock.Frame;

    /// <summary>Whether a shortcut has already used this frame's press of an action.</summary>
    internal bool ActionTaken(GameAction action) => _actionFrame[(int)action] == _host.Clock.Frame;

    /// <summary>Takes this frame's press of an action, and of the key that pressed it, for one shortcut.</summary>
    internal void TakeAction(GameAction action, Key key)
    {
        _actionFrame[(int)action] = _host.Clock.Frame;
        if (key != Key.None) TakeShortcut(key);
    }

    /// <summary>The button a menu's keyboard focus is on, or null; Enter presses it rather than a
    /// panel's Enter shortcut.</summary>
    public Button? KeyboardFocus { get; internal set; }

    internal void Forget()
    {
        _pressedOn = null;
        _lastMouse = new(float.NaN);
        Hovered = null;
        Pressed = null;
    }
}
