using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Visuals;
using VCamera = BusRoute.Engine.Visuals.Camera;

namespace BusRoute.Desktop.Rendering;

/// <summary>What the renderer reads of a scene each frame besides its baked town: the moving pieces, the
/// vehicles that lay a shadow, the light and the cameras, each in the scene's order.</summary>
/// <remarks>A level is some ten thousand objects and its shape (what is switched on, what lies under
/// what, which components there are) changes seldom: the scene is walked again only when its shape
/// version moved, and in between the same lists give what a walk would have found.</remarks>
internal sealed class SceneContents
{
    private Scene? _scene;
    private int _shape;

    /// <summary>The live renderers that are not baked, in the order a walk of the scene meets them.</summary>
    public List<MeshRenderer> Moving { get; } = new();

    /// <summary>The objects with a body and a box collider, with that collider.</summary>
    public List<(Transform Transform, BoxCollider Box)> Vehicles { get; } = new();

    /// <summary>The live cameras, in walk order.</summary>
    public List<VCamera> Cameras { get; } = new();

    /// <summary>The last live light of the scene in walk order, or null.</summary>
    public Daylight? Light { get; private set; }

    /// <summary>Whether the scene has any live renderer, baked or not.</summary>
    public bool AnyMesh { get; private set; }

    /// <summary>Walks the scene again if it is another one or its shape changed since the last walk.</summary>
    public void Follow(Scene scene)
    {
        if (scene == _scene && scene.ShapeVersion == _shape) return;
        _scene = scene;
        _shape = scene.ShapeVersion;
        Moving.Clear();
        Vehicles.Clear();
        Cameras.Clear();
        Light = null;
        AnyMesh = false;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    /// <summary>Forgets the scene walked last, so that nothing of it is kept alive.</summary>
    public void Forget()
    {
        _scene = null;
        Moving.Clear();
        Vehicles.Clear();
        Cameras.Clear();
        Light = null;
        AnyMesh = false;
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.Destroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            if (c is MeshRenderer r)
            {
                AnyMesh = true;
                if (!StaticBaker.IsBaked(r)) Moving.Add(r);
            }
            else if (c is PhysicsBody && o.GetComponent<BoxCollider>() is { } box) Vehicles.Add((o.Transform, box));
            else if (c is Daylight d) Light = d;
            else if (c is VCamera cam) Cameras.Add(cam);
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].Owner);
    }
}
