using System.Numerics;
using BusRoute.Engine.Content;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>Length of a zebra crossing along the road, in metres.</summary>
    internal const float CrossingDepth = 4f;

    /// <summary>The zebra crossings: a painted band across the carriageway, a <c>Crossing</c> for the
    /// pedestrians and the traffic, standing in the road's middle and facing along it.</summary>
    private AuthoredObject Crossings()
    {
        var group = Group("Crossings");
        int n = 0;
        foreach (var c in _r.Crossings)
        {
            var (p, yaw) = Beside(c.At, 0, RoadTop + 0.004f);
            var crossing = _make.Shape($"Crossing{n++}", p, yaw, "box", new Vector3(_r.RoadWidth, 0.01f, CrossingDepth), "#ffffff", "crossing",
                new Vector2(1f / _r.RoadWidth, 1f / CrossingDepth));
            crossing.Components.Add(_make.Part("Crossing", false, ("size", new Vector3(_r.RoadWidth, 0, CrossingDepth))));
            group.Children.Add(crossing);
        }
        return group;
    }
}
