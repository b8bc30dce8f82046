namespace BusRoute.Game.Bus;

/// <summary>A boarding figure that, once the stop shows it, walks from where it waits to the bus's
/// door, steps up and in, and is gone inside before the stop's fade.</summary>
/// <remarks>The stop's sequence only shows and hides the figure; this walk is its look in between.
/// It follows the door where the bus really stands, since a bus braked in a stop zone comes to rest
/// a little before or past the shelter. Figures set off one after another and hurry a little when the
/// door is far, so that the last is in by <see cref="InsideBy"/>.</remarks>
public sealed class BoardingWalk : Script
{
    /// <summary>Walking pace in metres per second of game time.</summary>
    public float Pace = 1.6f;

    /// <summary>The fastest a figure hurries when the door is far.</summary>
    public float Hurry = 4f;

    /// <summary>Seconds after being shown before this figure sets off; the route gives each its turn.</summary>
    public float Delay;

    /// <summary>Seconds after being shown by which the figure is inside (the stop fades at 4 s).</summary>
    public float InsideBy = 3.5f;

    private const float StepUp = 0.25f;
    private const float FrontOfDoor = 1.0f;
    private const float Inside = 0.9f;
    private const float Vanish = 0.2f;

    private Transform? _door;
    private Transform? _bus;
    private Animator? _animator;
    private Vector3 _homePosition, _homeScale = Vector3.One;
    private Quaternion _homeRotation = Quaternion.Identity;
    private bool _homeKept;
    private float _shown;
    private int _leg;
    private float _vanishing;
    private bool _walking;

    /// <summary>0 waiting, 1 to the front of the door, 2 up into the doorway, 3 inside, 4 gone.</summary>
    internal int Leg => _leg;

    public override void OnEnable()
    {
        var t = Transform;
        if (!_homeKept)
        {
            _homePosition = t.LocalPosition;
            _homeRotation = t.LocalRotation;
            _homeScale = t.LocalScale;
            _homeKept = true;
        }
        else
        {
            // shown again (a stop boarded twice): from the shelter once more
            t.LocalPosition = _homePosition;
            t.LocalRotation = _homeRotation;
            t.LocalScale = _homeScale;
        }
        _shown = 0;
        _leg = 0;
        _vanishing = 0;
        _animator = Owner.GetComponent<Animator>();
        _door = null;
        _bus = null;
        // the bus is a root of the scene: looked up by index, so a stop's first figure allocates nothing
        var roots = Owner.Scene!.Roots;
        for (int i = 0; i < roots.Count && _bus is null; i++)
        {
            if (roots[i].GetComponent<player>() is not { door: { } door } bus) continue;
            _door = door.Owner.Transform;
            _bus = bus.Owner.Transform;
        }
    }

    public override void OnDisable() => SetWalking(false);

    public override void Update()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0 || _door is null || _bus is null || _leg >= 4) return;
        _shown += dt;
        if (_shown < Delay) return;
        var t = Transform;
        if (_leg == 3)
        {
            _vanishing += dt;
            float k = MathF.Max(0, 1 - _vanishing / Vanish);
            t.LocalScale = _homeScale * k;
            if (k <= 0) _leg = 4;
            return;
        }
        var door = _door.Position;
        var outward = Outward(door);
        float floor = _bus.Position.Y + StepUp;
        var front = door + outward * FrontOfDoor;
        front.Y = t.Position.Y;
        var sill = door + outward * 0.05f;
        sill.Y = floor;
        var inside = door - outward * Inside;
        inside.Y = floor;
        var target = _leg == 0 ? front : _leg == 1 ? sill : inside;

        var pos = t.Position;
        float left = Flat(target - pos) + (_leg == 0 ? Flat(sill - front) : 0) + (_leg <= 1 ? Inside : 0);
        float speed = Math.Clamp(left / MathF.Max(0.2f, InsideBy - _shown), Pace, Hurry);
        float step = speed * dt;
        var d = target - pos;
        float dist = Flat(d);
        if (dist > 1e-4f) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        SetWalking(true);
        if (dist <= step)
        {
            t.Position = target;
            _leg++;
            if (_leg == 3) SetWalking(false);
            return;
        }
        var next = pos + d * (step / dist);
        t.Position = next;
    }

    /// <summary>The way out of the door: from the bus's centre line toward the door's side.</summary>
    private Vector3 Outward(Vector3 door)
    {
        var right = Vector3.Transform(Vector3.UnitX, _bus!.Rotation);
        right.Y = 0;
        float side = Vector3.Dot(door - _bus.Position, right);
        var n = right * MathF.Sign(side == 0 ? 1 : side);
        return n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.UnitX;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private void SetWalking(bool walking)
    {
        if (walking == _walking || _animator is null) return;
        _walking = walking;
        _animator.SetBool("Walk", walking);
    }
}
