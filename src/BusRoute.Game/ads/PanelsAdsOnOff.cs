using BusRoute.Engine.Ads;

namespace BusRoute.Game.Ads;

/// <summary>Shows the rectangle banner and an interstitial while the panel that carries it is active.</summary>
public class PanelsAdsOnOff : Script
{
    public override void OnEnable()
    {
        AdPlacement.ShowBanner(Host, BannerSlot.Rectangle);
        AdPlacement.ShowInterstitial(Host);
    }

    public override void OnDisable() => AdPlacement.HideBanner(Host, BannerSlot.Rectangle);
}
