using System.Numerics;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;

namespace BusRoute.Desktop.Rendering;

/// <summary>What a moving piece is drawn with: one shared mesh, one texture, one colour.</summary>
/// <param name="Shape">The shape.</param>
/// <param name="Aspect">For capsules, height over width in quarter steps (the shared mesh is made per aspect); 0 otherwise.</param>
public readonly record struct DrawKey(MeshShape Shape, int Aspect, string Texture, Rgba Colour, Vector2 UvScale);

/// <summary>A set of world matrices drawn with the same key.</summary>
public sealed class InstanceGroup(DrawKey key)
{
    private Matrix4x4[] _matrices = new Matrix4x4[8];

    public DrawKey Key { get; } = key;
    public int Count { get; private set; }

    /// <summary>The matrices of this frame; only the first <see cref="Count"/> are in use.</summary>
    public Matrix4x4[] Matrices => _matrices;

    public void Reset() => Count = 0;

    public void Add(in Matrix4x4 m)
    {
        if (Count == _matrices.Length) Array.Resize(ref _matrices, Count * 2);
        _matrices[Count++] = m;
    }
}

/// <summary>Sorts the moving pieces of a frame by what they are drawn with, so repeated ones go in one instanced call.</summary>
/// <remarks>Groups and their buffers live from frame to frame; a frame that draws what the last one
/// drew allocates nothing.</remarks>
public sealed class InstanceGroups
{
    private readonly Dictionary<DrawKey, InstanceGroup> _byKey = new();
    private readonly List<InstanceGroup> _groups = new();

    /// <summary>Every group ever used; those with a zero count have nothing this frame.</summary>
    public IReadOnlyList<InstanceGroup> Groups => _groups;

    /// <summary>Starts a frame: every group empties.</summary>
    public void Begin()
    {
        for (int i = 0; i < _groups.Count; i++) _groups[i].Reset();
    }

    /// <summary>Adds a renderer's piece of this frame.</summary>
    public void Add(MeshRenderer r)
    {
        var m = ShapeGeometry.WorldMatrix(r);
        Add(KeyOf(r, m), m);
    }

    public void Add(in DrawKey key, in Matrix4x4 m)
    {
        if (!_byKey.TryGetValue(key, out var g))
        {
            g = new InstanceGroup(key);
            _byKey[key] = g;
            _groups.Add(g);
        }
        g.Add(m);
    }

    /// <summary>Drops every group (a new scene).</summary>
    public void Clear()
    {
        _byKey.Clear();
        _groups.Clear();
    }

    /// <summary>The key a renderer is drawn with under its world matrix.</summary>
    public static DrawKey KeyOf(MeshRenderer r, in Matrix4x4 world)
    {
        int aspect = r.Shape == MeshShape.Capsule ? AspectStep(ShapeGeometry.CapsuleAspect(world)) : 0;
        string texture = StaticBaker.TextureKey(r.Texture);
        var uv = Vector2.One;
        if (texture.Length > 0)
        {
            // texture repeats per world unit, as on baked pieces, measured across the shape's front
            float w = Vector3.TransformNormal(Vector3.UnitX, world).Length();
            float h = Vector3.TransformNormal(r.Shape == MeshShape.Plane ? Vector3.UnitZ : Vector3.UnitY, world).Length();
            uv = new Vector2(Quantise(w * r.TextureScale.X), Quantise(h * r.TextureScale.Y));
        }
        return new DrawKey(r.Shape, aspect, texture, r.Color, uv);
    }

    /// <summary>Capsule aspect in quarter steps, at least 4 (a sphere).</summary>
    public static int AspectStep(float aspect) => Math.Max(4, (int)MathF.Round(aspect * 4));

    private static float Quantise(float v) => MathF.Round(v * 8) / 8;
}
