using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Desktop.Rendering;
using Raylib_cs;
using EngineRect = BusRoute.Engine.Ui.Rect;

namespace BusRoute.Desktop.Ads;

/// <summary>Draws the ad service's banner slots and interstitial on top of everything else.</summary>
/// <remarks>Layout works on the UI canvas (720 units high, one unit a dp) and is scaled to the
/// window. Banners leave every button and driving control clear (see <see cref="AdLayout"/>).</remarks>
public static class AdOverlay
{
    private static readonly BannerSlot[] s_slots =
        [BannerSlot.Small, BannerSlot.Adaptive, BannerSlot.Smart, BannerSlot.Rectangle, BannerSlot.SmallRectangle];

    private static readonly AdKeepOuts s_keepOuts = new();
    private static readonly EngineRect[] s_drawn = new EngineRect[s_slots.Length];
    private static readonly bool[] s_isDrawn = new bool[s_slots.Length];

    private static FontBank? s_fonts;

    /// <summary>The font to draw the house ads with; when unset, the system font the UI uses.</summary>
    public static Font? Font { get; set; }

    /// <summary>Draws the visible slots and the open interstitial; called last in every drawn frame.</summary>
    public static void Draw(EngineHost host, int screenWidth, int screenHeight)
    {
        Array.Clear(s_isDrawn);
        if (AdService.Current(host) is not { } ads || screenHeight <= 0) return;
        float scale = screenHeight / 720f;
        var canvas = new Vector2(screenWidth / scale, 720f);
        var font = Font ?? (s_fonts ??= new FontBank(host.Log)).Get(52, bold: true);
        s_keepOuts.Collect(host, canvas);
        for (int i = 0; i < s_slots.Length; i++)
        {
            if (ads.Slot(s_slots[i]) is not { Showing: true } slot || slot.Creative is not { } creative) continue;
            if (!AdLayout.TryPlace(slot.Size, slot.Place, canvas, s_keepOuts.Rects, s_keepOuts.Driving, out var r)) continue;
            s_drawn[i] = r;
            s_isDrawn[i] = true;
            HouseAdArt.Banner(font, creative, Scaled(r, scale), scale, HouseAdButtons.Has(host, creative));
        }
        if (ads.OpenInterstitial is { } full)
        {
            HouseAdArt.Interstitial(font, full, screenWidth, screenHeight, scale,
                Scaled(AdLayout.CloseButton(canvas), scale), ads.CloseCountdown, HouseAdButtons.Has(host, full));
        }
    }

    /// <summary>Handles the mouse and keys for the overlay; true when the overlay took this frame's input
    /// (an open interstitial takes all of it).</summary>
    public static bool HandleInput(EngineHost host, int screenWidth, int screenHeight)
    {
        if (AdService.Current(host) is not { } ads || screenHeight <= 0) return false;
        var input = host.Input;
        if (ads.TakeInput(input, new Vector2(720f * screenWidth / screenHeight, 720f))) return true;
        if (!input.MousePressed && !input.MouseReleased) return false;
        // a click on a house banner stays with the banner instead of reaching the world beneath
        for (int i = 0; i < s_drawn.Length; i++)
        {
            if (!s_isDrawn[i] || !s_drawn[i].Contains(input.Mouse)) continue;
            if (input.MouseReleased && HouseAdButtons.BannerPill(s_drawn[i]).Contains(input.Mouse)) ads.PressBannerButton(s_slots[i]);
            return true;
        }
        return false;
    }

    private static Rectangle Scaled(EngineRect r, float s) => new(r.X * s, r.Y * s, r.W * s, r.H * s);
}
