using System.Numerics;
using System.Reflection;
using BusRoute.Engine;
using BusRoute.Engine.Animation;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;
using BusRoute.Engine.Walkers;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

/// <summary>Every test that starts a mission scene reads the process-wide level register.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MissionRegister
{
    public const string Name = "mission level register";
}

/// <summary>An engine on a virtual clock of 60 frames a second, with the game's build list.</summary>
internal sealed class MissionWorld
{
    public const float Frame = Stepping.Frame;
    public readonly CodeSceneFactory Factory = new();
    public readonly MemoryLog Log = new();
    public readonly MemorySettingsStore Store = new();
    public readonly EngineHost Host;

    public MissionWorld()
    {
        Host = new EngineHost(new EngineOptions
        {
            BuildList = ["Mainmenue", "Levelselection", "Game", "MainMenu", "LevelSelection", "Final Project"],
            Scenes = Factory,
            Log = Log,
            Settings = Store,
        });
        Host.Trace.Recording = true;
        foreach (var name in Host.Scenes.BuildList) Factory.Add(name, _ => { });
    }

    public Scene Active => Host.Scenes.Active!;

    public double Time => Host.Clock.Time;

    /// <summary>Starts a scene and runs its first frame.</summary>
    public MissionWorld Start(string name, Action<Scene> build)
    {
        Factory.Add(name, build);
        Assert.True(Host.Boot(name), Host.Scenes.LastLoadError);
        Step();
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until game time has passed t (the frame that reaches it included).</summary>
    public void StepUntil(double t) => Host.StepUntil(t);

    /// <summary>How many times the trace saw the object's drag set to a value.</summary>
    public int DragWrites(SceneObject o, float value)
    {
        int n = 0;
        foreach (var e in Host.Trace.Parsed())
            if (e.GetProperty("ev").GetString() == "drag" && e.GetProperty("path").GetString() == o.Path
                && Math.Abs(e.GetProperty("value").GetDouble() - value) < 1e-4) n++;
        return n;
    }

    /// <summary>A place no vehicle of a test reaches.</summary>
    public static readonly Vector3 FarAway = new(500, 0, 500);

    public static SceneObject Obj(string name, string tag = "Untagged", params Component[] components)
    {
        var o = new SceneObject(name, tag);
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    /// <summary>Fills every object and animator field of a script with an inactive object named
    /// after the field, under the given root, so a test can see exactly what was switched. Each
    /// object carries an idle animator, as the door and the barriers do.</summary>
    public static SceneObject WireFields(Script script, SceneObject root)
    {
        foreach (var f in script.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            bool animator = f.FieldType == typeof(Animator);
            if (!animator && f.FieldType != typeof(SceneObject)) continue;
            var a = new Animator();
            a.SetEnabledWhileAuthoring(false);
            var o = root.AddChild(Obj(f.Name, "Untagged", a));
            o.SetActiveWhileAuthoring(animator);
            f.SetValue(script, animator ? a : o);
        }
        return root;
    }
}

/// <summary>A mission scene in code: the manager with its panels, and the vehicle with its fields.</summary>
internal sealed class MissionScene
{
    public readonly Gamemanager Game = new();
    public readonly Player Player = new();
    public readonly PhysicsBody Body = new();
    public readonly VehicleController Controller = new();
    public readonly TextLabel Timer = new();
    public readonly SceneObject Bus;
    public readonly SceneObject GameRoot;
    public readonly SceneObject PlayerRoot;

    public MissionScene(float[] levelTimes, int levels = 3)
    {
        GameRoot = MissionWorld.WireFields(Game, new SceneObject("Panels"));
        Game.levelTime = levelTimes;
        Game.level = new SceneObject[levels];
        Game.InsPanel = new SceneObject[levels];
        for (int i = 0; i < levels; i++)
        {
            Game.level[i] = GameRoot.AddChild(new SceneObject("Level" + (i + 1)));
            Game.InsPanel[i] = GameRoot.AddChild(new SceneObject("InsPanel" + (i + 1)));
            Game.InsPanel[i]!.SetActiveWhileAuthoring(false);
        }
        Game.timer = GameRoot.AddChild(MissionWorld.Obj("timer", "Untagged", Timer)).Require<TextLabel>();
        GameRoot.AddComponent(Game);

        PlayerRoot = MissionWorld.WireFields(Player, new SceneObject("VehicleParts"));
        Player.game = Game;
        Body.SetDragWhileAuthoring(0.05f);
        Bus = MissionWorld.Obj("Bus", "Player", Body, new BoxCollider { Size = new(2.5f, 3, 10) }, Controller, Player);
    }

    /// <summary>A pickup point with its marker child and the given number of passengers.</summary>
    public Checkpoint AddPickupPoint(Scene scene, int passengers)
    {
        var point = new Checkpoint();
        var root = new SceneObject("PickupPoint");
        root.Transform.LocalPosition = MissionWorld.FarAway;
        root.AddChild(new SceneObject("Marker"));
        MissionWorld.WireFields(point, root);
        root.AddComponent(new TriggerVolume { Size = new(6, 3, 6) });
        point.door = Player.door;
        point.passenger = new SceneObject[passengers];
        for (int i = 0; i < passengers; i++)
            point.passenger[i] = root.AddChild(MissionWorld.Obj("Passenger" + (i + 1), "Person", new PathWalker(), new Animator()));
        root.AddComponent(point);
        scene.Add(root);
        Player.pickpoint = root;
        return point;
    }

    public void Build(Scene scene)
    {
        scene.Add(GameRoot);
        scene.Add(PlayerRoot);
        scene.Add(Bus);
    }

    /// <summary>A zone with a tag, added to the running scene away from the vehicle, so that only
    /// the test decides when the vehicle enters it.</summary>
    public static TriggerVolume Zone(Scene scene, string tag, params Component[] extra)
    {
        var volume = new TriggerVolume();
        var o = MissionWorld.Obj("Zone-" + tag, tag, volume);
        o.Transform.LocalPosition = MissionWorld.FarAway;
        foreach (var c in extra) o.AddComponent(c);
        scene.Add(o);
        return volume;
    }

    public SceneObject Field(string name) => GameRoot.FindChild(name) ?? PlayerRoot.FindChild(name)
        ?? throw new InvalidOperationException("no field object " + name);
}
