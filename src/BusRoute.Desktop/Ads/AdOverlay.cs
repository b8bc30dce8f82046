using BusRoute.Engine;

namespace BusRoute.Desktop.Ads;

/// <summary>Draws the ad service's banner slots and interstitial on top of everything else.</summary>
public static class AdOverlay
{
    /// <summary>Draws the visible slots and the open interstitial; called last in every drawn frame.</summary>
    public static void Draw(EngineHost host, int screenWidth, int screenHeight) { }

    /// <summary>Handles the mouse and keys for the overlay; true when the overlay took this frame's input
    /// (an open interstitial takes all of it).</summary>
    public static bool HandleInput(EngineHost host, int screenWidth, int screenHeight) => false;
}
