using System.Numerics;
using BusRoute.Engine.Content;
using BusRoute.Engine.Tests.Content;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Tests.Vehicles;

public class SightObstaclesReuseTests
{
    private const string Town = """
        objects:
          - name: Street
            children:
              - { name: Shop, position: [0, 0, 10], components: [ { mesh: { shape: box, size: [4, 6, 2], offset: [0, 3, 0] } } ] }
              - { name: Sign, position: [30, 0, 20], components: [ { mesh: { shape: box, size: [1, 1, 1], offset: [0, 3, 0] } } ] }
              - { name: Kerb, position: [0, 0, 30], components: [ { mesh: { shape: box, size: [8, 0.2, 1] } } ] }
        """;

    [Fact]
    public void A_scene_loaded_again_is_seen_round_as_a_fresh_load_is_and_a_shape_moved_before_the_camera_looks_is_seen_where_it_stands()
    {
        using var dir = new TempContent();
        dir.Write("build.yaml", "scenes: [Town]\n");
        dir.Write("scenes/Town.yaml", Town);
        var project = ContentProject.Open(dir.Path, typeof(SightObstaclesReuseTests).Assembly);
        var host = new EngineHost(new EngineOptions { BuildList = project.BuildList, Scenes = project.Factory });
        // lines at head height down the street: one through the shop, one from past it
        (int Count, bool Hit, float At) Look(float fromZ)
        {
            var set = SightObstacles.Of(host);
            bool hit = set.FirstHit(new Vector3(0, 2, fromZ), new Vector3(0, 2, 40), 0.5f, out float at);
            return (set.Count, hit, fromZ + at * (40 - fromZ));
        }

        Assert.True(host.Scenes.LoadNow("Town"));
        var first = (Look(0), Look(13));
        Assert.True(host.Scenes.LoadNow("Town"));
        var again = (Look(0), Look(13));

        // the shop and the sign stand above the street; the kerb is the street itself
        Assert.Equal(2, first.Item1.Count);
        Assert.True(first.Item1.Hit);
        Assert.InRange(first.Item1.At, 8.4f, 8.6f);
        Assert.False(first.Item2.Hit);
        Assert.Equal(first, again);

        // a load whose sign was brought over the street before the set was made sees it there
        Assert.True(host.Scenes.LoadNow("Town"));
        host.Scenes.Active!.Find("/Street/Sign")!.Transform.LocalPosition = new Vector3(0, 0, 20);
        var moved = Look(13);
        Assert.True(moved.Hit);
        Assert.InRange(moved.At, 18.9f, 19.1f);
        Assert.True(host.Scenes.LoadNow("Town"));
        Assert.Equal(first, (Look(0), Look(13)));
    }
}
