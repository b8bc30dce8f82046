using System.Numerics;
using System.Text.Json;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Traffic;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Menus;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Traffic;

/// <summary>A bus level or a mission driven by the autopilot in the shipped town at a traffic density.</summary>
internal sealed class TownRun
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);
    // the level registers are process-wide: a run sets its own and starts its scene under this lock, then drives alone
    private static readonly object s_boot = new();

    public readonly MemoryLog Log = new();
    public readonly EngineHost Host;
    public readonly Scene Scene;
    public readonly VehicleController Bus;
    public readonly List<string> Events = new();
    private readonly string[]? _kept;

    /// <param name="mission">True for a mission of the mission scene, false for a bus level.</param>
    /// <param name="kept">The trace events to keep (all when null).</param>
    public TownRun(bool mission, int level, TrafficDensity density, int seed = 1, string[]? kept = null)
    {
        var content = s_content.Value;
        _kept = kept;
        Host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore(), Log = Log });
        Host.TownSeed = seed;
        Host.TrafficDensity = density;
        Host.Trace.Recording = true;
        lock (s_boot)
        {
            if (mission) LevelSelection.LevelNo = level;
            else Levelselection.levelnum = level;
            Assert.True(Host.Scenes.LoadNow(mission ? "Final Project" : "Game"), Host.Scenes.LastLoadError);
            Host.Step();
        }
        Scene = Host.Scenes.Active!;
        Bus = Scene.Find("/Bus")!.Require<VehicleController>();
        Bus.Autopilot = true;
        Keep();
    }

    public SceneObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>Frames until the condition holds or the game time runs past the limit.</summary>
    public bool Until(Func<bool> done, double seconds)
    {
        double end = Host.Clock.Time + seconds;
        for (int frames = 0; frames < Stepping.FrameLimit; frames++)
        {
            if (done()) return true;
            if (Host.Clock.Time > end) return false;
            Host.Step();
            Keep();
        }
        return false;
    }

    /// <summary>Where the bus stands and what is near it, for a failure's message.</summary>
    public string Where()
    {
        var p = Bus.Transform.Position;
        var near = Host.Traffic.MovingCarsWithin(new Vector2(p.X, p.Z), 30);
        return $"the bus stands at {p} at {Host.Clock.Time:0.0} s with {Host.Traffic.CarsInUse} cars in town, {near} moving within 30 m, room ahead {Host.Traffic.LastRoom}, blocked {Bus.Owner.GetComponent<Engine.Physics.PhysicsBody>()!.Blocked}\n" + Host.Traffic.Describe(new Vector2(p.X, p.Z), 50);
    }

    private void Keep()
    {
        var lines = Host.Trace.Lines;
        foreach (var line in lines)
        {
            if (_kept is null) { Events.Add(line); continue; }
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            string ev = e.GetProperty("ev").GetString()!;
            if (Array.IndexOf(_kept, ev) < 0) continue;
            // the times may differ; what happened, and in what order, may not
            var sb = new System.Text.StringBuilder(ev);
            foreach (var prop in e.EnumerateObject())
                if (prop.Name is not ("frame" or "t" or "u" or "ev")) sb.Append(' ').Append(prop.Name).Append('=').Append(prop.Value.ToString());
            Events.Add(sb.ToString());
        }
        lines.Clear();
    }
}
