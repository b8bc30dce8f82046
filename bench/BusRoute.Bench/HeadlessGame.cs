using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Core;
using BusRoute.Game.Menus;

namespace BusRoute.Bench;

/// <summary>The game without a window on the engine's virtual clock, as the headless runs play it.</summary>
public sealed class HeadlessGame
{
    /// <summary>One frame at 60 frames a second, the rate the window runs at.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>The bus level scene.</summary>
    public const string LevelScene = "Game";

    /// <summary>The number of bus levels.</summary>
    public const int Levels = 10;

    public HeadlessGame(ContentProject content, BusRoute.Engine.Traffic.TrafficDensity traffic = BusRoute.Engine.Traffic.TrafficDensity.Off)
    {
        Content = content;
        Host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = Store });
        Host.TrafficDensity = traffic;
        // as the game loads its scenes
        Host.Scenes.LoadsWithoutCollecting = true;
    }

    public ContentProject Content { get; }
    public EngineHost Host { get; }
    public MemorySettingsStore Store { get; } = new();

    public static ContentProject OpenContent(string dir) => ContentProject.Open(dir, typeof(Levelselection).Assembly);

    /// <summary>Loads the bus level scene for a level (0-based) with its progress cleared and the autopilot on.</summary>
    public bool StartLevel(int level, out string? error)
    {
        Levelselection.levelnum = level;
        Store.Values.Remove(SettingsKeys.Level(level));
        if (!Host.Scenes.LoadNow(LevelScene)) { error = Host.Scenes.LastLoadError ?? "the level did not load"; return false; }
        // the first frame starts the scripts, which place the bus and switch the level's content on
        Host.Frame(Frame);
        int cars = 0;
        foreach (var car in Host.Scenes.Active!.FindAll<VehicleController>())
            if (car.IsLive) { car.Autopilot = true; cars++; }
        error = cars == 0 ? "the level has no live vehicle controller" : null;
        return cars > 0;
    }

    /// <summary>True once the level's progress has been stored, which completing it does.</summary>
    public bool Completed(int level) => Store.GetInt(SettingsKeys.Level(level)) == 1;

    /// <summary>Steps frames until the level is complete or the game time limit passes; false on the limit.</summary>
    public bool PlayToEnd(int level, double gameSecondsLimit)
    {
        double until = Host.Clock.Time + gameSecondsLimit;
        while (!Completed(level))
        {
            if (Host.Clock.Time > until) return false;
            Host.Frame(Frame);
        }
        return true;
    }

    /// <summary>How much there is in the active scene: objects and static colliders (to find the busiest level).</summary>
    public int Weight()
    {
        int objects = 0;
        foreach (var _ in Host.Scenes.Active!.AllObjects()) objects++;
        return objects + Host.Physics.StaticCount;
    }
}
