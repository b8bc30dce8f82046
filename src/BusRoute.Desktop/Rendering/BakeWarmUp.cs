using System.Numerics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;

namespace BusRoute.Desktop.Rendering;

/// <summary>Merges a made-up street once on a worker thread while the player is in the menus,
/// so that a level's first bake runs compiled code.</summary>
/// <remarks>Much of the merging is the runtime's generic lists and tables over the game's vertex
/// types, which the shipped build cannot compile ahead: a level's first bake otherwise runs them
/// unoptimised, and took about twice as long as the next one (some 50 to 80 ms more on the loading
/// screen). Nothing of the made-up street is kept, and no graphics call is made.</remarks>
internal static class BakeWarmUp
{
    private static readonly MeshShape[] Shapes = [MeshShape.Box, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Plane];
    private static readonly string?[] Textures = [null, "Facade", "road", "brick", "shop", "roof", "pavement", "grass"];

    /// <summary>Runs the warm-up; a fault is written to the log and the game goes on (only the first bake is slower).</summary>
    public static void Run(ILog log)
    {
        try
        {
            // once is enough: the made-up street calls the hot paths more often than the runtime counts
            // before it optimises them (they are not forced optimised at their first call: that compiling
            // held up the start, where the menu's own small town is baked)
            new StaticBaker().Bake(Street());
        }
        catch (Exception e)
        {
            log.Error($"the renderer's warm-up failed ({e.GetType().Name}: {e.Message}); a level's first bake is slower", e);
        }
    }

    /// <summary>Some 700 static pieces of every shape and texture over a few blocks of ground: more than
    /// the baker merges on one thread, and more groups than the runtime waits for before it optimises.</summary>
    private static Scene Street()
    {
        var scene = new Scene("(warm-up)");
        var town = scene.Add(new SceneObject("Town"));
        for (int b = 0; b < 4; b++)
        {
            var block = town.AddChild(new SceneObject($"Block{b}"));
            for (int i = 0; i < 180; i++)
            {
                var piece = block.AddChild(new SceneObject("Piece") { IsStatic = true });
                piece.Transform.LocalPosition = new Vector3(i % 12 * 11f + b * 150f, 0, i / 12 * 9f);
                piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, 0, 0);
                // every few pieces a long one, whose faces are cut into tiles
                var size = i % 7 == 0 ? new Vector3(3, 0.2f, 60) : new Vector3(2 + i % 3, 3 + i % 5, 2);
                piece.AddComponent(new MeshRenderer
                {
                    Shape = Shapes[i % Shapes.Length],
                    Texture = Textures[(i / Shapes.Length) % Textures.Length],
                    Size = size,
                    Offset = new Vector3(0, size.Y / 2, 0),
                    Color = new Rgba((byte)(i * 7), 120, 200),
                });
            }
        }
        return scene;
    }
}
