using System.Numerics;

namespace BusRoute.Engine.Scenes;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
/// <remarks>The world matrix, the world rotation and the version are cached and invalidated down the
/// hierarchy on a change, so the renderer and the physics read world values without recomputing the chain
/// each frame. A change below a part already invalidated (moved again before anything read it) stops there:
/// what lies below is stale already, so moving a figure twice a frame costs no more than once.</remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    // which cached values are stale; a stale value's whole subtree is stale too
    private Stale _stale = Stale.All;
    // this transform's share of its version: the version is the sum of the shares from the root down
    private int _ownVersion, _version;

    [Flags]
    private enum Stale : byte { None = 0, World = 1, Rotation = 2, Version = 4, All = World | Rotation | Version }

    internal Transform(SceneObject owner) => Owner = owner;

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject Owner { get; }

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>Child transforms in authored order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Makes room for this many children, so that building a scene adds them without growing the list.</summary>
    internal void ReserveChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>The child at an index; throws when there is none, as a missing child is an authoring fault.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Grows on every change of this transform or an ancestor (and on a move to another parent):
    /// the same number means nothing has moved it since.</summary>
    public int Version
    {
        get
        {
            if ((_stale & Stale.Version) != 0)
            {
                _version = Parent is null ? _ownVersion : _ownVersion + Parent.Version;
                _stale &= ~Stale.Version;
            }
            return _version;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>The local-to-world matrix.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if ((_stale & Stale.World) != 0)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _world = Parent is null ? local : local * Parent.LocalToWorld;
                _stale &= ~Stale.World;
            }
            return _world;
        }
    }

    /// <summary>World-space position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if ((_stale & Stale.Rotation) != 0)
            {
                // a root's is its own; read all the same, so that what is stale below it stays marked
                _worldRotation = Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
                _stale &= ~Stale.Rotation;
            }
            return Parent is null ? _localRotation : _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Heading about the vertical axis, in radians (0 faces +Z, positive turns toward +X).</summary>
    public float Yaw
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, Rotation);
            return MathF.Atan2(f.X, f.Z);
        }
    }

    /// <summary>The world direction of local +Z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Turns the object by an angle in degrees about one of its own axes.</summary>
    public void RotateLocal(Vector3 axis, float degrees)
    {
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
    }

    /// <summary>Moves this transform under a new parent (or to the root), keeping its local values.</summary>
    public void SetParent(Transform? parent)
    {
        if (Parent == parent) return;
        // the version goes on from where it was, whatever the new parent's is
        int version = Version;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (Owner.Scene is { } scene) scene.Layout++;
        _ownVersion = version + 1 - (parent?.Version ?? 0);
        Invalidate();
    }

    internal void RemoveFromParent()
    {
        int version = Version;
        Parent?._children.Remove(this);
        Parent = null;
        if (Owner.Scene is { } scene) scene.Layout++;
        _ownVersion = version;
        // the world rotation is the chain's from here on; the cached matrices are kept as they were
        ForgetRotation();
    }

    private void ForgetRotation()
    {
        if ((_stale & Stale.Rotation) != 0) return;
        _stale |= Stale.Rotation;
        for (int i = 0; i < _children.Count; i++) _children[i].ForgetRotation();
    }

    private void MarkDirty()
    {
        _ownVersion++;
        Invalidate();
    }

    /// <summary>Marks the cached world values of this transform and all below it stale.</summary>
    private void Invalidate()
    {
        // stale already: so is everything below
        if (_stale == Stale.All) return;
        _stale = Stale.All;
        // a static object read since it last moved (or its version read: the renderer's check) passes here
        // on its next move, so one count a move reaches whoever keeps what static objects look like
        if (Owner.IsStatic && Owner.Scene is { } scene) scene.StaticMoves++;
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate();
    }

    /// <summary>Quaternion from Euler degrees, applied Z (roll), then X (pitch), then Y (yaw).</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>Euler degrees of a quaternion, the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        float pitch = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(m.M32) < 0.9999f)
        {
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        const float d = 180f / MathF.PI;
        return new Vector3(pitch * d, yaw * d, roll * d);
    }
}
