using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ads;

/// <summary>Marks a UI rectangle that banners must leave clear, as they leave buttons clear
/// (the steering wheel, the pedals, a HUD readout).</summary>
public sealed class AdKeepOut : Component
{
}
