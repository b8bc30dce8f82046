using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Visuals;
using BusRoute.Engine.Walkers;

namespace BusRoute.Game.Tests;

/// <summary>Finds what the camera the scene is seen through stands inside: a solid box or a drawn
/// piece that does not move about (vehicles, walking figures and cameras themselves are left out).</summary>
internal sealed class CameraClearance
{
    private sealed class Piece(SceneObject owner, MeshRenderer mesh)
    {
        public readonly SceneObject Owner = owner;
        public readonly MeshRenderer Mesh = mesh;
        public int Version = -1;
        public Matrix4x4 ToLocal;
    }

    private const float Cell = 10f;
    private readonly EngineHost _host;
    private readonly List<Piece> _pieces = new();
    private readonly List<BoxCollider> _solids = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<(BoxCollider Collider, Obb2 Box)> _solidBoxes = new();
    // the pieces by the cells their reach touches where they stand at the start (pieces only turn in place)
    private readonly Dictionary<(int, int), List<Piece>> _cells = new();

    public CameraClearance(EngineHost host)
    {
        _host = host;
        foreach (var root in host.Scenes.Active!.Roots) Collect(root);
        _cameras.AddRange(host.Scenes.Active!.FindAll<Camera>());
        // the town's solids do not move: only those of the level being driven, near the route, count
        foreach (var solid in _solids)
            if (solid.Owner.ActiveInHierarchy) _solidBoxes.Add((solid, solid.WorldBox()));
        foreach (var piece in _pieces)
        {
            var m = piece.Owner.Transform.LocalToWorld;
            var c = Vector3.Transform(piece.Mesh.Offset, m);
            float reach = (piece.Mesh.Size * piece.Owner.Transform.LossyScale).Length() / 2 + 1;
            for (int x = (int)MathF.Floor((c.X - reach) / Cell); x <= (int)MathF.Floor((c.X + reach) / Cell); x++)
                for (int z = (int)MathF.Floor((c.Z - reach) / Cell); z <= (int)MathF.Floor((c.Z + reach) / Cell); z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new();
                    list.Add(piece);
                }
        }
    }

    public int Samples { get; private set; }

    private void Collect(SceneObject o)
    {
        if (o.GetComponent<PhysicsBody>() is not null || o.GetComponent<PathWalker>() is not null || o.GetComponent<Camera>() is not null) return;
        foreach (var c in o.Components)
        {
            if (c is MeshRenderer { Shape: not MeshShape.Plane } m) _pieces.Add(new Piece(o, m));
            if (c is BoxCollider { IsTrigger: false } b && o.IsStatic) _solids.Add(b);
        }
        foreach (var child in o.Transform.Children) Collect(child.Owner);
    }

    /// <summary>What the current camera stands inside, or null when it is clear.</summary>
    public string? Check()
    {
        // the camera the scene is seen through, as the renderer picks it, without walking the scene
        Camera? cam = null;
        foreach (var c in _cameras)
            if (c.IsLive && (cam is null || c.ActivationOrder > cam.ActivationOrder)) cam = c;
        if (cam is null) return null;
        Samples++;
        var p = cam.Owner.Transform.Position;
        if (!_cells.TryGetValue(((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell)), out var near)) near = [];
        foreach (var piece in near)
        {
            if (!piece.Owner.ActiveInHierarchy || piece.Owner.Destroyed) continue;
            var t = piece.Owner.Transform;
            if (t.Version != piece.Version)
            {
                Matrix4x4.Invert(t.LocalToWorld, out piece.ToLocal);
                piece.Version = t.Version;
            }
            var local = Vector3.Transform(p, piece.ToLocal) - piece.Mesh.Offset;
            var half = piece.Mesh.Size / 2;
            if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z)
                return $"{cam.Owner.Path} at {p} is inside the drawn {piece.Mesh.Shape} of {piece.Owner.Path}";
        }
        foreach (var (solid, box) in _solidBoxes)
        {
            if (!solid.Owner.ActiveInHierarchy || solid.Destroyed) continue;
            var d = new Vector2(p.X, p.Z) - box.Center;
            if (MathF.Abs(Vector2.Dot(d, box.AxisX)) < box.Half.X && MathF.Abs(Vector2.Dot(d, box.AxisZ)) < box.Half.Y && p.Y > box.MinY && p.Y < box.MaxY)
                return $"{cam.Owner.Path} at {p} is inside the solid box of {solid.Owner.Path}";
        }
        return null;
    }
}
