using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ads;

/// <summary>Lets the house network's loads arrive: it sits beside the service and completes them each frame.</summary>
public sealed class AdNetworkClock : Behaviour
{
    private readonly AdService _service;

    internal AdNetworkClock(AdService service) => _service = service;

    public override void Update() => _service.UpdateLoads();
}
