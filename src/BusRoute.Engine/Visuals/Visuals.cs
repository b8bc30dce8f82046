using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Visuals;

/// <summary>The primitive shapes the renderer draws.</summary>
public enum MeshShape { Box, Cylinder, Sphere, Capsule, Plane }

/// <summary>A primitive shape drawn in its object's world transform, sized by the object's scale.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Name of a procedural texture (road, facade, grass, pavement, ...), or null for plain colour.</summary>
    public string? Texture { get; set; }
    /// <summary>Texture repeats per unit of size (for roads and facades).</summary>
    [NotNegative]
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Offset { get; set; }
    /// <summary>Size of the shape in the object's local space, before the object's scale.</summary>
    [NotNegative]
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A viewpoint. The renderer draws through the most recently activated camera that is active.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 600f;

    /// <summary>Increases each time a camera of the scene becomes active; the highest live one is the view.</summary>
    public long ActivationOrder { get; private set; }

    internal protected override void HandleEnabled() => ActivationOrder = Owner.Scene?.NextShownOrder() ?? 0;

    /// <summary>The camera the scene is seen through: the most recently activated live camera.</summary>
    public static Camera? Current(Scene? scene)
    {
        if (scene is null) return null;
        Camera? best = null;
        // walked without an enumerator: the renderer asks every frame
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) best = Newest(roots[i], best);
        return best;
    }

    private static Camera? Newest(SceneObject o, Camera? best)
    {
        // nothing under an inactive object is live
        if (!o.ActiveInHierarchy) return best;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Camera c && !c.Destroyed && c.IsLive && (best is null || c.ActivationOrder > best.ActivationOrder)) best = c;
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) best = Newest(ch[i].Owner, best);
        return best;
    }
}
