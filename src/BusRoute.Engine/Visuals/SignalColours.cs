using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Visuals;

/// <summary>The colours that tell the player good, fair and poor (the docking guide, the route line,
/// grades and zones), in the usual greens and reds or, with the colour-blind option, in blue, yellow
/// and vermilion, which are told apart with any colour vision.</summary>
/// <remarks>The colour-blind set is Okabe and Ito's; it differs in lightness too, so it reads in
/// grey as well.</remarks>
public static class SignalColours
{
    private static readonly Rgba GoodUsual = new(120, 220, 130), FairUsual = new(255, 200, 58), PoorUsual = new(255, 120, 100);
    private static readonly Rgba GoodSafe = new(86, 180, 233), FairSafe = new(240, 228, 66), PoorSafe = new(213, 94, 0);
    private static readonly Rgba RouteUsual = new(92, 194, 107), RouteSafe = new(0, 114, 178);

    /// <summary>Right, in time, well placed.</summary>
    public static Rgba Good(GameOptions o) => o.ColourBlind ? GoodSafe : GoodUsual;

    /// <summary>Nearly right.</summary>
    public static Rgba Fair(GameOptions o) => o.ColourBlind ? FairSafe : FairUsual;

    /// <summary>Wrong, late, off the mark.</summary>
    public static Rgba Poor(GameOptions o) => o.ColourBlind ? PoorSafe : PoorUsual;

    /// <summary>The route ahead (the minimap's line).</summary>
    public static Rgba Route(GameOptions o) => o.ColourBlind ? RouteSafe : RouteUsual;
}
