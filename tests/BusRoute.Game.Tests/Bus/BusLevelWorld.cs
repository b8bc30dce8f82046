using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BusRoute.Engine;
using BusRoute.Engine.Animation;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Bus;
using BusRoute.Game.Menus;
using BusLevel = BusRoute.Game.Bus.Game;

namespace BusRoute.Game.Tests.Bus;

/// <summary>A bus level built in code on a virtual clock of 60 frames a second: the controller,
/// the bus with its door and figures, ten small levels, the panels and the stops' passengers.</summary>
internal sealed class BusLevelWorld
{
    public const float Frame = Stepping.Frame;
    public static readonly string[] BuildList = ["Mainmenue", "Levelselection", "Game"];

    public readonly MemorySettingsStore Store = new();
    public readonly MemoryLog Log = new();
    public readonly EngineHost Host;
    private readonly Action<BusLevelWorld>? _author;
    private int _zones;

    // the objects of the scene last built; a reload builds them afresh
    public BusLevel Game = null!;
    public player Player = null!;
    public SceneObject Bus = null!;
    public PhysicsBody Body = null!;
    public Animator Door = null!;

    /// <summary>Builds the level scene and starts it at the given level register.</summary>
    public BusLevelWorld(int level = 0, Action<BusLevelWorld>? author = null)
    {
        _author = author;
        var factory = new CodeSceneFactory().Add("Game", Build).Add("Mainmenue", _ => { });
        Host = new EngineHost(new EngineOptions { BuildList = BuildList, Scenes = factory, Log = Log, Settings = Store });
        Host.Trace.Recording = true;
        Levelselection.levelnum = level;
        Host.Boot("Game");
        Step();
    }

    public Scene Active => Host.Scenes.Active!;

    public SceneObject Obj(string path) => Active.Find(path) ?? throw new InvalidOperationException("no object " + path);

    public bool On(string path) => Obj(path).ActiveInHierarchy;

    public double Now => Host.Clock.Time;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until game time has reached t.</summary>
    public void StepUntil(double t) => Host.StepUntil(t);

    /// <summary>Steps frames of real time; at time scale 0 game time stands still.</summary>
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Places a zone with a tag somewhere on its own, away from everything else.</summary>
    public SceneObject Zone(string tag)
    {
        var zone = new SceneObject("Zone" + _zones, tag) { IsStatic = true };
        zone.Transform.Position = new Vector3(5000 + 40 * _zones++, 0, 0);
        zone.AddComponent(new TriggerVolume { Size = new Vector3(4, 4, 4) });
        return Active.Add(zone);
    }

    /// <summary>Drives the bus onto the zone; returns the game time at which it entered.</summary>
    public double Enter(SceneObject zone)
    {
        var entries = Bus.Require<EntryClock>().Entries;
        int before = entries.Count;
        Bus.Transform.Position = zone.Transform.Position;
        for (int i = 0; i < 5 && entries.Count == before; i++) Step();
        Assert.True(entries.Count > before && entries[^1].Zone == zone, "the bus did not enter " + zone.Path);
        return entries[^1].T;
    }

    /// <summary>Drives the bus out of every zone.</summary>
    public void Leave()
    {
        Bus.Transform.Position = new Vector3(-500, 0, -500);
        Step(3);
    }

    /// <summary>A mark in the trace; <see cref="Since"/> lists what happened after it.</summary>
    public int Mark() => Host.Trace.Lines.Count;

    /// <summary>What the scene did since the mark, as (game time, readable event).</summary>
    public List<(double T, string What)> Since(int mark)
    {
        var list = new List<(double, string)>();
        for (int i = mark; i < Host.Trace.Lines.Count; i++)
        {
            var e = JsonDocument.Parse(Host.Trace.Lines[i]).RootElement;
            if (Describe(e) is { } what) list.Add((e.GetProperty("t").GetDouble(), what));
        }
        return list;
    }

    /// <summary>Asserts the events since the mark, each at its nominal time after t0 (within a frame).</summary>
    public void AssertTimeline(int mark, double t0, params (double At, string What)[] expected)
    {
        var actual = Since(mark);
        Assert.Equal(expected.Select(e => e.What), actual.Select(a => a.What));
        for (int i = 0; i < expected.Length; i++)
            Assert.True(actual[i].T - t0 >= expected[i].At - 1e-3 && actual[i].T - t0 <= expected[i].At + Frame + 1e-3,
                $"{expected[i].What} at {actual[i].T - t0:0.000} s, expected {expected[i].At} s");
    }

    private static string? Describe(JsonElement e)
    {
        string S(string name) => e.GetProperty(name).ToString();
        string OnOff(string name) => e.GetProperty(name).GetBoolean() ? "on" : "off";
        return e.GetProperty("ev").GetString() switch
        {
            "active" => $"{S("path")} {OnOff("value")}",
            "drag" => $"drag {e.GetProperty("value").GetDouble().ToString(CultureInfo.InvariantCulture)}",
            "kinematic" => $"kinematic {OnOff("value")}",
            "animator" => $"{S("path")} animator {OnOff("enabled")}",
            "param" => $"{S("path")} {S("name")} {OnOff("value")}",
            "timescale" => $"timescale {S("value")}",
            "setting" => $"{S("key")}={S("value")}",
            _ => null,
        };
    }

    private void Build(Scene scene)
    {
        var controller = scene.Add(new SceneObject("Controller"));
        Game = controller.AddComponent(new BusLevel());

        Bus = new SceneObject("Bus", "Player");
        Bus.Transform.Position = new Vector3(-500, 0, -500);
        Body = Bus.AddComponent(new PhysicsBody());
        Bus.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 3, 10) });
        Bus.AddComponent(new VehicleController());
        Player = Bus.AddComponent(new player());
        Bus.AddComponent(new EntryClock());
        var door = Bus.AddChild(new SceneObject("Door"));
        Door = door.AddComponent(new Animator());
        Door.SetEnabledWhileAuthoring(false);
        scene.Add(Bus);

        var ui = scene.Add(new SceneObject("Ui"));
        var label = ui.AddChild(new SceneObject("Level")).AddComponent(new TextLabel());
        SceneObject Hidden(SceneObject parent, string name)
        {
            var o = parent.AddChild(new SceneObject(name));
            o.SetActiveWhileAuthoring(false);
            return o;
        }
        var panels = new[] { Hidden(ui, "Result"), Hidden(ui, "Fail"), Hidden(ui, "Pause") };
        var adsLoading = Hidden(ui, "AdsLoading");
        var fade = Hidden(ui, "Fade");
        var sounds = scene.Add(new SceneObject("Sounds"));
        var horn = Hidden(sounds, "Horn");
        var engine = Hidden(sounds, "Engine");

        var levels = scene.Add(new SceneObject("Levels"));
        var roots = new SceneObject[10];
        var starts = new SceneObject[10];
        for (int n = 0; n < 10; n++)
        {
            roots[n] = Hidden(levels, "Level" + (n + 1));
            starts[n] = roots[n].AddChild(new SceneObject("Start"));
            starts[n].Transform.Position = new Vector3(1000 * n, 0, 20);
            starts[n].Transform.Rotation = Transform.FromEuler(new Vector3(0, 10 * n, 0));
        }

        var stops = scene.Add(new SceneObject("Stops"));
        var dp = new SceneObject[14];
        for (int k = 0; k < 14; k++) dp[k] = stops.AddChild(new SceneObject("DP" + k));
        var people = new SceneObject[56];
        for (int i = 0; i < 56; i++) people[i] = Hidden(stops, "People" + i);
        var seated = new SceneObject[4];
        var exit = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            seated[i] = Bus.AddChild(new SceneObject("BP" + i));
            exit[i] = Hidden(Bus, "ExitP" + i);
        }

        Game.Position = starts;
        Game.Levels = roots;
        Game.Panel = panels;
        Game.player = [Bus];
        Game.ENGINESOUND = [engine];
        Game.HORNA = [horn];
        Game.Levelnumm = label;
        Game.adsloading = adsLoading;

        Player.door = Door;
        Player.peoples = people;
        Player.BP = seated;
        Player.DP = dp;
        Player.ExitP = exit;
        Player.fade = fade;
        Player.buss = Game;

        _author?.Invoke(this);
    }

    /// <summary>Notes, on the bus, the game time of every zone it enters.</summary>
    private sealed class EntryClock : Script
    {
        public readonly List<(double T, SceneObject Zone)> Entries = new();
        public override void OnTriggerEnter(Collider other) => Entries.Add((Host.Clock.Time, other.Owner));
    }
}
