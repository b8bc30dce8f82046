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

    // the scene whose list of switched-on cameras holds this one
    private Scene? _listedIn;

    internal protected override void HandleEnabled()
    {
        ActivationOrder = Owner.Scene?.NextShownOrder() ?? 0;
        List(Owner.Scene);
    }

    internal protected override void HandleDisabled() => List(null);

    internal protected override void HandleDestroyed() => List(null);

    /// <summary>Moves the camera to the list of the scene it now belongs to, if it is on one.</summary>
    internal void Relist(Scene scene)
    {
        if (_listedIn is not null && _listedIn != scene) List(scene);
    }

    private void List(Scene? scene)
    {
        _listedIn?.LiveCameras.Remove(this);
        _listedIn = scene;
        scene?.LiveCameras.Add(this);
    }

    /// <summary>The camera the scene is seen through: the most recently activated live camera.</summary>
    /// <remarks>Read from the scene's list of switched-on cameras, not by walking its objects: the
    /// renderer asks every frame. A scene not yet begun has switched nothing on, and is walked.</remarks>
    public static Camera? Current(Scene? scene)
    {
        if (scene is null) return null;
        Camera? best = null;
        if (scene.Begun)
        {
            var live = scene.LiveCameras;
            for (int i = 0; i < live.Count; i++)
            {
                var c = live[i];
                if (!c.Destroyed && c.IsLive && c.Owner.Scene == scene && (best is null || c.ActivationOrder > best.ActivationOrder)) best = c;
            }
            return best;
        }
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
