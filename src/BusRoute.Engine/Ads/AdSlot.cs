namespace BusRoute.Engine.Ads;

/// <summary>The five banner slots of the ad service.</summary>
public enum BannerSlot { Small, Adaptive, Smart, Rectangle, SmallRectangle }

/// <summary>The standard ad sizes the slots use.</summary>
public enum AdSize
{
    /// <summary>Standard banner, 320 x 50 dp.</summary>
    Banner,
    /// <summary>Anchored adaptive banner as wide as the screen; its height follows the screen.</summary>
    AdaptiveFullWidth,
    /// <summary>Smart banner, full screen width; 32, 50 or 90 dp high by screen height.</summary>
    SmartFullWidth,
    /// <summary>Medium rectangle, 300 x 250 dp.</summary>
    MediumRectangle,
    /// <summary>Full banner, 468 x 60 dp.</summary>
    FullBanner,
}

/// <summary>Where on the screen a slot sits.</summary>
public enum AdPlace { TopLeft, TopCentre, BottomCentre, BottomLeft, BottomRight }

/// <summary>One banner slot: its unit, size and place, whether it is visible and what it has loaded.</summary>
public sealed class AdSlot
{
    internal AdSlot(BannerSlot slot, string unitId, AdSize size, AdPlace place)
    {
        Slot = slot;
        UnitId = unitId;
        Size = size;
        Place = place;
    }

    public BannerSlot Slot { get; }

    /// <summary>The ad-unit identifier the slot loads from.</summary>
    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPlace Place { get; }

    /// <summary>Set by a show request, cleared by a hide request; nothing else changes it.</summary>
    public bool Visible { get; internal set; }

    /// <summary>The slot's ad request; empty (not loaded) while it loads or after it failed.</summary>
    internal AdLoad Load { get; set; } = null!;

    /// <summary>True once the slot's ad has arrived.</summary>
    public bool Loaded => Load.State == AdLoadState.Loaded;

    /// <summary>The house banner the slot shows once loaded, or null.</summary>
    public HouseCreative? Creative => Loaded ? Load.Creative : null;

    /// <summary>True when something is on screen: visible and loaded.</summary>
    public bool Showing => Visible && Loaded;

    /// <summary>Size and place of each slot, in slot order.</summary>
    internal static (AdSize Size, AdPlace Place) Layout(BannerSlot slot) => slot switch
    {
        BannerSlot.Small => (AdSize.Banner, AdPlace.TopLeft),
        BannerSlot.Adaptive => (AdSize.AdaptiveFullWidth, AdPlace.TopCentre),
        BannerSlot.Smart => (AdSize.SmartFullWidth, AdPlace.BottomCentre),
        BannerSlot.Rectangle => (AdSize.MediumRectangle, AdPlace.BottomLeft),
        _ => (AdSize.FullBanner, AdPlace.BottomRight),
    };
}
