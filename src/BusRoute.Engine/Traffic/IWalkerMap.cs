using BusRoute.Engine.Physics;

namespace BusRoute.Engine.Traffic;

/// <summary>Where a scene's walkers stand, asked by whatever must not put something down on one.</summary>
public interface IWalkerMap
{
    /// <summary>Whether a walker stands in an area of the ground.</summary>
    bool AnyIn(in Obb2 area);
}
