/*
 * Builds scenes from small route fixtures and checks what a route expands into: zones, crossings,
 * stop figures, arrows, street pieces and the map of surfaces. Load makes a new scene for each
 * call from one shared project, and the tests then look objects up by path. The expected
 * coordinates follow from the Route fixture, whose first leg runs from (100, 0) up +Z for 120 m
 * before turning toward +X. The carriageway is 7 m wide, so its edge lies 3.5 m from the middle
 * and a lane's middle 1.75 m.
 */
using System.Numerics;
using BusRoute.Engine.Animation;
using BusRoute.Engine.Content;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;
using BusRoute.Engine.Visuals;
using BusRoute.Engine.Walkers;
using BusRoute.Game.City;
using BusRoute.Game.Props;

namespace BusRoute.Game.Tests.Routes;

public class RouteBuilderTests
{
    private static readonly ContentProject Fixtures = RouteFixtures.Open();

    /// <summary>
    /// Each call builds anew, so a test may change its scene, as the crossing test does, without
    /// touching another. A failed build shows the factory's own error as the assertion message.
    /// </summary>
    private static Scene Load(string name = "Route", ContentProject? project = null)
    {
        var scene = (project ?? Fixtures).Factory.TryBuild(name, RouteFixtures.Host(), out var error);
        Assert.True(scene is not null, error);
        return scene!;
    }

    [Fact]
    public void A_route_makes_tagged_zones_for_its_stops_end_and_wrong_turns()
    {
        var scene = Load();
        var route = scene.Find("/Levels/Level1/Route")!;
        var stop1 = route.FindChild("Stops")!.FindChild("Stop1")!;
        // A zone's tag does not follow its object's name: Stop1 carries L1, while Stop2 carries
        // STOP1.
        Assert.Equal("L1", stop1.FindChild("Zone")!.Tag);
        Assert.NotNull(stop1.FindChild("Zone")!.GetComponent<TriggerVolume>());
        Assert.Equal("STOP1", scene.Find("/Levels/Level1/Route/Stops/Stop2/Zone")!.Tag);
        var end = scene.Find("/Levels/Level1/Route/End")!;
        Assert.Equal("L1END", end.Tag);
        Assert.NotNull(end.GetComponent<TriggerVolume>());
        var fail = scene.Find("/Levels/Level1/Route/Fails/Fail0")!;
        Assert.Equal("fail", fail.Tag);
        // the stop zone at 50 m on the first leg, in world space beside Level1's offset
        Assert.Equal(new Vector3(100, 1.5f, 50), stop1.FindChild("Zone")!.Transform.Position, new Vec3Near(0.01f));
        // the end at 190 m: 120 m up the first leg and 70 m along the second (toward +X)
        Assert.Equal(170f, end.Transform.Position.X, 2);
        Assert.Equal(120f, end.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_crossing_is_a_zebra_across_the_carriageway_that_the_town_knows()
    {
        var scene = Load();
        var zebra = scene.Find("/Levels/Level1/Route/Crossings/Crossing0")!;
        var crossing = zebra.Require<BusRoute.Engine.Traffic.Crossing>();
        // 70 m up the first leg, in the road's middle, as wide as the road
        Assert.True(Vector2.Distance(new Vector2(100, 70), crossing.Centre) < 0.01f, crossing.Centre.ToString());
        Assert.Equal(7f, crossing.Size.X, 3);
        Assert.Equal("crossing", zebra.Require<MeshRenderer>().Texture);
        // The two probes bound the depth of the zebra: 1 m past its centre is still covered, 5 m
        // past is not.
        Assert.True(crossing.Covers(new Vector2(102.5f, 71)));
        Assert.False(crossing.Covers(new Vector2(100, 75)));
        // a pedestrian steps off on the right kerb (-X, facing +Z) or the left one
        Assert.Equal(96.5f - 0.8f, crossing.Kerb(+1).X, 3);
        Assert.Equal(103.5f + 0.8f, crossing.Kerb(-1).X, 3);
        Assert.False(crossing.Occupied);
        // Occupied is read from the count of walkers, so raising the count is enough to change it.
        crossing.Walkers++;
        Assert.True(crossing.Occupied);
    }

    [Fact]
    public void Each_stop_has_waiting_figures_and_four_hidden_boarding_figures_that_walk_to_the_door()
    {
        var scene = Load();
        var stop = scene.Find("/Levels/Level1/Route/Stops/Stop2")!;
        Assert.Equal(2, stop.FindChild("Waiting")!.Transform.ChildCount);
        Assert.True(stop.FindChild("Waiting")!.ActiveSelf);
        var boarding = stop.FindChild("Boarding")!;
        // The group is active while its figures are off, so each figure can be shown by switching
        // on that figure alone.
        Assert.True(boarding.ActiveSelf);
        Assert.Equal(["P0", "P1", "P2", "P3"], boarding.Transform.Children.Select(c => c.Owner.Name));
        Assert.All(boarding.Transform.Children, c => Assert.False(c.Owner.ActiveSelf));
        var p0 = boarding.FindChild("P0")!;
        Assert.Equal("walker", p0.Require<Animator>().Definition!.Name);
        Assert.NotNull(p0.FindChild("LegL"));
        // each walks to the bus's door in its turn
        Assert.Equal([0f, 0.45f, 0.9f, 1.35f], boarding.Transform.Children.Select(c => MathF.Round(c.Owner.Require<BusRoute.Game.Bus.BoardingWalk>().Delay, 2)));
    }

    [Fact]
    public void The_start_faces_along_the_route_and_the_route_line_follows_the_driving_lane()
    {
        var scene = Load();
        var route = scene.Find("/Levels/Level1/Route")!;
        var start = route.FindChild("Start")!;
        Assert.Equal(0f, start.Transform.Yaw, 3);
        // right of +Z is -X: the right lane's middle is 1.75 m toward -X
        Assert.Equal(100 - 1.75f, start.Transform.Position.X, 2);
        var line = route.Require<RouteLine>();
        // The lane line has one point each for the start, the corner and the finish.
        Assert.Equal(3, line.Points.Count);
        Assert.Equal(new Vector3(98.25f, 0, 0), line.Points[0], new Vec3Near(0.01f));
        // the second leg heads +X, whose right is +Z
        Assert.Equal(new Vector3(180, 0, 121.75f), line.Points[2], new Vec3Near(0.01f));
    }

    [Fact]
    public void Arrow_groups_after_the_first_start_hidden_and_switch_zones_wire_them()
    {
        var scene = Load();
        var route = scene.Find("/Levels/Level1/Route")!;
        var first = route.FindChild("Arrows0")!;
        var second = route.FindChild("Arrows1")!;
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.True(first.Transform.ChildCount > 5);
        var sw = scene.Find("/Levels/Level1/Route/Switches/Switch1")!.Require<ArrowsOnOff>();
        // The switch must hold the very groups of this scene, so the check is by reference and not
        // by name.
        Assert.Same(first, sw.currentarrows);
        Assert.Same(second, sw.nextarrows);
    }

    [Fact]
    public void The_street_is_static_scenery_with_road_pavements_and_solid_buildings()
    {
        var scene = Load();
        var route = scene.Find("/Levels/Level1/Route")!;
        var segment = route.FindChild("Road")!.FindChild("Segment0")!;
        Assert.True(segment.IsStatic);
        Assert.Equal("road", segment.Require<MeshRenderer>().Texture);
        // A child may have no renderer, which the null-conditional passes over.
        Assert.Contains(segment.Transform.Children, c => c.Owner.GetComponent<MeshRenderer>()?.Texture == "pavement");
        var buildings = route.FindChild("Buildings")!.Transform.Children;
        Assert.True(buildings.Count > 5, $"{buildings.Count} buildings");
        Assert.All(buildings, b =>
        {
            Assert.True(b.Owner.IsStatic);
            Assert.Contains(b.Owner.Require<MeshRenderer>().Texture, new[] { "facade", "brick" });
            Assert.NotNull(b.Owner.GetComponent<BoxCollider>());
        });
        Assert.True(route.FindChild("Trees")!.Transform.ChildCount > 0);
    }

    [Fact]
    public void Right_angled_corners_get_a_junction_square_and_gentle_bends_are_mitred()
    {
        var road = Load("Bends").Find("/Route/Road")!;
        Assert.Equal(["Junction3"], road.Transform.Children.Select(c => c.Owner.Name).Where(n => n.StartsWith("Junction")));
        // the first piece runs 25 m back from the start and past the 45 degree bend far enough to cover its outer corner
        float expected = 25 + 50 + 3.5f * MathF.Tan(MathF.PI / 8);
        Assert.Equal(expected, road.FindChild("Segment0")!.Require<MeshRenderer>().Size.Z, 2);
    }

    [Fact]
    public void The_same_route_file_always_gives_the_same_street()
    {
        // One line for each object with its path, position and colour. The lists are compared in
        // order, so a change in the order of creation fails too.
        static List<string> Describe(Scene s) => s.AllObjects()
            .Select(o => $"{o.Path} {o.Transform.Position} {o.GetComponent<MeshRenderer>()?.Color}").ToList();
        var a = Describe(Load());
        // The second scene comes from a project opened anew, so equality cannot come from anything
        // the first project keeps in memory.
        var b = Describe(Load(project: RouteFixtures.Open()));
        Assert.Equal(a, b);
    }

    /// <summary>
    /// Offsets from the middle of the first leg show the bands: 1.75 m is road, 3.65 m kerb, 5.3 m
    /// pavement and 9 m verge. The point 5.3 m out at 90 m is road all the same, because a side
    /// street opens there, and a carriageway wins over the pavement it cuts. At (94.7, 125.3) the
    /// point is 5.3 m out from both legs, on the outer corner.
    /// </summary>
    [Theory]
    // the fixture's first leg runs up +Z at x = 100, its right (kerb) side toward -X; it turns toward +X at 120 m
    [InlineData(100 - 1.75f, 60, StreetSurface.Road)]
    [InlineData(100 - 3.65f, 60, StreetSurface.Kerb)]
    [InlineData(100 - 5.3f, 60, StreetSurface.Pavement)]
    [InlineData(100 + 5.3f, 60, StreetSurface.Pavement)]
    [InlineData(100 - 9f, 60, StreetSurface.Verge)]
    [InlineData(100, 120, StreetSurface.Road)]
    [InlineData(100 - 5.3f, 90, StreetSurface.Road)]
    [InlineData(100 - 5.3f, 125.3f, StreetSurface.Pavement)]
    [InlineData(100 + 40, 120 + 1.75f, StreetSurface.Road)]
    [InlineData(100 + 40, 120 + 5.3f, StreetSurface.Pavement)]
    public void The_street_map_tells_the_carriageway_from_the_kerbs_pavements_and_verges(float x, float z, StreetSurface expected)
    {
        var map = Load().Find("/Levels/Level1/Route")!.Require<StreetMap>();
        Assert.Equal(expected, map.SurfaceAt(new Vector2(x, z)));
    }

    [Fact]
    public void The_street_map_measures_the_way_back_to_the_carriageway()
    {
        var map = Load().Find("/Levels/Level1/Route")!.Require<StreetMap>();
        Assert.Equal(0f, map.DistanceToRoad(new Vector2(100 - 1.75f, 60)));
        // The distance runs to the edge of the carriageway, not to the lane: 9 - 3.5 = 5.5 m.
        Assert.Equal(5.5f, map.DistanceToRoad(new Vector2(100 - 9f, 60)), 3);
    }

    [Fact]
    public void Hedges_line_the_street_and_a_building_closes_each_end_of_the_route_and_of_every_side_street()
    {
        var route = Load().Find("/Levels/Level1/Route")!;
        var edges = route.FindChild("Edges")!.Transform.Children.Select(c => c.Owner).ToList();
        Assert.All(edges, e => Assert.NotNull(e.GetComponent<BoxCollider>()));
        // both ends of the route, the two sides of the junction and the wrong turn
        Assert.Equal(5, edges.Count(e => e.Name.StartsWith("End")));
        Assert.True(edges.Count(e => e.Name.StartsWith("Hedge")) >= 2 * 3 + 2 * 3, "hedges along both sides of both legs and of the three side streets");
        // the town beyond is drawn only
        Assert.DoesNotContain(Below(route.FindChild("Skyline")!), o => o.GetComponent<BoxCollider>() is not null);
        // Without this, an empty skyline would pass the check above with nothing examined.
        Assert.NotEmpty(route.FindChild("Skyline")!.Transform.Children);
    }

    /// <summary>
    /// Walks the whole tree beneath o, each parent before its children and o itself left out, so a
    /// collider nested at depth is found too.
    /// </summary>
    private static IEnumerable<SceneObject> Below(SceneObject o) => o.Transform.Children.SelectMany(c => Below(c.Owner).Prepend(c.Owner));

    /// <summary>
    /// Compares by distance, because computed positions carry float error that exact equality would
    /// reject.
    /// </summary>
    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must therefore share a hash; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
