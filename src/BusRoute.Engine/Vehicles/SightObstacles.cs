using System.Numerics;
using System.Runtime.CompilerServices;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Visuals;
using BusRoute.Engine.Walkers;

namespace BusRoute.Engine.Vehicles;

/// <summary>What a following camera must stay out of: a box round every drawn piece of the scene that
/// stands above the street, whether or not it has a collider (lamp heads, signs, gates, tree crowns).</summary>
/// <remarks>
/// The set is the camera's alone. The physics world knows only the solids the bus meets; a lamp head
/// or a sign board over the road is drawn and nothing more, and giving each a collider on a layer the
/// bus ignores would need every builder and every hand-made prop to author one and keep it in step
/// with the shape. Reading the drawn shapes themselves covers whatever a scene draws, as it is drawn.
/// Pieces that ride on a body (the bus, a mission vehicle), walk (figures) or carry a camera are left
/// out: they move about and the camera follows them. A piece that turns or rises in place (a rotating
/// sign, a barrier) is measured again whenever its transform has changed. The set is made once per
/// scene, of active and inactive objects alike, so a level switched on later is already in it.
/// </remarks>
internal sealed partial class SightObstacles
{
    private const float Cell = 8f;

    /// <summary>Pieces whose top is lower than this, in metres, are the street itself (road, kerbs,
    /// pavements, markings): the camera's line never comes down to them.</summary>
    private const float LowestTop = 1f;

    /// <summary>The widest clearance a query may ask for; pieces are filed with this much to spare.</summary>
    public const float MaxClearance = 1.5f;

    private struct Piece
    {
        public SceneObject Owner;
        public MeshRenderer Mesh;
        public int Version;
        public Obb2 Box;
    }

    /// <summary>A drawn shape the set looked at, kept or not, as it stood when the set was made.</summary>
    private struct Candidate
    {
        public int Slot, Ordinal, Version;
        public MeshShape Shape;
        public Vector3 Size, Offset;
        public bool Kept;
        public Obb2 Box;
    }

    /// <summary>The set as made for one scene file: every later load of that file that stands the same
    /// (the same shapes on the same objects, none of them moved since it was built) takes its boxes and
    /// cells instead of measuring and filing each piece again. Shared between engines: never changed once made.</summary>
    private sealed class Made
    {
        public required Candidate[] Candidates;
        public required Dictionary<long, List<int>> Cells, Coarse;
        public required int Large;
    }

    private static readonly ConditionalWeakTable<object, Made> s_made = new();

    private readonly List<Piece> _pieces = new();
    // filled once per set and never changed after, so that a set made for a scene file can be shared
    private Dictionary<long, List<int>> _cells = new();
    // pieces too big to file cell by cell (hills on the horizon), filed in cells of their own size
    private Dictionary<long, List<int>> _coarse = new();
    private int _large;
    private readonly List<(SceneObject Owner, MeshRenderer Mesh, int Ordinal)> _found = new();
    private int[] _stamps = [];
    private int _stamp;
    private Scene? _scene;

    private static readonly ConditionalWeakTable<EngineHost, SightObstacles> s_sets = new();

    /// <summary>The host's set; it follows the active scene.</summary>
    public static SightObstacles Of(EngineHost host)
    {
        var set = s_sets.GetValue(host, static _ => new SightObstacles());
        set.Follow(host.Scenes.Active);
        return set;
    }

    /// <summary>Makes the set for the scene a camera that uses it is switched on in, when that is the
    /// active scene: a scene's cameras are switched on while it loads, so the set is made with the load
    /// and not on the scene's first frame.</summary>
    public static void Prepare(Component camera)
    {
        if (camera.Owner.Host is { } host && camera.Owner.Scene is { } scene && host.Scenes.Active == scene) Of(host);
    }

    /// <summary>Makes and files the set of a scene built from its file but not begun (the content's
    /// background preparation), so that the first load of that file takes it instead of measuring
    /// and filing every piece while the player waits.</summary>
    internal static void MakeAhead(Scene built)
    {
        if (built.Template is { } template && !s_made.TryGetValue(template, out _)) new SightObstacles().Follow(built);
    }

    /// <summary>Number of pieces in the set.</summary>
    public int Count => _pieces.Count;

    /// <summary>Number of pieces too big to file in cells.</summary>
    public int Large => _large;

    // the set is made or taken once a load, over some ten thousand objects: compiled optimised at its
    // first call, not run unoptimised on a level's first load
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Follow(Scene? scene)
    {
        if (scene == _scene) return;
        _scene = scene;
        _pieces.Clear();
        _found.Clear();
        _large = 0;
        if (scene is null)
        {
            _cells = new();
            _coarse = new();
            return;
        }
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        if (scene.Template is { } template && s_made.TryGetValue(template, out var made) && Matches(made))
        {
            for (int i = 0; i < made.Candidates.Length; i++)
            {
                ref readonly var c = ref made.Candidates[i];
                if (c.Kept) _pieces.Add(new Piece { Owner = _found[i].Owner, Mesh = _found[i].Mesh, Version = c.Version, Box = c.Box });
            }
            (_cells, _coarse, _large) = (made.Cells, made.Coarse, made.Large);
        }
        else
        {
            var candidates = new Candidate[_found.Count];
            for (int i = 0; i < _found.Count; i++)
            {
                var (o, m, ordinal) = _found[i];
                var box = BoxOf(o, m);
                bool kept = box.MaxY >= LowestTop;
                candidates[i] = new Candidate
                {
                    Slot = o.BuildSlot, Ordinal = ordinal, Version = o.Transform.Version, Shape = m.Shape,
                    Size = m.Size, Offset = m.Offset, Kept = kept, Box = box,
                };
                if (kept) _pieces.Add(new Piece { Owner = o, Mesh = m, Version = o.Transform.Version, Box = box });
            }
            _cells = new();
            _coarse = new();
            for (int i = 0; i < _pieces.Count; i++) File(i);
            if (scene.Template is { } key && Reusable(candidates))
                s_made.AddOrUpdate(key, new Made { Candidates = candidates, Cells = _cells, Coarse = _coarse, Large = _large });
        }
        _found.Clear();
        _stamps = new int[_pieces.Count];
    }

    /// <summary>True when every shape found now stands where and as it stood when the set was made.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Matches(Made made)
    {
        if (made.Candidates.Length != _found.Count) return false;
        for (int i = 0; i < _found.Count; i++)
        {
            ref readonly var c = ref made.Candidates[i];
            var (o, m, ordinal) = _found[i];
            if (o.BuildSlot != c.Slot || ordinal != c.Ordinal || o.Transform.Version != c.Version
                || m.Shape != c.Shape || m.Size != c.Size || m.Offset != c.Offset) return false;
        }
        return true;
    }

    /// <summary>Only a set of shapes that all come from the scene file can be matched to a later load.</summary>
    private static bool Reusable(Candidate[] candidates)
    {
        foreach (var c in candidates) if (c.Slot < 0) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Collect(SceneObject o)
    {
        // one look at each component (a bus level has some ten thousand objects): an object that rides,
        // walks or carries a camera takes back the shapes it gave, and its children are not looked at
        var comps = o.Components;
        int from = _found.Count;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is MeshRenderer m) { if (m.Shape != MeshShape.Plane) _found.Add((o, m, i)); }
            else if (c is (PhysicsBody or PathWalker or Camera) && !c.Destroyed)
            {
                _found.RemoveRange(from, _found.Count - from);
                return;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Owner);
    }

    /// <summary>Files a piece in the cells it covers. A small piece is filed in every cell its widest
    /// reach touches, so a piece turning in place (a sign) is found wherever it has turned to; a big
    /// one (a building, a hedge) by its own outline; a huge one (a hill) is looked at on every query.</summary>
    private void File(int index)
    {
        var box = _pieces[index].Box;
        var half = box.Half.Length() < Cell ? new Vector2(box.Half.Length()) : box.AabbHalf;
        half += new Vector2(MaxClearance);
        var cells = _cells;
        float size = Cell;
        if (half.X * half.Y > 16 * Cell * Cell)
        {
            (cells, size) = (_coarse, CoarseCell);
            _large++;
        }
        int x0 = CellOf(box.Center.X - half.X, size), x1 = CellOf(box.Center.X + half.X, size);
        int z0 = CellOf(box.Center.Y - half.Y, size), z1 = CellOf(box.Center.Y + half.Y, size);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) cells[Key(x, z)] = list = new List<int>(8);
                list.Add(index);
            }
    }

    private const float CoarseCell = 128f;

    private static int CellOf(float v, float size = Cell) => (int)MathF.Floor(v / size);

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>How much of the line from <paramref name="from"/> (the point a camera looks at) to
    /// <paramref name="to"/> (where it would like to be) a camera can use, in metres: up to the first
    /// solid box less <paramref name="wallMargin"/>, and up to the first drawn piece less its clearance.</summary>
    public static float ClearReach(EngineHost host, Vector3 from, Vector3 to, float wallMargin, float clearance)
    {
        float length = Vector3.Distance(from, to);
        if (length < 1e-3f) return length;
        float reach = length;
        if (host.Physics.FirstStaticHit(from, to, out float hit)) reach = hit * length - wallMargin;
        if (Of(host).FirstHit(from, to, clearance, out float seen)) reach = MathF.Min(reach, seen * length);
        return MathF.Max(0f, reach);
    }

    /// <summary>Where a straight line first comes within <paramref name="clearance"/> of a live piece, as
    /// a fraction of the way from <paramref name="from"/> to <paramref name="to"/>; false when it stays
    /// clear. A piece whose clearance already takes in <paramref name="from"/> does not count: the line
    /// starts at the bus, and what stands over the bus cannot be kept out of the way.</summary>
    public bool FirstHit(Vector3 from, Vector3 to, float clearance, out float fraction)
    {
        fraction = 1f;
        clearance = Math.Clamp(clearance, 0f, MaxClearance);
        var a = new Vector2(from.X, from.Z);
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        _stamp++;
        bool hit = false;
        Query(_cells, Cell, from, a, d, to.Y - from.Y, clearance, ref fraction, ref hit);
        Query(_coarse, CoarseCell, from, a, d, to.Y - from.Y, clearance, ref fraction, ref hit);
        return hit;
    }

    private void Query(Dictionary<long, List<int>> cells, float size, Vector3 from, Vector2 a, Vector2 d, float dy, float clearance, ref float fraction, ref bool hit)
    {
        if (cells.Count == 0) return;
        int x0 = CellOf(MathF.Min(a.X, a.X + d.X), size), x1 = CellOf(MathF.Max(a.X, a.X + d.X), size);
        int z0 = CellOf(MathF.Min(a.Y, a.Y + d.Y), size), z1 = CellOf(MathF.Max(a.Y, a.Y + d.Y), size);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    int index = list[i];
                    if (_stamps[index] == _stamp) continue;
                    _stamps[index] = _stamp;
                    if (Enter(index, from, a, d, dy, clearance, fraction) is float t) { fraction = t; hit = true; }
                }
            }
    }

    private float? Enter(int index, Vector3 from, Vector2 a, Vector2 d, float dy, float clearance, float before)
    {
        if (LiveBox(index) is not { } box) return null;
        var rel = a - box.Center;
        float hx = box.Half.X + clearance, hz = box.Half.Y + clearance;
        float minY = box.MinY - clearance, maxY = box.MaxY + clearance;
        float ax = Vector2.Dot(rel, box.AxisX), az = Vector2.Dot(rel, box.AxisZ);
        if (MathF.Abs(ax) <= hx && MathF.Abs(az) <= hz && from.Y >= minY && from.Y <= maxY) return null;
        float t0 = 0f, t1 = before;
        if (!Obb2.Slab(ax, Vector2.Dot(d, box.AxisX), -hx, hx, ref t0, ref t1)) return null;
        if (!Obb2.Slab(az, Vector2.Dot(d, box.AxisZ), -hz, hz, ref t0, ref t1)) return null;
        if (!Obb2.Slab(from.Y, dy, minY, maxY, ref t0, ref t1)) return null;
        return t0 < before ? t0 : null;
    }

    /// <summary>A drawn shape's box in the world: turned with its object about the vertical axis, and
    /// wide and tall enough to hold the shape however else its object is turned.</summary>
    public static Obb2 BoxOf(SceneObject o, MeshRenderer m)
    {
        var t = o.Transform;
        var world = t.LocalToWorld;
        var centre = Vector3.Transform(m.Offset, world);
        var half = m.Size / 2;
        var ex = new Vector3(world.M11, world.M12, world.M13) * half.X;
        var ey = new Vector3(world.M21, world.M22, world.M23) * half.Y;
        var ez = new Vector3(world.M31, world.M32, world.M33) * half.Z;
        float yaw = t.Yaw;
        var axisX = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
        var axisZ = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        float Along(Vector2 axis) => MathF.Abs(ex.X * axis.X + ex.Z * axis.Y) + MathF.Abs(ey.X * axis.X + ey.Z * axis.Y) + MathF.Abs(ez.X * axis.X + ez.Z * axis.Y);
        float up = MathF.Abs(ex.Y) + MathF.Abs(ey.Y) + MathF.Abs(ez.Y);
        return new Obb2(new Vector2(centre.X, centre.Z), new Vector2(Along(axisX), Along(axisZ)), yaw, centre.Y - up, centre.Y + up);
    }
}
