#pragma warning disable IDE1006 // fields keep the names the scenes set them by

namespace BusRoute.Game.Props;

/// <summary>A zone along a route: passing it switches off the guide arrows that led here and
/// switches on the ones that point on.</summary>
public sealed class ArrowsOnOff : Script
{
    /// <summary>The arrow group that led to this zone.</summary>
    public SceneObject? currentarrows;

    /// <summary>The arrow group that points on from here.</summary>
    public SceneObject? nextarrows;

    /// <remarks>Whatever passes switches the arrows, every time it passes.</remarks>
    public override void OnTriggerEnter(Collider other)
    {
        Need(currentarrows).SetActive(false);
        Need(nextarrows).SetActive(true);
    }
}
