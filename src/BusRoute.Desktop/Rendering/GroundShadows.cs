using System.Numerics;
using BusRoute.Engine.Physics;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>Soft dark patches on the ground under the figures and the vehicles, so they stand on the street.</summary>
/// <remarks>Drawn after the ground without writing depth, so patches that overlap blend and never hide each other.</remarks>
internal sealed unsafe class GroundShadows : IDisposable
{
    private readonly Texture2D _round = TextureBank.Upload(ProceduralTextures.Shadow(round: true));
    private readonly Texture2D _box = TextureBank.Upload(ProceduralTextures.Shadow(round: false));
    private readonly InstanceGroup _figures = new(default), _vehicles = new(default);
    private Matrix4x4[] _scratch = new Matrix4x4[64];

    /// <summary>Starts a frame with no patches.</summary>
    public void Reset()
    {
        _figures.Reset();
        _vehicles.Reset();
    }

    /// <summary>A patch a little wider than a figure's body, at its feet.</summary>
    public void AddFigure(in Matrix4x4 body) => _figures.Add(FigureShadow(body));

    /// <summary>A patch the size of a vehicle's collider, turned with it, just above the road.</summary>
    public void AddVehicle(BusRoute.Engine.Scenes.Transform t, BoxCollider box) => _vehicles.Add(VehicleShadow(t, box));

    internal static Matrix4x4 FigureShadow(in Matrix4x4 body)
    {
        float w = Vector3.TransformNormal(Vector3.UnitX, body).Length() * 1.5f;
        float d = Vector3.TransformNormal(Vector3.UnitZ, body).Length() * 1.5f;
        float h = Vector3.TransformNormal(Vector3.UnitY, body).Length();
        var at = body.Translation;
        return Matrix4x4.CreateScale(w, 1, d) * Matrix4x4.CreateTranslation(at.X, at.Y - h / 2 + 0.04f, at.Z);
    }

    internal static Matrix4x4 VehicleShadow(BusRoute.Engine.Scenes.Transform t, BoxCollider box)
    {
        var scale = t.LossyScale * box.Size;
        var centre = Vector3.Transform(box.Center, t.LocalToWorld);
        // the sun stands high to one side, so the patch leans a little away from it
        return Matrix4x4.CreateScale(scale.X * 1.35f, 1, scale.Z * 1.12f) * Matrix4x4.CreateRotationY(t.Yaw)
            * Matrix4x4.CreateTranslation(centre.X - 0.35f, t.Position.Y + 0.05f, centre.Z + 0.3f);
    }

    /// <summary>Draws this frame's patches with a flat plane; sets of at least <paramref name="instanceFrom"/> go in one instanced call.</summary>
    public void Draw(in Frustum frustum, ref Material single, ref Material instanced, Mesh plane, int instanceFrom)
    {
        if (_figures.Count + _vehicles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawSet(_figures, _round, frustum, ref single, ref instanced, plane, instanceFrom);
        DrawSet(_vehicles, _box, frustum, ref single, ref instanced, plane, instanceFrom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawSet(InstanceGroup set, Texture2D texture, in Frustum frustum, ref Material single, ref Material instanced, Mesh plane, int instanceFrom)
    {
        if (set.Count == 0) return;
        if (_scratch.Length < set.Count) _scratch = new Matrix4x4[set.Count * 2];
        int visible = 0;
        for (int i = 0; i < set.Count; i++)
            if (WorldRenderer.Visible(frustum, set.Matrices[i])) _scratch[visible++] = Matrix4x4.Transpose(set.Matrices[i]);
        if (visible == 0) return;
        bool many = visible >= instanceFrom;
        ref var material = ref many ? ref instanced : ref single;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(255, 255, 255, 255);
        if (many) Raylib.DrawMeshInstanced(plane, material, _scratch, visible);
        else for (int i = 0; i < visible; i++) Raylib.DrawMesh(plane, material, _scratch[i]);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_round);
        Raylib.UnloadTexture(_box);
    }
}
