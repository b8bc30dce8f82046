using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Traffic;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Menus;
using BusRoute.Game.Mission;
using BusRoute.Game.People;

namespace BusRoute.Game.Tests.People;

/// <summary>A shipped bus level or mission with the town at a density and a seed, headless on the virtual clock.</summary>
internal sealed class TownRun
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    public readonly EngineHost Host;
    public readonly Scene Scene;
    public readonly SceneObject Bus;
    public readonly Crowd Crowd;

    private TownRun(string scene, TrafficDensity density, int seed, bool trace)
    {
        var content = s_content.Value;
        Host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore(), Log = new MemoryLog() });
        Host.TownSeed = seed;
        Host.TrafficDensity = density;
        Host.Trace.Recording = trace;
        Assert.True(Host.Boot(scene), Host.Scenes.LastLoadError);
        Host.Step();
        Scene = Host.Scenes.Active!;
        Bus = Scene.Find("/Bus")!;
        Crowd = Scene.FindAll<Crowd>().Single();
    }

    /// <summary>Bus level <paramref name="level"/> (0 to 9).</summary>
    public static TownRun Level(int level, TrafficDensity density = TrafficDensity.Normal, int seed = 1, bool trace = false)
    {
        Levelselection.levelnum = level;
        return new TownRun("Game", density, seed, trace);
    }

    /// <summary>Mission <paramref name="level"/> (0 to 4).</summary>
    public static TownRun Mission(int level, TrafficDensity density = TrafficDensity.Normal, int seed = 1, bool trace = false)
    {
        LevelSelection.LevelNo = level;
        return new TownRun("Final Project", density, seed, trace);
    }

    public VehicleController Car => Bus.Require<VehicleController>();

    public IReadOnlyList<Pedestrian> People => Crowd.People;

    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>Stands the bus on the level's longest pavement, along it, 30 m short of its middle: the
    /// pavement's index, the pavement, and how far along it the bus stands.</summary>
    public (int Index, Walkway Way, float At) BusOnLongestPavement()
    {
        var ways = Crowd.Streets!.Ways;
        int index = Enumerable.Range(0, ways.Length).OrderByDescending(i => ways[i].Length).First();
        var w = ways[index];
        float at = w.Length / 2 - 30;
        var start = w.At(at, w.Width / 2);
        var along = w.Along(at);
        Bus.Transform.Position = new Vector3(start.X, w.Height, start.Y);
        Bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Y));
        return (index, w, at);
    }

    /// <summary>Where a pedestrian stands on the ground plane.</summary>
    public static Vector2 At(Pedestrian p)
    {
        var q = p.Figure.Transform.Position;
        return new Vector2(q.X, q.Z);
    }
}
