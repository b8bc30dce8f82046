/*
 * Checks what SightObstacles reports when a scene is loaded repeatedly, altered after loading, or
 * prepared before its first load. Both tests write a small Town scene to a temporary content
 * folder, load it through an EngineHost, and cast lines with FirstHit at a height of 2 m. They
 * compare the number of obstacles and the place of the hit, so shapes left over from an earlier
 * load, or placed differently by preparation, would show as an unequal tuple. The set is fetched
 * with SightObstacles.Of after the load and any move it is meant to see.
 */
using System.Numerics;
using BusRoute.Engine.Content;
using BusRoute.Engine.Tests.Content;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Tests.Vehicles;

public class SightObstaclesReuseTests
{
    /// <summary>
    /// The shop fills z 9 to 11 across the street's middle. The sign starts 30 m to the side, clear
    /// of the lines until a test moves it.
    /// </summary>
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
            // FirstHit gives the hit as a fraction of the line, so this turns it back into a world
            // z: from 0, a fraction of 0.2125 is z 8.5, which is the shop's near face at 9 less
            // the 0.5 margin.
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
        // Tuple equality is exact and covers the distance from the missed look too, so the second
        // load must repeat the first to the last bit.
        Assert.Equal(first, again);

        // a load whose sign was brought over the street before the set was made sees it there
        Assert.True(host.Scenes.LoadNow("Town"));
        // The move has to come before Look, which is what asks for the set. The sign's near face
        // is then at 19.5, so the hit is expected at 19.
        host.Scenes.Active!.Find("/Street/Sign")!.Transform.LocalPosition = new Vector3(0, 0, 20);
        var moved = Look(13);
        Assert.True(moved.Hit);
        Assert.InRange(moved.At, 18.9f, 19.1f);
        // Loading once more must put the sign back at x 30: the move belonged to the previous load
        // and may not leak into whatever is reused.
        Assert.True(host.Scenes.LoadNow("Town"));
        Assert.Equal(first, (Look(0), Look(13)));
    }

    [Fact]
    public async Task A_scene_prepared_in_the_background_is_seen_round_on_its_first_load_as_an_unprepared_first_load_sees_it()
    {
        using var dir = new TempContent();
        dir.Write("build.yaml", "scenes: [Town]\n");
        // a turned block (its shop in world place only through its parent) and a bus whose own pieces are left out
        dir.Write("scenes/Town.yaml", """
            objects:
              - name: Block
                position: [0, 0, 2]
                rotation: [0, 90, 0]
                children:
                  - { name: Shop, position: [-10, 0, 0], components: [ { mesh: { shape: box, size: [2, 6, 4], offset: [0, 3, 0] } } ] }
              - name: Bus
                position: [0, 0, 25]
                components: [ { body: {} }, { mesh: { shape: box, size: [2, 3, 8], offset: [0, 1.5, 0] } } ]
                children:
                  - { name: Roof, components: [ { mesh: { shape: box, size: [2, 1, 8], offset: [0, 3, 0] } } ] }
            """);
        (int, bool, float, bool) FirstLook(ContentProject project)
        {
            var host = new EngineHost(new EngineOptions { BuildList = project.BuildList, Scenes = project.Factory });
            Assert.True(host.Scenes.LoadNow("Town"));
            var set = SightObstacles.Of(host);
            bool shop = set.FirstHit(new Vector3(0, 2, 0), new Vector3(0, 2, 40), 0.5f, out float at);
            // This line crosses the street at z 25, straight through the bus's body and roof, so a
            // hit here would mean the bus counts as its own obstacle.
            bool bus = set.FirstHit(new Vector3(-5, 2, 25), new Vector3(5, 2, 25), 0.5f, out _);
            return (set.Count, shop, at * 40, bus);
        }

        // Each project is opened separately and FirstLook builds its own host, so the unprepared
        // look does not load the scene through the prepared project.
        var plain = FirstLook(ContentProject.Open(dir.Path, typeof(SightObstaclesReuseTests).Assembly));
        var prepared = ContentProject.Open(dir.Path, typeof(SightObstaclesReuseTests).Assembly);
        Assert.Empty(await prepared.PrepareInBackground().WaitAsync(TimeSpan.FromSeconds(30)));

        // The block's 90 degree turn carries the shop's local x of -10 to +10 in z, so it stands
        // at 2 + 10 = 12. Its 2 m width now runs along z, putting the near face at 11 and the hit
        // at 10.5.
        Assert.Equal((1, true, 10.5f, false), (plain.Item1, plain.Item2, MathF.Round(plain.Item3, 1), plain.Item4));
        Assert.Equal(plain, FirstLook(prepared));
    }
}
