using BusRoute.Engine;
using BusRoute.Engine.Ads;

namespace BusRoute.Game.Ads;

/// <summary>The guarded placement: every ad call of the game but the start-up goes through it.
/// It obtains the service and makes the call only when the service is alive; otherwise it skips
/// the call and the calling handler carries on.</summary>
public static class AdPlacement
{
    public static void ShowBanner(EngineHost host, BannerSlot slot)
    {
        var ads = AdService.Obtain(host);
        if (!ads.IsAlive) { host.Trace.Ad("showBanner", AdService.SlotName(slot), "skipped"); return; }
        ads.ShowBanner(slot);
    }

    public static void HideBanner(EngineHost host, BannerSlot slot)
    {
        var ads = AdService.Obtain(host);
        if (!ads.IsAlive) { host.Trace.Ad("hideBanner", AdService.SlotName(slot), "skipped"); return; }
        ads.HideBanner(slot);
    }

    public static void ShowInterstitial(EngineHost host)
    {
        var ads = AdService.Obtain(host);
        if (!ads.IsAlive) { host.Trace.Ad("showInterstitial", null, "skipped"); return; }
        ads.ShowInterstitial();
    }
}
