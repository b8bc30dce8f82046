using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ads;

/// <summary>Marks a UI rectangle that banners must leave clear, as they leave buttons clear
/// (the steering wheel, the pedals, a HUD readout).</summary>
public sealed class AdKeepOut : Component
{
    /// <summary>The canvas height below which it counts, as for a card that fills a canvas made low by
    /// a larger UI; 0 for always.</summary>
    public float Lower { get; set; }
}
