using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Vehicles;
using BusRoute.Engine.Visuals;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Bus;

/// <summary>The shipped bus level scene at one level, headless on a virtual clock of 60 frames a second.</summary>
internal sealed class ShippedLevel
{
    public const float Frame = Stepping.Frame;

    /// <summary>The ten bus levels, 0 to 9, for a test that runs on each.</summary>
    public static TheoryData<int> AllLevels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    public readonly MemoryLog Log = new();
    public readonly EngineHost Host;
    public readonly Scene Scene;
    public readonly SceneObject Bus;
    public readonly VehicleController Car;
    public readonly PhysicsBody Body;
    public readonly int Level;

    public ShippedLevel(int level)
    {
        var content = s_content.Value;
        Host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore(), Log = Log });
        Levelselection.levelnum = Level = level;
        Assert.True(Host.Scenes.LoadNow("Game"), Host.Scenes.LastLoadError);
        Host.Step();
        Scene = Host.Scenes.Active!;
        Bus = Scene.Find("/Bus")!;
        Car = Bus.Require<VehicleController>();
        Body = Bus.Require<PhysicsBody>();
    }

    public SceneObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException("no " + path);

    public bool On(string path) => Find(path).ActiveInHierarchy;

    public RouteLine Route => Find($"/Levels/Level{Level + 1}/Route").Require<RouteLine>();

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>The kerbs, pavements and pavement corners of the level's streets, as boxes in the ground plane.</summary>
    public List<(string Name, Obb2 Box)> Pavements()
    {
        var found = new List<(string, Obb2)>();
        Collect(Find($"/Levels/Level{Level + 1}/Route/Road"), found);
        return found;

        static void Collect(SceneObject o, List<(string, Obb2)> into)
        {
            if (o.Name.StartsWith("Kerb") || o.Name.StartsWith("Pavement") || o.Name.StartsWith("Corner"))
                foreach (var c in o.Components)
                    if (c is MeshRenderer m) into.Add((o.Path, Box(o, m)));
            foreach (var child in o.Transform.Children) Collect(child.Owner, into);
        }
    }

    /// <summary>A drawn shape's box in the world, from its object's transform (the shapes are only turned about Y).</summary>
    public static Obb2 Box(SceneObject o, MeshRenderer m)
    {
        var t = o.Transform;
        var scale = t.LossyScale;
        var centre = Vector3.Transform(m.Offset, t.LocalToWorld);
        var size = m.Size * scale;
        return new Obb2(new Vector2(centre.X, centre.Z), new Vector2(size.X, size.Z) / 2, t.Yaw, centre.Y - size.Y / 2, centre.Y + size.Y / 2);
    }

    /// <summary>Where the bus's four tyres touch the road.</summary>
    public void Tyres(Span<Vector2> into)
    {
        var m = Bus.Transform.LocalToWorld;
        ReadOnlySpan<Vector3> local = [new(1.1f, 0, 3.0f), new(-1.1f, 0, 3.0f), new(1.1f, 0, -2.8f), new(-1.1f, 0, -2.8f)];
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(local[i], m);
            into[i] = new Vector2(p.X, p.Z);
        }
    }

    public static bool Inside(in Obb2 box, Vector2 p)
    {
        var d = p - box.Center;
        return MathF.Abs(Vector2.Dot(d, box.AxisX)) < box.Half.X && MathF.Abs(Vector2.Dot(d, box.AxisZ)) < box.Half.Y;
    }
}
