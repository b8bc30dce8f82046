using BusRoute.Engine.Visuals;

namespace BusRoute.Game.Look;

/// <summary>Shows the active level's route number and destination on the bus's displays: the front one
/// over the windscreen, the side one by the door and the one at the back.</summary>
/// <remarks>The renderer paints a display from its texture name (<c>sign:</c> and the text); the names are
/// made once per level, so a frame allocates nothing.</remarks>
public sealed class DestinationSign : Script
{
    /// <summary>The front display: number and destination.</summary>
    public MeshRenderer? front;

    /// <summary>The display beside the door: number and destination.</summary>
    public MeshRenderer? side;

    /// <summary>The rear display: number and destination, smaller.</summary>
    public MeshRenderer? rear;

    /// <summary>What the displays show when no level says otherwise.</summary>
    public const string NotInService = "Not in service";

    // looked for again a few times a second while none is active (a mission waits for its briefing)
    private const int LookEvery = 15;
    private RouteSign? _shown;
    private int _wait;

    public override void Start() => Show(null);

    public override void Update()
    {
        if (_shown is { } s && s.Owner.ActiveInHierarchy && !s.Destroyed) return;
        if (--_wait > 0) return;
        _wait = LookEvery;
        var found = Find(Owner.Scene);
        if (found != _shown) Show(found);
    }

    private void Show(RouteSign? sign)
    {
        _shown = sign;
        string full = sign is null ? NotInService : $"{sign.Number}  {sign.Destination}";
        if (front is not null) front.Texture = "sign:" + full;
        if (side is not null) side.Texture = "sign:" + full;
        if (rear is not null) rear.Texture = front?.Texture ?? "sign:" + full;
    }

    private static RouteSign? Find(Scene? scene)
    {
        if (scene is null) return null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (Find(roots[i], 0) is { } s) return s;
        return null;
    }

    // a level's sign sits on its root (/Levels/Level3): the town below is not searched
    private const int Depth = 2;

    private static RouteSign? Find(SceneObject o, int depth)
    {
        if (!o.ActiveInHierarchy) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RouteSign s && !s.Destroyed) return s;
        if (depth == Depth) return null;
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
            if (Find(ch[i].Owner, depth + 1) is { } s) return s;
        return null;
    }
}
