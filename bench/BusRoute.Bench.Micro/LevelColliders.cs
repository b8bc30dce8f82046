using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Menus;

namespace BusRoute.Bench.Micro;

/// <summary>The zones and solid boxes of a real bus level and its route line, copied out of the
/// shipped content into a scene of their own, so the physics step is measured without the scripts.</summary>
internal sealed class LevelColliders
{
    private readonly record struct Box(string Name, string Tag, Vector3 Position, Quaternion Rotation, Vector3 Scale, Vector3 Center, Vector3 Size, bool Trigger);

    private readonly List<Box> _boxes = new();

    public List<Vector3> Route { get; } = new();

    public int Zones { get; private set; }

    public int Solids { get; private set; }

    /// <summary>Loads the bus level scene for a level (0-based) and copies what its physics holds.</summary>
    public static LevelColliders Of(int level)
    {
        var dir = ContentProject.FindContentDir(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException($"no content folder above {AppContext.BaseDirectory}");
        var content = ContentProject.Open(dir, typeof(Levelselection).Assembly);
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory });
        Levelselection.levelnum = level;
        if (!host.Boot("Game")) throw new InvalidOperationException(host.Scenes.LastLoadError);
        // the first frame starts the scripts, which switch the level's content on
        host.Frame(1f / 60f);
        var result = new LevelColliders();
        var scene = host.Scenes.Active!;
        foreach (var c in scene.FindAll<Collider>())
        {
            if (!c.IsLive || !c.Owner.IsStatic || c.AttachedBody is not null) continue;
            var t = c.Owner.Transform;
            result._boxes.Add(new Box(c.Owner.Name, c.Owner.Tag, t.Position, t.Rotation, t.LossyScale, c.Center, c.Size, c.IsTrigger));
            if (c.IsTrigger) result.Zones++; else result.Solids++;
        }
        foreach (var line in scene.FindAll<RouteLine>())
            if (line.IsLive && line.Points.Count > result.Route.Count) { result.Route.Clear(); result.Route.AddRange(line.Points); }
        if (result.Route.Count < 2) throw new InvalidOperationException($"bus level {level + 1} has no live route line");
        return result;
    }

    /// <summary>Adds the copied colliders to a scene as static objects at the root.</summary>
    public void AddTo(Scene scene)
    {
        var level = scene.Add(new SceneObject("Level"));
        foreach (var b in _boxes)
        {
            var o = new SceneObject(b.Name, b.Tag) { IsStatic = true };
            o.Transform.LocalPosition = b.Position;
            o.Transform.LocalRotation = b.Rotation;
            o.Transform.LocalScale = b.Scale;
            if (b.Trigger) o.AddComponent(new TriggerVolume { Center = b.Center, Size = b.Size });
            else o.AddComponent(new BoxCollider { Center = b.Center, Size = b.Size });
            level.AddChild(o);
        }
    }

    /// <summary>Points every <paramref name="spacing"/> metres along the route, with the heading there.</summary>
    public List<(Vector3 Position, float Yaw)> Walk(float spacing)
    {
        var path = new List<(Vector3, float)>();
        for (int i = 0; i + 1 < Route.Count; i++)
        {
            var a = Route[i];
            var d = Route[i + 1] - a;
            float length = new Vector2(d.X, d.Z).Length();
            if (length < 1e-3f) continue;
            float yaw = MathF.Atan2(d.X, d.Z);
            for (float s = 0; s < length; s += spacing) path.Add((a + d * (s / length), yaw));
        }
        return path;
    }
}
