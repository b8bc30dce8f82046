using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Desktop.Rendering;
using Raylib_cs;
using EngineRect = BusRoute.Engine.Ui.Rect;

namespace BusRoute.Desktop.Ads;

/// <summary>Draws the ad service's banner slots and interstitial on top of everything else, where the
/// engine's ad screen has placed them this frame.</summary>
/// <remarks>Layout works on the UI canvas (720 units high, one unit a dp) and is scaled to the
/// window. Banners leave every button and driving control clear (see <see cref="AdLayout"/>).</remarks>
internal sealed class AdOverlay(FontBank fonts)
{
    private static readonly BannerSlot[] s_slots =
        [BannerSlot.Small, BannerSlot.Adaptive, BannerSlot.Smart, BannerSlot.Rectangle, BannerSlot.SmallRectangle];

    /// <summary>Draws the visible slots and the open interstitial; called last in every drawn frame.</summary>
    public void Draw(EngineHost host, int screenWidth, int screenHeight)
    {
        if (host.Ads is not { } ads || screenHeight <= 0) return;
        // the canvas the engine laid the slots out on this frame, the player's UI scale in it
        float scale = screenHeight / Math.Max(1f, host.Input.Canvas.Y);
        var font = fonts.Get(52, bold: true);
        var screen = host.AdScreen;
        for (int i = 0; i < s_slots.Length; i++)
        {
            if (!screen.Banner(s_slots[i], out var r) || ads.Slot(s_slots[i])?.Creative is not { } creative) continue;
            HouseAdArt.Banner(font, creative, Scaled(r, scale), scale, HouseAdButtons.Has(host, creative));
        }
        if (ads.OpenInterstitial is { } full)
        {
            HouseAdArt.Interstitial(font, full, screenWidth, screenHeight, scale,
                Scaled(screen.CloseButton, scale), ads.CloseCountdown, HouseAdButtons.Has(host, full));
        }
    }

    private static Rectangle Scaled(EngineRect r, float s) => new(r.X * s, r.Y * s, r.W * s, r.H * s);
}
