using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Bench.Micro;

/// <summary>A town built in code with a level's worth of zones and solid boxes beside a straight
/// road, and a bus driving down it.</summary>
internal static class TownFixture
{
    /// <summary>Length of the road in metres; the bus is put back at the start when it reaches the end.</summary>
    public const float RoadLength = 800f;

    public static EngineHost Host(Action<Scene> build, string name = "Town")
    {
        var factory = new CodeSceneFactory().Add(name, build);
        var host = new EngineHost(new EngineOptions { BuildList = [name], Scenes = factory });
        if (!host.Boot(name)) throw new InvalidOperationException("the bench scene did not load");
        return host;
    }

    /// <summary>Adds zones every <paramref name="zoneSpacing"/> metres on the road and buildings and
    /// kerbs along both sides; returns the number of static colliders.</summary>
    public static int AddStreet(Scene scene, float zoneSpacing = 4f, float buildingSpacing = 6f)
    {
        var level = scene.Add(new SceneObject("Level"));
        int n = 0;
        for (float z = 0; z < RoadLength; z += zoneSpacing)
        {
            var zone = Static($"Zone{n}", new Vector3(0, 0.5f, z), new Vector3(7, 2, 1.5f), trigger: true);
            zone.Tag = n % 10 == 0 ? "STOP4" : "L3";
            level.AddChild(zone);
            n++;
        }
        for (float z = 0; z < RoadLength; z += buildingSpacing)
        {
            level.AddChild(Static($"West{n}", new Vector3(-14, 4, z), new Vector3(8, 8, 5), trigger: false));
            level.AddChild(Static($"East{n}", new Vector3(14, 4, z), new Vector3(8, 8, 5), trigger: false));
            level.AddChild(Static($"Kerb{n}", new Vector3(-6, 0.1f, z), new Vector3(0.3f, 0.2f, buildingSpacing), trigger: false));
            level.AddChild(Static($"Kerb{n}b", new Vector3(6, 0.1f, z), new Vector3(0.3f, 0.2f, buildingSpacing), trigger: false));
            n += 4;
        }
        return n;
    }

    /// <summary>A bus with a body, a solid box and a script that counts its zone events.</summary>
    public static (PhysicsBody Body, ZoneCounter Counter) AddBus(Scene scene, Vector2 velocity)
    {
        var bus = new SceneObject("Bus", "Player");
        bus.Transform.LocalPosition = new Vector3(0, 0, 1);
        var body = bus.AddComponent(new PhysicsBody { Velocity = velocity });
        body.SetDragWhileAuthoring(0.01f);
        bus.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 3f, 11f), Center = new Vector3(0, 1.5f, 0) });
        var counter = bus.AddComponent(new ZoneCounter());
        scene.Add(bus);
        return (body, counter);
    }

    private static SceneObject Static(string name, Vector3 position, Vector3 size, bool trigger)
    {
        var o = new SceneObject(name) { IsStatic = true };
        o.Transform.LocalPosition = position;
        if (trigger) o.AddComponent(new TriggerVolume { Size = size });
        else o.AddComponent(new BoxCollider { Size = size });
        return o;
    }
}

/// <summary>Counts trigger events, so that the dispatch to scripts is part of what is measured.</summary>
internal sealed class ZoneCounter : Script
{
    public int Entered;
    public int Left;

    public override void OnTriggerEnter(Collider other) => Entered++;

    public override void OnTriggerExit(Collider other) => Left++;
}
