using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Traffic;

/// <summary>A street's lane graph and its traffic lights: its children carry the <see cref="TrafficLane"/>s
/// and <see cref="TrafficSignal"/>s, in order. While it is switched on, the town's cars drive it.</summary>
public sealed class TrafficNetwork : Component
{
    internal protected override void HandleEnabled() => Owner.Host?.Traffic.Attach(this);

    internal protected override void HandleDisabled() => Owner.Host?.Traffic.Detach(this);

    internal protected override void HandleDestroyed() => Owner.Host?.Traffic.Detach(this);
}
