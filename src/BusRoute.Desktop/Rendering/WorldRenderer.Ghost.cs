/*
 * Re-poses the live bus's own scene objects at the ghost's transform. DrawGhost, which Draw calls
 * in 3D mode after the glass, works out one matrix and one opacity, and DrawGhostPiece walks the
 * object tree with them. Both use the renderer's shared material, shader and shape meshes.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Visuals;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>The ghost bus: the player's own bus drawn again where the best run was, see-through, last.</summary>
internal sealed unsafe partial class WorldRenderer
{
    /// <summary>How opaque the ghost is at most.</summary>
    private const float GhostAlpha = 0.5f;

    private void DrawGhost(EngineHost host, in Frustum frustum)
    {
        if (host.Replays.Ghost is not { Visible: true } ghost || ghost.Look is not { ActiveInHierarchy: true } look) return;
        // A look matrix with no inverse, such as one scaled to zero, means no ghost this frame.
        if (!Matrix4x4.Invert(look.Transform.LocalToWorld, out var fromLook)) return;
        var toGhost = fromLook * ghost.World;
        // where the two buses overlap (at the start) the ghost fades out rather than tint the player's bus
        float apart = Vector3.Distance(ghost.Pose.Position, look.Transform.Position);
        // Zero up to 3 units apart, 0.25 at 6, and the full 0.5 from 9 on.
        float alpha = GhostAlpha * Math.Clamp((apart - 3f) / 6f, 0f, 1f);
        if (alpha < 0.02f) return;
        // Flushes what is already batched, so it is not drawn under the state set next.
        Rlgl.DrawRenderBatchActive();
        // Pieces are still depth-tested against the town but write no depth, so they cannot hide
        // one another.
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        DrawGhostPiece(look, toGhost, alpha, frustum);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        if (_shader.Valid) _shader.SetUvScale(false, Vector2.One);
    }

    private void DrawGhostPiece(SceneObject o, in Matrix4x4 toGhost, float alpha, in Frustum frustum)
    {
        if (!o.ActiveInHierarchy || o.Destroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer { Destroyed: false } r) continue;
            var m = ShapeGeometry.WorldMatrix(r) * toGhost;
            if (!Visible(frustum, m)) continue;
            var key = InstanceGroups.KeyOf(r, m);
            // Scales the piece's own alpha, so glass stays fainter than bodywork: at 0.5, 255
            // becomes 127.
            var colour = key.Colour with { A = (byte)(key.Colour.A * alpha) };
            SetTexture(ref _material, key.Texture, colour, false);
            if (_shader.Valid) _shader.SetUvScale(false, key.UvScale);
            // System.Numerics keeps translation in the last row, raylib in the last column, hence
            // the transpose.
            Raylib.DrawMesh(ShapeMesh(key.Shape, key.Aspect), _material, Matrix4x4.Transpose(m));
            DrawCalls++;
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) DrawGhostPiece(ch[i].Owner, toGhost, alpha, frustum);
    }
}
