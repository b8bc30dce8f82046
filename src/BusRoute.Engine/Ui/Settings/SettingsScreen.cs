using System.Numerics;
using BusRoute.Engine.Ads;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;

namespace BusRoute.Engine.Ui.Settings;

/// <summary>The settings screen: pages of options (display, sound, controls, gameplay,
/// accessibility), each applied and kept the moment it changes.</summary>
/// <remarks>It sits on a full-screen object that covers what is beneath (the main menu, or a paused
/// level that stays paused), and builds its card the first time it opens. Mouse, keyboard and pad
/// all work: the screen's buttons take the menu's focus, Enter or the pad's A presses, Esc or B goes
/// back (and closes an open question first), Page Up / Page Down and the pad's shoulders change page.
/// A page's "Reset to defaults" asks first.</remarks>
public sealed class SettingsScreen : Behaviour
{
    public const float CardW = 960, CardH = 560, ContentTop = 136;

    private static readonly string[] s_pageNames = ["Display", "Sound", "Controls", "Gameplay", "Accessibility"];
    private static readonly string[] s_controlParts = ["Steering", "Driving keys", "More keys", "Lights", "Menu keys", "Replay keys"];
    private static readonly GameAction[][] s_partActions =
    [
        [],
        [GameAction.Accelerate, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.Handbrake, GameAction.Recover],
        [GameAction.Horn, GameAction.Engine, GameAction.Camera, GameAction.Pause, GameAction.Autopilot],
        [GameAction.IndicatorLeft, GameAction.IndicatorRight, GameAction.Hazard, GameAction.Headlights],
        [GameAction.Confirm, GameAction.Back, GameAction.Retry, GameAction.MenuUp, GameAction.MenuDown, GameAction.MenuLeft, GameAction.MenuRight, GameAction.MenuNext],
        [GameAction.ReplayPause, GameAction.ReplaySlower, GameAction.ReplayFaster, GameAction.ReplayBack, GameAction.ReplayForward, GameAction.ReplayCamera, GameAction.ReplayLeave],
    ];

    private readonly SettingsKit _kit = new();
    private readonly List<Slider> _sliders = new();
    private SceneObject? _card;
    private readonly SceneObject[] _pages = new SceneObject[s_pageNames.Length];
    private readonly Button[] _tabs = new Button[s_pageNames.Length];
    private readonly SceneObject[] _parts = new SceneObject[s_controlParts.Length];
    private readonly Button[] _partTabs = new Button[s_controlParts.Length];
    private SceneObject? _ask;
    private TextLabel? _askTitle, _askNote;
    private Button? _askYes, _askNo;
    private Action? _onYes;
    private int _seen = -1;
    private bool _seenSound;

    /// <summary>The page on show.</summary>
    public OptionsPage Page { get; private set; }

    /// <summary>The part of the Controls page on show: 0 steering, then the key tables (driving, more,
    /// lights, menu, replay).</summary>
    public int ControlsPart { get; private set; }

    /// <summary>True while a question (reset, a clash, press a key) is open over the page.</summary>
    public bool Asking => _ask is { ActiveSelf: true };

    internal GameOptions Options => Host.Options;

    public override void OnEnable()
    {
        Build();
        ShowPage(Page);
        _seen = -1;
        Refresh();
    }

    public override void OnDisable()
    {
        Host.Capture.Cancel();
        _ask?.SetActive(false);
    }

    public override void Update()
    {
        var host = Host;
        var input = host.Input;
        // a bar held down follows the pointer
        if (host.Ui.Pressed is { } held && input.MouseDown)
            for (int i = 0; i < _sliders.Count; i++)
                if (_sliders[i].Track == held) _sliders[i].Point(input.Mouse, input.Canvas);
        if (!Asking && !host.Clock.Held)
        {
            int turn = (input.WasPressed(Key.PageDown) || input.WasPressed(PadButton.RightShoulder) ? 1 : 0)
                - (input.WasPressed(Key.PageUp) || input.WasPressed(PadButton.LeftShoulder) ? 1 : 0);
            if (turn != 0) ShowPage((OptionsPage)(((int)Page + turn + _pages.Length) % _pages.Length));
        }
        Refresh();
    }

    /// <summary>Shows a page.</summary>
    public void ShowPage(OptionsPage page)
    {
        if (_card is null) return;
        Page = page;
        for (int i = 0; i < _pages.Length; i++)
        {
            _pages[i].SetActive(i == (int)page);
            SettingsKit.Paint(_tabs[i], i == (int)page ? SettingsKit.Accent : SettingsKit.Face);
            // the first key of a keyboard or pad player lands on the page on show
            _tabs[i].FocusFirst = i == (int)page;
        }
        if (page == OptionsPage.Controls) ShowControlsPart(ControlsPart);
    }

    /// <summary>Shows a part of the Controls page: 0 steering, 1 driving keys, 2 more keys, 3 lights, 4 menu keys, 5 replay keys.</summary>
    public void ShowControlsPart(int part)
    {
        ControlsPart = Math.Clamp(part, 0, _parts.Length - 1);
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].SetActive(i == ControlsPart);
            SettingsKit.Paint(_partTabs[i], i == ControlsPart ? SettingsKit.Accent : SettingsKit.Face);
        }
    }

    /// <summary>Leaves the screen (what lay beneath is as it was).</summary>
    public void Close() => Owner.SetActive(false);

    /// <summary>Asks before putting the page's options back to their defaults.</summary>
    public void AskReset()
        => Ask($"Reset the {s_pageNames[(int)Page]} options?",
            Page == OptionsPage.Controls ? "Every key and pad binding and the steering go back to how the game came." : "They go back to how the game came.",
            "Reset", () => Options.ResetPage(Page));

    /// <summary>Waits for the key or pad input to bind to an action's slot, then binds it (or asks, on a clash).</summary>
    public void AskForInput(GameAction action, BindSlot slot)
    {
        bool pad = slot == BindSlot.Pad;
        Ask($"{(pad ? "Press a gamepad button or push a stick" : "Press a key")} for {Actions.Title(action)}",
            "Esc cancels · Delete empties the slot", null, null);
        Host.Capture.Begin(pad, (key, input) => Answer(action, slot, key, input));
    }

    private void Answer(GameAction action, BindSlot slot, Key key, PadInput pad)
    {
        var table = Options.Bindings;
        if (key == Key.Delete)
        {
            table.Clear(action, slot);
            CloseAsk();
            return;
        }
        if (key == Key.None && pad == PadInput.None)
        {
            CloseAsk();
            return;
        }
        void Bind()
        {
            if (slot == BindSlot.Pad) table.BindPad(action, pad);
            else table.BindKey(action, slot, key);
        }
        var clash = slot == BindSlot.Pad ? table.ClashWith(action, pad) : table.ClashWith(action, key);
        if (clash is not { } other)
        {
            Bind();
            CloseAsk();
            return;
        }
        string what = slot == BindSlot.Pad ? Actions.PadName(pad) : Actions.KeyName(key);
        string mine = BindingRows.Holding(table[action], slot);
        Ask($"{what} already does {Actions.Title(other.Action)}",
            $"Swap: {Actions.Title(other.Action)} gets {mine} instead. Cancel keeps both as they are.", "Swap", Bind);
    }

    private void Ask(string title, string note, string? yes, Action? onYes)
    {
        if (_ask is null) return;
        SettingsKit.Show(_askTitle!, title);
        SettingsKit.Show(_askNote!, note);
        _onYes = onYes;
        _askYes!.Owner.SetActive(yes is not null);
        if (yes is not null) SettingsKit.Show(_askYes.Owner.GetComponent<TextLabel>()!, yes);
        var noRect = _askNo!.Owner.GetComponent<RectTransform>()!;
        noRect.Position = new Vector2(yes is null ? 0 : 130, noRect.Position.Y);
        _ask.SetActive(true);
    }

    private void CloseAsk()
    {
        Host.Capture.Cancel();
        _onYes = null;
        _ask?.SetActive(false);
    }

    private void Refresh()
    {
        bool sound = Host.Audio.MasterVolume > 0;
        if (_seen == Options.Version && _seenSound == sound) return;
        _seen = Options.Version;
        _seenSound = sound;
        _kit.Refresh();
    }

    private void Build()
    {
        if (_card is not null) return;
        var card = _card = SettingsKit.Node(Owner, "Card", new Vector2(0, 16), new Vector2(CardW, CardH), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        card.AddComponent(new Image { Color = SettingsKit.Card, Roundness = 0.06f });
        // a larger UI leaves the card only 8 units above and below: it sits in the middle, and a
        // banner keeps off it rather than cover its title
        card.AddComponent(new NarrowPlace { Below = 0, Lower = UiCanvas.Height, Position = Vector2.Zero });
        card.AddComponent(new AdKeepOut { Lower = UiCanvas.Height });
        SettingsKit.Text(card, "Title", "Settings", new Vector2(0, 12), new Vector2(CardW, 50), 38, SettingsKit.Accent, TextAlign.Center, bold: true);
        float tabW = 176, gap = 8, x0 = (CardW - (tabW * _tabs.Length + gap * (_tabs.Length - 1))) / 2;
        for (int i = 0; i < _tabs.Length; i++)
        {
            var page = (OptionsPage)i;
            _tabs[i] = SettingsKit.Press(card, s_pageNames[i] + "Tab", s_pageNames[i], new Vector2(x0 + i * (tabW + gap), 72), new Vector2(tabW, 46), SettingsKit.Face, () => ShowPage(page));
            _pages[i] = SettingsKit.Fill(card, s_pageNames[i]);
        }
        SettingsPages.Display(_kit, _pages[0], Options);
        SettingsPages.Sound(_kit, _pages[1], Options, () => Host.Audio.MasterVolume > 0);
        BuildControls(_pages[2]);
        SettingsPages.Gameplay(_kit, _pages[3], Options);
        SettingsPages.Accessibility(_kit, _pages[4], Options);
        SettingsKit.Press(card, "Reset", "Reset to defaults", new Vector2(40, CardH - 70), new Vector2(280, 52), new Rgba(138, 149, 168), AskReset, 22, "retry");
        SettingsKit.Text(card, "Kept", "Changes apply at once and are kept.", new Vector2(340, CardH - 66), new Vector2(340, 44), 18, SettingsKit.Dim, TextAlign.Center);
        var back = SettingsKit.Press(card, "Back", "Back", new Vector2(CardW - 40 - 220, CardH - 70), new Vector2(220, 52), new Rgba(92, 194, 107), Close, 24, "back");
        back.Owner.AddComponent(new KeyShortcut { Action = GameAction.Back });
        foreach (var s in _kit.Sliders) _sliders.Add(s);
        BuildAsk();
    }

    private void BuildControls(SceneObject page)
    {
        float w = 146, gap = 8, x0 = (CardW - (w * _parts.Length + gap * (_parts.Length - 1))) / 2;
        for (int i = 0; i < _parts.Length; i++)
        {
            int part = i;
            _partTabs[i] = SettingsKit.Press(page, s_controlParts[i].Replace(" ", "") + "Tab", s_controlParts[i], new Vector2(x0 + i * (w + gap), ContentTop), new Vector2(w, 36), SettingsKit.Face, () => ShowControlsPart(part), 19);
            _parts[i] = SettingsKit.Fill(page, s_controlParts[i].Replace(" ", ""));
        }
        SettingsPages.Steering(_kit, _parts[0], Options, ContentTop + 52);
        for (int i = 1; i < _parts.Length; i++) BindingRows.Build(_kit, _parts[i], this, s_partActions[i], ContentTop + 46);
    }

    private void BuildAsk()
    {
        var ask = _ask = SettingsKit.Fill(Owner, "Ask");
        ask.AddComponent(new Image { Color = SettingsKit.Backdrop });
        var card = SettingsKit.Node(ask, "Card", Vector2.Zero, new Vector2(640, 270), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        card.AddComponent(new Image { Color = new Rgba(40, 50, 68), Roundness = 0.14f });
        _askTitle = SettingsKit.Text(card, "Title", "", new Vector2(20, 24), new Vector2(600, 70), 30, SettingsKit.Light, TextAlign.Center, bold: true);
        _askNote = SettingsKit.Text(card, "Note", "", new Vector2(30, 96), new Vector2(580, 64), 21, SettingsKit.Dim, TextAlign.Center);
        _askYes = SettingsKit.Press(card, "Yes", "", new Vector2(320 - 130 - 110, 180), new Vector2(220, 62), SettingsKit.Accent, () =>
        {
            var yes = _onYes;
            CloseAsk();
            yes?.Invoke();
        }, 24);
        _askNo = SettingsKit.Press(card, "No", "Cancel", new Vector2(320 + 130 - 110, 180), new Vector2(220, 62), SettingsKit.Face, CloseAsk, 24);
        _askNo.Owner.AddComponent(new KeyShortcut { Action = GameAction.Back });
        // the No button's place is given from the card's middle
        _askNo.Owner.GetComponent<RectTransform>()!.Anchor = new Vector2(0.5f, 0);
        _askNo.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        _askNo.Owner.GetComponent<RectTransform>()!.Position = new Vector2(130, 180);
        _askYes.Owner.GetComponent<RectTransform>()!.Anchor = new Vector2(0.5f, 0);
        _askYes.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        _askYes.Owner.GetComponent<RectTransform>()!.Position = new Vector2(-130, 180);
        ask.SetActiveWhileAuthoring(false);
    }
}
