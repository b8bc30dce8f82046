using BusRoute.Engine;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;

namespace BusRoute.Engine.Tests;

/// <summary>An engine on a virtual clock of 60 frames a second with scenes built in code.</summary>
internal sealed class TestWorld
{
    public const float Frame = Stepping.Frame;
    public readonly CodeSceneFactory Factory = new();
    public readonly MemoryLog Log = new();
    public readonly MemorySettingsStore Store = new();
    public readonly EngineHost Host;

    public TestWorld(params string[] buildList)
    {
        Host = new EngineHost(new EngineOptions { BuildList = buildList, Scenes = Factory, Log = Log, Settings = Store });
        Host.Trace.Recording = true;
    }

    public TestWorld Scene(string name, Action<Scene> build) { Factory.Add(name, build); return this; }

    public Scene Active => Host.Scenes.Active!;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until game time reaches t (inclusive of the frame that reaches it).</summary>
    public void StepUntil(double t) => Host.StepUntil(t);

    public static SceneObject Obj(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (var c in components) o.AddComponent(c);
        return o;
    }
}

/// <summary>A script that writes what happens to it into a shared list.</summary>
internal sealed class Recorder : Script
{
    public List<string> Log = new();
    public string Id = "";
    public override void Start() => Log.Add(Id + ":start");
    public override void Update() => Log.Add(Id + ":update");
    public override void OnEnable() => Log.Add(Id + ":enable");
    public override void OnDisable() => Log.Add(Id + ":disable");
    public override void OnTriggerEnter(Physics.Collider other) => Log.Add(Id + ":enter:" + other.Owner.Name);
    public override void OnTriggerExit(Physics.Collider other) => Log.Add(Id + ":exit:" + other.Owner.Name);
}
