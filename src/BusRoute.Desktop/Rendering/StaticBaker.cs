using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Visuals;

namespace BusRoute.Desktop.Rendering;

/// <summary>The static meshes of a scene merged into a few big meshes per texture.</summary>
/// <remarks>
/// Pieces are grouped by texture, by the object two levels below the scene root (a level, a
/// block) and by a square cell of ground, so switching a level on or off rebuilds only that
/// level's meshes and the renderer skips the cells out of view. Each frame
/// <see cref="Refresh"/> compares every member's live flag and transform version with the
/// ones baked; a group that changed is rebuilt, so a static object that is switched off,
/// destroyed or moved still shows correctly.
/// </remarks>
public sealed class StaticBaker
{
    /// <summary>Most vertices in one baked piece, so each stays a size the driver handles well.</summary>
    public const int MaxVertices = 60_000;

    /// <summary>Side of the square cells of ground that pieces are cut into, in metres, so that the
    /// pieces behind the camera or beyond the fog can be skipped whole.</summary>
    public const float CellSize = 64f;

    private readonly List<BakeGroup> _groups = new();
    private readonly Dictionary<(string, SceneObject?, int, int), BakeGroup> _byKey = new();
    private readonly float _cellSize;
    private readonly bool _byLevel;

    /// <summary>A baker that cuts the ground into cells of <paramref name="cellSize"/> metres and, with
    /// <paramref name="byLevel"/>, keeps each object two levels below the root (a level) apart.</summary>
    public StaticBaker(float cellSize = CellSize, bool byLevel = true)
    {
        _cellSize = cellSize;
        _byLevel = byLevel;
    }

    /// <summary>The groups, each with its texture and its baked pieces.</summary>
    public IReadOnlyList<BakeGroup> Groups => _groups;

    /// <summary>Incremented whenever a group's pieces were rebuilt, so the GPU copies can follow.</summary>
    public int Generation { get; private set; }

    /// <summary>Forgets everything and collects the static meshes of a scene.</summary>
    public void Bake(Scene? scene)
    {
        _groups.Clear();
        _byKey.Clear();
        _scene = scene;
        if (scene is not null)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], roots[i], 0);
        }
        Rebuild(_groups);
        Generation++;
        Checked();
    }

    private Scene? _scene;
    private int _shape, _moves;

    /// <summary>Notes the scene's shape and static moves as of a look at every member.</summary>
    private void Checked()
    {
        _shape = _scene?.ShapeVersion ?? 0;
        _moves = _scene?.StaticMoves ?? 0;
    }

    /// <summary>Rebuilds the groups whose members changed since they were baked; true when any did.</summary>
    /// <remarks>Members are looked at only when the scene's shape changed (something switched on or off or
    /// destroyed) or a static object moved since the last look: otherwise none of them can have changed.</remarks>
    public bool Refresh()
    {
        if (_scene is null || (_scene.ShapeVersion == _shape && _scene.StaticMoves == _moves)) return false;
        bool changed = RefreshMembers();
        Checked();
        return changed;
    }

    private bool RefreshMembers()
    {
        _changed.Clear();
        for (int i = 0; i < _groups.Count; i++)
            if (_groups[i].Changed()) _changed.Add(_groups[i]);
        if (_changed.Count == 0) return false;
        Rebuild(_changed);
        _changed.Clear();
        Generation++;
        return true;
    }

    /// <summary>Reads where every member stands on this thread, then merges and packs the groups side by side.</summary>
    /// <remarks>The scene is only read here, before the workers start: a transform works out its world
    /// matrix lazily and caches it, which must not happen on two threads at once.</remarks>
    private static void Rebuild(List<BakeGroup> groups)
    {
        int members = 0;
        for (int i = 0; i < groups.Count; i++) { groups[i].Snapshot(); members += groups[i].Members.Count; }
        if (members < ParallelFrom) { for (int i = 0; i < groups.Count; i++) groups[i].Build(); return; }
        Parallel.For(0, groups.Count, i => groups[i].Build());
    }

    /// <summary>Fewer members than this are merged on the calling thread alone.</summary>
    private const int ParallelFrom = 512;

    private readonly List<BakeGroup> _changed = new();

    /// <summary>True for a renderer the baker takes: one on a static object.</summary>
    public static bool IsBaked(MeshRenderer r) => r.Owner.IsStatic;

    private void Collect(SceneObject o, SceneObject anchor, int depth)
    {
        if (depth == 1) anchor = o;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r || !IsBaked(r) || r.Destroyed) continue;
            var at = ShapeGeometry.WorldMatrix(r).Translation;
            var key = (TextureKey(r.Texture), _byLevel ? anchor : null, (int)MathF.Floor(at.X / _cellSize), (int)MathF.Floor(at.Z / _cellSize));
            if (!_byKey.TryGetValue(key, out var g))
            {
                g = new BakeGroup(key.Item1);
                _byKey[key] = g;
                _groups.Add(g);
            }
            g.Members.Add(new BakeMember(r));
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].Owner, anchor, depth + 1);
    }

    /// <summary>The texture a renderer is grouped under: its name in lower case, or "" for plain colour.</summary>
    public static string TextureKey(string? texture)
    {
        if (string.IsNullOrEmpty(texture)) return "";
        foreach (char ch in texture)
            if (char.IsUpper(ch)) return Lowered(texture);
        return texture;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_lowered = new();

    /// <summary>The lower-case form of a name, made once, so that drawing a mixed-case name allocates nothing.</summary>
    private static string Lowered(string texture)
        => s_lowered.Count < 256 ? s_lowered.GetOrAdd(texture, static t => t.ToLowerInvariant()) : texture.ToLowerInvariant();
}

/// <summary>A static renderer as it was baked.</summary>
public sealed class BakeMember(MeshRenderer renderer)
{
    public MeshRenderer Renderer { get; } = renderer;
    public bool WasLive { get; set; }
    public int Version { get; set; } = -1;

    /// <summary>The shape's world matrix when it was last read.</summary>
    public Matrix4x4 World { get; set; }
}

/// <summary>The baked pieces of one texture in one part of the scene.</summary>
public sealed class BakeGroup(string texture)
{
    public string Texture { get; } = texture;
    public List<BakeMember> Members { get; } = new();

    /// <summary>The merged triangles, split so that none holds more than <see cref="StaticBaker.MaxVertices"/>.</summary>
    public List<MeshData> Pieces { get; } = new();

    /// <summary>The pieces that hold any triangles, packed for the graphics card, in the order of <see cref="Pieces"/>.</summary>
    internal List<PackedMesh> Packed { get; } = new();

    /// <summary>Incremented each time the pieces are rebuilt, so that only the rebuilt groups go to the
    /// graphics card again.</summary>
    public int Built { get; private set; }

    /// <summary>Lets go of the merged triangles and their packed copies once the graphics card holds
    /// them; the pieces keep their boxes. The next rebuild of the group makes them again.</summary>
    internal void ReleaseTriangles()
    {
        for (int i = 0; i < Pieces.Count; i++) Pieces[i].Release();
        Packed.Clear();
        Packed.TrimExcess();
    }

    internal bool Changed()
    {
        for (int i = 0; i < Members.Count; i++)
        {
            var m = Members[i];
            if (m.Renderer.IsLive != m.WasLive || m.Renderer.Owner.Transform.Version != m.Version) return true;
        }
        return false;
    }

    /// <summary>Reads each member's live flag, transform version and world matrix from the scene.</summary>
    internal void Snapshot()
    {
        for (int i = 0; i < Members.Count; i++)
        {
            var m = Members[i];
            var r = m.Renderer;
            m.WasLive = r.IsLive;
            m.Version = r.Owner.Transform.Version;
            if (m.WasLive) m.World = ShapeGeometry.WorldMatrix(r);
        }
    }

    /// <summary>Merges the members as last read into pieces and packs them; of the scene it reads only
    /// the renderers' own settings (shape, colour, texture scale).</summary>
    internal void Build()
    {
        Pieces.Clear();
        Packed.Clear();
        // the pieces' lists are made at about their size, not grown as they fill
        int expected = 0;
        for (int i = 0; i < Members.Count; i++)
            if (Members[i].WasLive) expected += ShapeGeometry.UntiledCorners(Members[i].Renderer.Shape);
        MeshData? piece = null;
        for (int i = 0; i < Members.Count; i++)
        {
            var m = Members[i];
            var r = m.Renderer;
            var world = m.World;
            if (!m.WasLive) continue;
            if (piece is null || piece.VertexCount > StaticBaker.MaxVertices - 2_000)
            {
                piece = new MeshData(Math.Clamp(expected, 0, StaticBaker.MaxVertices));
                Pieces.Add(piece);
            }
            expected -= ShapeGeometry.UntiledCorners(r.Shape);
            var scale = Texture.Length == 0 ? Vector2.One : r.TextureScale;
            ShapeGeometry.Append(piece, r.Shape, world, scale, r.Color);
        }
        for (int i = 0; i < Pieces.Count; i++)
            if (Pieces[i].VertexCount > 0) Packed.Add(GpuMesh.Pack(Pieces[i]));
        Built++;
    }
}
