using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Tests.Vehicles;

/// <summary>A running scene with a 12 m bus on a body with its box, driven by a vehicle controller.</summary>
internal sealed class BusRig
{
    public readonly TestWorld World;

    /// <summary>The bus of the scene last built (a reload builds a new one).</summary>
    public SceneObject Bus { get; private set; } = null!;
    public PhysicsBody Body { get; private set; } = null!;
    public VehicleController Car { get; private set; } = null!;

    public BusRig(Action<Scene>? build = null, Vector3 at = default, float yawDegrees = 0, bool boxOnChild = false)
    {
        World = new TestWorld("Town").Scene("Town", s =>
        {
            Bus = new SceneObject("Bus", "Player");
            Body = Bus.AddComponent(new PhysicsBody());
            var box = new BoxCollider { Size = new(2.5f, 3f, 12f), Center = new(0, 1.5f, 0) };
            if (boxOnChild) Bus.AddChild(TestWorld.Obj("Body", box));
            else Bus.AddComponent(box);
            Car = Bus.AddComponent(new VehicleController());
            Body.SetDragWhileAuthoring(0.01f);
            Bus.Transform.LocalPosition = at;
            Bus.Transform.LocalEulerAngles = new(0, yawDegrees, 0);
            s.Add(Bus);
            build?.Invoke(s);
        });
        World.Host.Boot("Town");
        World.Step();
    }

    public EngineHost Host => World.Host;
    public InputState Input => World.Host.Input;
    public Vector3 Position => Bus.Transform.Position;

    /// <summary>Holds keys for some seconds of 60 Hz frames, then lets them go.</summary>
    public void Hold(float seconds, params Key[] keys)
    {
        foreach (var k in keys) Input.SetKey(k, true);
        Run(seconds);
        foreach (var k in keys) Input.SetKey(k, false);
    }

    public void Run(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Runs until a condition holds or the time runs out; returns the seconds it took.</summary>
    public float RunUntil(Func<bool> done, float limit) =>
        Host.StepUntil(done, limit) is int frames ? frames * Stepping.Frame : float.PositiveInfinity;

    public static SceneObject Wall(Scene s, string name, Vector3 at, Vector3 size, float yawDegrees = 0)
    {
        var wall = TestWorld.Obj(name, new BoxCollider { Size = size, Center = new(0, size.Y / 2, 0) });
        wall.IsStatic = true;
        wall.Transform.LocalPosition = at;
        wall.Transform.LocalEulerAngles = new(0, yawDegrees, 0);
        return s.Add(wall);
    }
}
