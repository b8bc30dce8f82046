using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ads;

/// <summary>The app-wide ad service: five banner slots and an interstitial from our own house-ad
/// network, on an object that survives scene loads.</summary>
/// <remarks>Loads complete after a short delay of real (unscaled) time, so a paused game still
/// receives its ads. A failed load leaves its slot empty and nobody is told. Every call writes an
/// <c>ad</c> trace line with its result.</remarks>
public sealed class AdService : Component
{
    /// <summary>The stored setting that switches ads off when it is not 0; read on every show request.</summary>
    public const string RemoveAdsKey = "RemoveAds";

    private static readonly BannerSlot[] s_slots =
        [BannerSlot.Small, BannerSlot.Adaptive, BannerSlot.Smart, BannerSlot.Rectangle, BannerSlot.SmallRectangle];

    private readonly EngineHost _host;
    private readonly AdNetworkOptions _options;
    private readonly AdSlot?[] _slots = new AdSlot?[s_slots.Length];
    private int _nextCreative;
    private double _openedAt;
    private double _lastShownPlayTime = double.NaN;
    private double _lastClosedAt = double.NaN;

    internal AdService(EngineHost host, AdNetworkOptions options)
    {
        _host = host;
        _options = options;
    }

    /// <summary>The live service, created when none is alive.</summary>
    public static AdService Obtain(EngineHost host)
    {
        if (Current(host) is { } live) return live;
        var options = Options(host);
        var service = new AdService(host, options);
        // A service that could not be placed in the world is never attached, so it is not alive.
        if (!options.ServiceAvailable) return service;
        var obj = new SceneObject("AdService");
        obj.AddComponent(service);
        obj.AddComponent(new AdNetworkClock(service));
        host.Scenes.KeepAcrossLoads(obj);
        host.AdServiceInstance = service;
        return service;
    }

    /// <summary>The live service if there is one, without creating it (the overlay draws from it).</summary>
    public static AdService? Current(EngineHost host) => host.Ads;

    /// <summary>The network options of a host; set them before the service is created.</summary>
    public static AdNetworkOptions Options(EngineHost host) => host.AdNetwork;

    /// <summary>True while the service object has not been destroyed.</summary>
    public bool IsAlive => !Destroyed && Owner is { Destroyed: false };

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool Started { get; private set; }

    public string AppOpenId { get; private set; } = "";
    public string BannerId { get; private set; } = "";
    public string AdaptiveBannerId { get; private set; } = "";
    public string RectBannerId { get; private set; } = "";
    public string InterstitialId { get; private set; } = "";
    public string RewardedId { get; private set; } = "";

    /// <summary>The app-open ad, requested by the start; never shown.</summary>
    public AdLoad? AppOpen { get; private set; }

    /// <summary>The rewarded ad, requested by the start; never shown.</summary>
    public AdLoad? Rewarded { get; private set; }

    /// <summary>The interstitial waiting to be shown: null until the start requests one.</summary>
    public AdLoad? Interstitial { get; private set; }

    /// <summary>The house ad on the open full-screen interstitial, or null when none is open.</summary>
    public HouseCreative? OpenInterstitial { get; private set; }

    /// <summary>True while the full-screen interstitial is open.</summary>
    public bool InterstitialOpen => OpenInterstitial is not null;

    /// <summary>True once the open interstitial's close button can be pressed.</summary>
    public bool CloseUsable => InterstitialOpen && CloseCountdown <= 0;

    /// <summary>Seconds of real time until the close button can be pressed (0 once it can).</summary>
    public float CloseCountdown
        => InterstitialOpen ? (float)Math.Max(0, _openedAt + _options.CloseDelaySeconds - _host.Clock.UnscaledTime) : 0;

    /// <summary>A slot, or null before the start has created it.</summary>
    public AdSlot? Slot(BannerSlot slot) => _slots[(int)slot];

    /// <summary>Stores the six ad-unit identifiers.</summary>
    public void SetIdentifiers(string appOpen, string banner, string adaptiveBanner, string rectBanner, string interstitial, string rewarded)
    {
        AppOpenId = appOpen ?? "";
        BannerId = banner ?? "";
        AdaptiveBannerId = adaptiveBanner ?? "";
        RectBannerId = rectBanner ?? "";
        InterstitialId = interstitial ?? "";
        RewardedId = rewarded ?? "";
        _host.Trace.Ad("setIdentifiers", null, IsAlive ? "set" : "skipped");
    }

    /// <summary>Starts the network once per run: the app-open ad, the five slots each with its load,
    /// an interstitial and a rewarded ad. Later calls do nothing.</summary>
    public void Start()
    {
        if (!IsAlive) { _host.Trace.Ad("start", null, "skipped"); return; }
        if (Started) { _host.Trace.Ad("start", null, "ignored"); return; }
        Started = true;
        AppOpen = Request("appOpen", AppOpenId, _options.BannerLoadSeconds);
        foreach (var which in s_slots)
        {
            var (size, place) = AdSlot.Layout(which);
            var slot = new AdSlot(which, UnitIdOf(which), size, place);
            slot.Load = Request(SlotName(which), slot.UnitId, _options.BannerLoadSeconds);
            _slots[(int)which] = slot;
        }
        Interstitial = Request("interstitial", InterstitialId, _options.InterstitialLoadSeconds);
        Rewarded = Request("rewarded", RewardedId, _options.BannerLoadSeconds);
        _host.Trace.Ad("start", null, "started");
    }

    /// <summary>Makes a slot visible, unless ads are off or the slot was never created.</summary>
    public void ShowBanner(BannerSlot slot)
    {
        string name = SlotName(slot);
        if (AdsOff) { _host.Trace.Ad("showBanner", name, "adsOff"); return; }
        if (_slots[(int)slot] is not { } s) { _host.Trace.Ad("showBanner", name, "noSlot"); return; }
        s.Visible = true;
        _host.Trace.Ad("showBanner", name, "shown");
    }

    /// <summary>Hides a slot until the next show request, whatever its load does; ads-off is not consulted.</summary>
    public void HideBanner(BannerSlot slot)
    {
        string name = SlotName(slot);
        if (_slots[(int)slot] is not { } s) { _host.Trace.Ad("hideBanner", name, "noSlot"); return; }
        s.Visible = false;
        _host.Trace.Ad("hideBanner", name, "hidden");
    }

    /// <summary>Opens the interstitial if it has loaded and the cap allows one; either way a fresh one
    /// is requested in its place.</summary>
    /// <remarks>A request the cap turns down is answered as one whose ad has not loaded, which every
    /// placement already lives with.</remarks>
    public void ShowInterstitial()
    {
        if (AdsOff) { _host.Trace.Ad("showInterstitial", null, "adsOff"); return; }
        if (Interstitial is not { } ad) { _host.Trace.Ad("showInterstitial", null, "noSlot"); return; }
        ad.Update(_host.Clock.UnscaledTime);
        bool loaded = ad.State == AdLoadState.Loaded && !Capped;
        if (loaded) Open(ad.Creative);
        Interstitial = Request("interstitial", InterstitialId, _options.InterstitialLoadSeconds);
        _host.Trace.Ad("showInterstitial", null, loaded ? "shown" : "notLoaded");
    }

    /// <summary>Presses the interstitial's close button; does nothing when it is not usable.</summary>
    public void CloseInterstitial()
    {
        if (!CloseUsable) return;
        Close();
        _host.Trace.Ad("closeInterstitial", null, "hidden");
    }

    /// <summary>Presses the open interstitial's play button: where the scene on screen offers what the
    /// ad advertises, the ad closes (its countdown does not apply) and that opens; otherwise nothing.</summary>
    /// <returns>True when the ad had a button and it was pressed.</returns>
    public bool PressInterstitialButton()
    {
        if (_host.HouseAdButtons.For(_host, OpenInterstitial) is not { } open) return false;
        Close();
        _host.Trace.Ad("closeInterstitial", null, "hidden");
        open();
        return true;
    }

    /// <summary>Presses the play button of a visible banner: opens what it advertises where the scene offers it.</summary>
    /// <returns>True when the banner had a button and it was pressed.</returns>
    public bool PressBannerButton(BannerSlot slot)
    {
        if (_slots[(int)slot] is not { Showing: true } s || _host.HouseAdButtons.For(_host, s.Creative) is not { } open) return false;
        open();
        return true;
    }

    /// <summary>Completes the loads whose time has come (every frame, on real time).</summary>
    internal void UpdateLoads()
    {
        double now = _host.Clock.UnscaledTime;
        AppOpen?.Update(now);
        Rewarded?.Update(now);
        Interstitial?.Update(now);
        for (int i = 0; i < _slots.Length; i++) _slots[i]?.Load.Update(now);
    }

    protected internal override void HandleDestroyed()
    {
        // a destroyed service must not leave the game held under its overlay
        if (InterstitialOpen) Close();
    }

    /// <summary>The slot's name in the trace.</summary>
    public static string SlotName(BannerSlot slot) => slot switch
    {
        BannerSlot.Small => "small",
        BannerSlot.Adaptive => "adaptive",
        BannerSlot.Smart => "smart",
        BannerSlot.Rectangle => "rectangle",
        _ => "smallRectangle",
    };

    private bool AdsOff => _host.Settings.GetInt(RemoveAdsKey) != 0;

    /// <summary>True while the last full-screen ad is too recent for another: less play than the
    /// spacing since it opened, or less real time than the quiet spell since it closed.</summary>
    public bool Capped
        => InterstitialOpen
        || _host.Clock.Time - _lastShownPlayTime < _options.PlaySecondsBetweenInterstitials
        || _host.Clock.UnscaledTime - _lastClosedAt < _options.QuietSecondsAfterInterstitial;

    private string UnitIdOf(BannerSlot slot) => slot switch
    {
        BannerSlot.Small or BannerSlot.Adaptive => BannerId,
        BannerSlot.Smart => AdaptiveBannerId,
        _ => RectBannerId,
    };

    private AdLoad Request(string unit, string unitId, float seconds)
    {
        var creatives = HouseAds.All;
        var creative = creatives[_nextCreative++ % creatives.Count];
        bool fails = _options.Fails?.Invoke(unit) ?? false;
        return new AdLoad(unit, unitId, _host.Clock.UnscaledTime + seconds, fails, creative);
    }

    private void Open(HouseCreative creative)
    {
        OpenInterstitial = creative;
        _openedAt = _host.Clock.UnscaledTime;
        _lastShownPlayTime = _host.Clock.Time;
        _host.Clock.Held = true;
    }

    private void Close()
    {
        OpenInterstitial = null;
        _lastClosedAt = _host.Clock.UnscaledTime;
        _host.Clock.Held = false;
    }
}
