using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Game.City;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Bus;

/// <summary>The town is closed: hedges, buildings and barriers keep a bus driven anyhow on its streets.</summary>
[Collection("Level registers")]
public class TownEdgeTests
{
    // the longest frame the engine takes whole: five fixed steps of physics a frame
    private const float Frame = 0.1f;

    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    private static readonly Key[] Driving = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Space];

    [Fact]
    public void Ten_minutes_of_random_driving_keys_in_each_level_never_take_the_bus_far_from_a_road()
    {
        // the ten levels drive side by side, each on its own engine; only loading a level reads the shared level register
        var found = new string?[10];
        Parallel.For(0, 10, level => found[level] = DriveAtRandom(level, seed: 1000 + level, seconds: 600));
        Assert.Empty(found.OfType<string>());
    }

    private static readonly object s_loading = new();

    /// <summary>Holds random handfuls of driving keys for the given game time, starting the level again
    /// whenever a panel stops it; returns what went wrong, or null when the bus kept near a road.</summary>
    private static string? DriveAtRandom(int level, int seed, double seconds)
    {
        var content = s_content.Value;
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore(), Log = new MemoryLog() });
        var random = new Random(seed);
        double driven = 0, farthest = 0, releaseAt = 0;
        Vector3 worst = default;
        int starts = 0;
        Scene? scene = null;
        SceneObject bus = null!;
        StreetMap map = null!;
        while (driven < seconds)
        {
            if (scene is null || host.Clock.TimeScale == 0)
            {
                // a wrong turn or the route's end: start the level again, as Retry does
                lock (s_loading)
                {
                    Levelselection.levelnum = level;
                    if (!host.Scenes.LoadNow("Game")) return host.Scenes.LastLoadError;
                    host.Frame(Frame);
                }
                scene = host.Scenes.Active!;
                bus = scene.Find("/Bus")!;
                map = scene.Find($"/Levels/Level{level + 1}/Route")!.Require<StreetMap>();
                starts++;
            }
            if (driven >= releaseAt)
            {
                // a new handful of keys, held for a while; the throttle most often, as a player would
                foreach (var k in Driving) host.Input.SetKey(k, false);
                foreach (var k in Driving) if (random.NextDouble() < (k == Key.Up ? 0.6 : 0.25)) host.Input.SetKey(k, true);
                releaseAt = driven + 0.2 + random.NextDouble() * 2.5;
            }
            host.Frame(Frame);
            driven += Frame;
            var p = bus.Transform.Position;
            double d = map.DistanceToRoad(new Vector2(p.X, p.Z));
            if (d > farthest) { farthest = d; worst = p; }
        }
        return farthest <= 15 ? null : $"level {level + 1}: the bus got {farthest:0.0} m from the nearest road, at {worst} ({starts} starts)";
    }
}
