using BusRoute.Engine.Visuals;

namespace BusRoute.Game.Look;

/// <summary>A set of lamps drawn as meshes (every mesh on an object and its children), switched by
/// recolouring them: lit they take their lit colours, dark their authored colours.</summary>
/// <remarks>The meshes carry the renderer's shining <c>light</c> texture, so a lit colour glows in any
/// light; a dark lamp keeps its dim authored colour. Gathered once, switched without allocating.</remarks>
internal sealed class Lamps
{
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<Rgba> _dark = new();
    private readonly Rgba _lit;
    private float _shown = -1;

    public Lamps(SceneObject? root, Rgba lit)
    {
        _lit = lit;
        if (root is not null) Gather(root);
    }

    /// <summary>How many meshes the lamps have.</summary>
    public int Count => _meshes.Count;

    /// <summary>Lights them fully (1), partly (a tail lamp at night), or puts them out (0).</summary>
    public void Set(float level)
    {
        if (level == _shown) return;
        _shown = level;
        for (int i = 0; i < _meshes.Count; i++) _meshes[i].Color = Mix(_dark[i], _lit, level);
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);

    private void Gather(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is MeshRenderer m) { _meshes.Add(m); _dark.Add(m.Color); }
        foreach (var child in o.Transform.Children) Gather(child.Owner);
    }
}
