/*
 * Loads each shipped level and checks its dressing against its route: two landmarks, and parked
 * cars that are solid and clear of the bus's lane. Clearance is measured on the ground plane, from
 * a car's position to the nearest stretch of the route line.
 */
using System.Numerics;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Tests.Bus;

namespace BusRoute.Game.Tests.Routes;

/// <summary>Every route runs through a district of its own, with its landmarks and parked cars.</summary>
[Collection("Level registers")]
public class DistrictTests
{
    [Theory]
    [MemberData(nameof(ShippedLevel.AllLevels), MemberType = typeof(ShippedLevel))]
    public void Each_route_has_its_landmarks_and_its_parked_cars_stand_clear_of_the_route_s_carriageway(int level)
    {
        var shipped = new ShippedLevel(level);
        var route = shipped.Find($"/Levels/Level{level + 1}/Route");
        var landmarks = shipped.Find($"/Levels/Level{level + 1}/Route/Landmarks");
        // Equal bounds demand exactly two landmarks, and a failure shows the count found.
        Assert.InRange(landmarks.Transform.ChildCount, 2, 2);
        var line = shipped.Route.Points;
        float halfRoad = 3.5f;
        var dressing = shipped.Find($"/Levels/Level{level + 1}/Route/Dressing");
        foreach (var child in dressing.Transform.Children)
        {
            var car = child.Owner;
            if (!car.Name.StartsWith("ParkedCar", StringComparison.Ordinal)) continue;
            Assert.NotNull(car.GetComponent<BoxCollider>());
            var p = new Vector2(car.Transform.Position.X, car.Transform.Position.Z);
            // the route line is the bus's lane: a parked car keeps a lane's width and more away from it
            float nearest = float.MaxValue;
            for (int i = 0; i < line.Count - 1; i++) nearest = MathF.Min(nearest, Distance(p, Flat(line[i]), Flat(line[i + 1])));
            // The limit is 3.5 + 2 = 5.5 m, measured to the car's origin and not to its side.
            Assert.True(nearest > halfRoad + 2, $"{car.Path} stands {nearest:0.0} m from the bus's lane");
        }
        Assert.NotNull(route.GetComponent<RouteLine>());
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Projects p onto the segment and clamps to its ends, so a point beyond b measures to b
    /// itself. The small floor avoids dividing by zero when a and b coincide.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
