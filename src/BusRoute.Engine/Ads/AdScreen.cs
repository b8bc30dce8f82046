using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Ads;

/// <summary>The ad overlay as the player meets it: where this frame's banners and the interstitial's
/// close button are, and the overlay's share of the input, which it takes before anything else.</summary>
/// <remarks>The layout is made at the end of every frame's update, on the canvas of that frame, so
/// the window draws exactly what the next frame's input is tested against, and a headless run tests
/// the same places. An open interstitial takes all of a frame's input: Esc, the pad's B button or a
/// click on its close button (pressed and released on it) closes it once the countdown is over, and
/// the press that closes it reaches nothing beneath; a click on its play button (where the scene
/// offers what it advertises) opens that. A press or release on a banner stays with the banner, and a
/// click on the banner's play button opens what it advertises.</remarks>
public sealed class AdScreen
{
    private static readonly BannerSlot[] s_slots =
        [BannerSlot.Small, BannerSlot.Adaptive, BannerSlot.Smart, BannerSlot.Rectangle, BannerSlot.SmallRectangle];

    private readonly EngineHost _host;
    private readonly AdKeepOuts _keepOuts = new();
    private readonly Rect[] _banners = new Rect[s_slots.Length];
    private readonly bool[] _shown = new bool[s_slots.Length];
    private bool _pressedOnClose, _pressedOnPill;
    private int _pressedOnBanner = -1;

    internal AdScreen(EngineHost host) => _host = host;

    /// <summary>The canvas the layout was made on.</summary>
    public Vector2 Canvas { get; private set; } = new(1280, 720);

    /// <summary>The interstitial's close button on the layout's canvas.</summary>
    public Rect CloseButton => AdLayout.CloseButton(Canvas);

    /// <summary>Where a slot's banner is drawn this frame; false when it is not drawn.</summary>
    public bool Banner(BannerSlot slot, out Rect rect)
    {
        rect = _banners[(int)slot];
        return _shown[(int)slot];
    }

    /// <summary>Places this frame's banners clear of every button and driving control.</summary>
    internal void Layout()
    {
        Array.Clear(_shown);
        Canvas = _host.Input.Canvas;
        if (_host.Ads is not { } ads) return;
        bool any = false;
        for (int i = 0; i < s_slots.Length && !any; i++) any = ads.Slot(s_slots[i]) is { Showing: true, Creative: not null };
        if (!any) return;
        _keepOuts.Collect(_host, Canvas);
        for (int i = 0; i < s_slots.Length; i++)
        {
            if (ads.Slot(s_slots[i]) is not { Showing: true, Creative: not null } slot) continue;
            if (!AdLayout.TryPlace(slot.Size, slot.Place, Canvas, _keepOuts.Rects, _keepOuts.Driving, out var r)) continue;
            _banners[i] = r;
            _shown[i] = true;
        }
    }

    /// <summary>Lets the overlay take this frame's input; true when it took the pointer (the UI
    /// beneath then sees no pointer this frame).</summary>
    internal bool TakeInput()
    {
        var input = _host.Input;
        if (_host.Ads is not { } ads)
        {
            _pressedOnClose = _pressedOnPill = false;
            _pressedOnBanner = -1;
            return false;
        }
        if (ads.InterstitialOpen)
        {
            _pressedOnBanner = -1;
            TakeInterstitialInput(ads, input);
            return true;
        }
        _pressedOnClose = _pressedOnPill = false;
        if (!input.MousePressed && !input.MouseReleased) return false;
        for (int i = 0; i < _shown.Length; i++)
        {
            if (!_shown[i] || !_banners[i].Contains(input.Mouse)) continue;
            bool onPill = HouseAdButtons.BannerPill(_banners[i]).Contains(input.Mouse);
            if (Clicked(input, onPill, ref _pressedOnBanner, i)) ads.PressBannerButton(s_slots[i]);
            // the click stays with the banner instead of reaching the world beneath
            input.MousePressed = false;
            input.MouseReleased = false;
            return true;
        }
        if (input.MouseReleased) _pressedOnBanner = -1;
        return false;
    }

    private void TakeInterstitialInput(AdService ads, InputState input)
    {
        bool close = Clicked(input, CloseButton.Contains(input.Mouse), ref _pressedOnClose);
        bool pill = Clicked(input, HouseAdButtons.InterstitialPill(Canvas).Contains(input.Mouse), ref _pressedOnPill);
        if (input.WasPressed(Key.Escape) || _host.Bindings.Pressed(GameAction.Back) || close) ads.CloseInterstitial();
        else if (pill) ads.PressInterstitialButton();
        input.Swallow();
    }

    /// <summary>True when this frame ends a click that went down and came up on the same target.</summary>
    private static bool Clicked(InputState input, bool onTarget, ref bool pressedOn)
    {
        if (input.MousePressed && input.MouseReleased && !input.MouseDown)
        {
            pressedOn = false;
            return onTarget;
        }
        bool clicked = false;
        if (input.MouseReleased) { clicked = pressedOn && onTarget; pressedOn = false; }
        if (input.MousePressed) pressedOn = onTarget;
        return clicked;
    }

    private static bool Clicked(InputState input, bool onTarget, ref int pressedOn, int target)
    {
        bool mine = pressedOn == target;
        bool clicked = Clicked(input, onTarget, ref mine);
        pressedOn = mine ? target : (pressedOn == target || input.MousePressed ? -1 : pressedOn);
        return clicked;
    }
}
