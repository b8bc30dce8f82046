using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Ads;

/// <summary>One house ad: a banner or full-screen card that promotes a level or mode of the game.</summary>
/// <param name="Headline">Large line of the card.</param>
/// <param name="Tagline">Smaller line under it.</param>
/// <param name="Accent">The card's colour.</param>
/// <param name="Icon">A shape the overlay draws beside the text: bus, clock, stop, star, route.</param>
public sealed record HouseCreative(string Id, string Headline, string Tagline, Rgba Accent, string Icon);

/// <summary>How the house network behaves: how long loads take, and which loads fail (tests).</summary>
public sealed class AdNetworkOptions
{
    /// <summary>Seconds of real time a banner, app-open or rewarded ad takes to arrive.</summary>
    public float BannerLoadSeconds { get; set; } = 0.5f;

    /// <summary>Seconds of real time an interstitial takes to arrive.</summary>
    public float InterstitialLoadSeconds { get; set; } = 1f;

    /// <summary>Seconds of real time before the interstitial's close button can be pressed.</summary>
    public float CloseDelaySeconds { get; set; } = 3f;

    /// <summary>Seconds of play (game time) that must pass after a full-screen ad before the next one.</summary>
    public float PlaySecondsBetweenInterstitials { get; set; } = 180f;

    /// <summary>Seconds of real time after a full-screen ad was closed during which no other one opens.</summary>
    public float QuietSecondsAfterInterstitial { get; set; } = 60f;

    /// <summary>Decides, per request, whether it fails; given the unit ("small", "interstitial", ...).
    /// Null: nothing fails.</summary>
    public Func<string, bool>? Fails { get; set; }

    /// <summary>False when the engine cannot create the service object; every placement is then skipped.</summary>
    public bool ServiceAvailable { get; set; } = true;
}

/// <summary>The house ads, promoting the game's own routes and modes.</summary>
public static class HouseAds
{
    private static readonly Rgba s_yellow = new(255, 196, 0);
    private static readonly Rgba s_teal = new(38, 166, 154);
    private static readonly Rgba s_brick = new(205, 92, 62);
    private static readonly Rgba s_blue = new(66, 133, 214);

    /// <summary>Every creative, in the order the network hands them out.</summary>
    public static IReadOnlyList<HouseCreative> All { get; } =
    [
        new("routes", "Ten city routes", "Can you drive them all?", s_yellow, "bus"),
        new("missions", "Mission mode", "Beat the clock, pick them up", s_teal, "clock"),
        new("stops", "Every stop counts", "Pick up all the passengers", s_brick, "stop"),
        new("level10", "Route 10 awaits", "The longest line in town", s_blue, "route"),
        new("checkpost", "Checkposts ahead", "Drive the mission roads", s_teal, "star"),
    ];
}
