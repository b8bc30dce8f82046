/*
 * Lets the stored RemoveAds setting decide how far the ad start-up goes: identifiers are handed
 * over first, then the service starts, then the banners are hidden.
 */
#pragma warning disable IDE1006 // the identifiers keep the field names scenes author them under
using BusRoute.Engine.Ads;
using BusRoute.Game.Core;

namespace BusRoute.Game.Ads;

/// <summary>The ad start-up: hands the service its six ad-unit identifiers, starts it once and hides
/// every banner until a placement asks for one.</summary>
public class InitializeAdsManager : Script
{
    public string myAdmobAppOpenID = "";
    public string myAdmobBannerID = "";
    public string myAdmobAdaptiveBannerID = "";
    public string myAdmobRectBannerID = "";
    public string myAdmobIntersID = "";
    public string myAdmobRewardedID = "";

#pragma warning disable CS0169 // held for the rewarded ad, which the game never shows
    private AdLoad? rewardBasedVideo;
#pragma warning restore CS0169

    private static readonly BannerSlot[] HideOrder =
        [BannerSlot.Small, BannerSlot.Smart, BannerSlot.Adaptive, BannerSlot.Rectangle, BannerSlot.SmallRectangle];

    public override void Start()
    {
        var settings = Host.Settings;
        // A missing key is written as 0, which passes both checks below.
        if (!settings.HasKey(SettingsKeys.RemoveAds)) settings.SetInt(SettingsKeys.RemoveAds, 0);
        if (settings.GetInt(SettingsKeys.RemoveAds) == 1) return;
        // All six arguments are strings matched by position, so a swapped pair would still
        // compile.
        AdService.Obtain(Host).SetIdentifiers(myAdmobAppOpenID, myAdmobBannerID, myAdmobAdaptiveBannerID,
            myAdmobRectBannerID, myAdmobIntersID, myAdmobRewardedID);
        // Stricter than the check above: a stored 2 gets past that one, so the identifiers are
        // set, but stops here before the service starts.
        if (settings.GetInt(SettingsKeys.RemoveAds) != 0) return;
        AdService.Obtain(Host).Start();
        foreach (var slot in HideOrder) AdService.Obtain(Host).HideBanner(slot);
    }
}
