using System.Numerics;
using BusRoute.Desktop.Rendering;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Visuals;

namespace BusRoute.Bench;

/// <summary>Where the camera looked and where every moving piece stood, frame by frame, in a headless
/// run of a level with the autopilot; the bare floor loop replays it.</summary>
public sealed class FloorRecording
{
    /// <summary>The camera of one frame.</summary>
    /// <param name="Time">The level's time of day: the light, the lamps and the lit windows drawn.</param>
    public readonly record struct Pose(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far, bool Door, TimeOfDay Time);

    /// <summary>The moving pieces of one frame, grouped as the renderer groups them.</summary>
    public sealed record Pieces(DrawKey Key, Matrix4x4[] Matrices);

    public List<Pose> Poses { get; } = new();
    public List<Pieces[]> Moving { get; } = new();

    /// <summary>The static meshes of the level, baked as the renderer bakes them.</summary>
    public StaticBaker Baker { get; }

    private FloorRecording(StaticBaker baker) => Baker = baker;

    /// <summary>Plays a level headless for the given game time at 60 frames a second and records it.</summary>
    public static FloorRecording Record(HeadlessGame game, int level, double seconds, StaticBaker? baker = null)
    {
        if (!game.StartLevel(level, out var error)) throw new InvalidOperationException(error);
        var rec = new FloorRecording(baker ?? new StaticBaker());
        var scene = game.Host.Scenes.Active!;
        rec.Baker.Bake(scene);
        var groups = new InstanceGroups();
        int frames = (int)Math.Ceiling(seconds * 60);
        for (int f = 0; f < frames; f++)
        {
            game.Host.Frame(HeadlessGame.Frame);
            if (game.Host.Scenes.Active != scene) break;
            var cam = Camera.Current(scene);
            var time = Daylight.Current(scene)?.Time ?? TimeOfDay.Noon;
            rec.Poses.Add(cam is null
                ? new Pose(new Vector3(0, 30, -40), Quaternion.Identity, 50, 0.5f, 1500, false, time)
                : new Pose(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.Near, cam.Far, cam.Owner.Name == DoorView, time));
            groups.Begin();
            Collect(scene, groups);
            var pieces = new List<Pieces>();
            foreach (var g in groups.Groups)
                if (g.Count > 0) pieces.Add(new Pieces(g.Key, g.Matrices[..g.Count]));
            rec.Moving.Add(pieces.ToArray());
        }
        return rec;
    }

    /// <summary>The camera that looks back at the door while a stop holds the bus.</summary>
    public const string DoorView = "DoorView";

    private static void Collect(Scene scene, InstanceGroups groups)
    {
        foreach (var r in scene.FindAll<MeshRenderer>())
            if (r.IsLive && !StaticBaker.IsBaked(r)) groups.Add(r);
    }
}
