using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ads;

/// <summary>The five banner slots of the ad service.</summary>
public enum BannerSlot { Small, Adaptive, Smart, Rectangle, SmallRectangle }

/// <summary>The app-wide ad service: five banner slots and an interstitial, on an object that
/// survives scene loads.</summary>
public sealed class AdService : Component
{
    /// <summary>The live service, created when none is alive.</summary>
    public static AdService Obtain(EngineHost host)
    {
        if (host.Services.TryGetValue(typeof(AdService), out var s) && s is AdService { IsAlive: true } live) return live;
        var obj = new SceneObject("AdService");
        var service = obj.AddComponent(new AdService());
        host.Scenes.KeepAcrossLoads(obj);
        host.Services[typeof(AdService)] = service;
        return service;
    }

    /// <summary>True while the service object has not been destroyed.</summary>
    public bool IsAlive => !Destroyed && Owner is { Destroyed: false };

    public void SetIdentifiers(string appOpen, string banner, string adaptiveBanner, string rectBanner, string interstitial, string rewarded) { }

    public void Start() { }

    public void ShowBanner(BannerSlot slot) => Owner.Host?.Trace.Ad("showBanner", SlotName(slot), "shown");

    public void HideBanner(BannerSlot slot) => Owner.Host?.Trace.Ad("hideBanner", SlotName(slot), "hidden");

    public void ShowInterstitial() => Owner.Host?.Trace.Ad("showInterstitial", null, "notLoaded");

    /// <summary>True while the full-screen interstitial is open.</summary>
    public bool InterstitialOpen => false;

    /// <summary>True once the open interstitial's close button can be pressed.</summary>
    public bool CloseUsable => false;

    /// <summary>Presses the interstitial's close button; does nothing when it is not usable.</summary>
    public void CloseInterstitial() { }

    /// <summary>The slot's name in the trace.</summary>
    public static string SlotName(BannerSlot slot) => slot switch
    {
        BannerSlot.Small => "small",
        BannerSlot.Adaptive => "adaptive",
        BannerSlot.Smart => "smart",
        BannerSlot.Rectangle => "rectangle",
        _ => "smallRectangle",
    };
}
