using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Vehicles;

/// <summary>Where a following camera sits.</summary>
public enum CameraView
{
    /// <summary>Behind and above the vehicle, following with smoothing.</summary>
    Chase,
    /// <summary>In the driver's seat, looking ahead.</summary>
    Cockpit,
}

/// <summary>Follows a target from behind and above with smoothing, or rides in its cockpit; C cycles the views.</summary>
/// <remarks>It sits on the object of a <see cref="Visuals.Camera"/>, which looks along its local +Z.
/// It follows in the late update, after the vehicle has moved, so the view never lags a frame.
/// Scripts switch to another camera by activating that camera's object; this one then rests.</remarks>
public sealed class ChaseCamera : Behaviour
{
    private bool _placed;
    private float _yaw;
    private float _lead;
    private Vector3 _free;
    private float _boom = 1f;
    private int _teleports;
    private Physics.BoxCollider? _targetBox;

    /// <summary>The object followed (the bus).</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The current view.</summary>
    public CameraView View { get; set; } = CameraView.Chase;

    /// <summary>Distance behind the target in metres.</summary>
    public float Distance { get; set; } = 15f;

    /// <summary>Height above the target in metres.</summary>
    public float Height { get; set; } = 6f;

    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.8f;

    /// <summary>How far ahead of the target the camera looks, in metres.</summary>
    public float LookAhead { get; set; } = 8f;

    /// <summary>How quickly the camera catches up, per second (higher is stiffer).</summary>
    public float Smoothing { get; set; } = 4f;

    /// <summary>Share of the bus's turn rate the camera swings with at once, on top of catching up:
    /// near 1 it stays square behind the bus in a turn, so the bus's heading reads on the screen.</summary>
    public float TurnFollow { get; set; } = 0.75f;

    /// <summary>How far ahead in time, in seconds, the camera looks round a turn: it looks where the
    /// bus's heading will be that much later.</summary>
    public float TurnLookAhead { get; set; } = 0.8f;

    /// <summary>The most the camera looks round a turn, in degrees.</summary>
    public float MaxTurnLook { get; set; } = 20f;

    /// <summary>How far the camera keeps from a drawn piece without a collider (a lamp head, a sign, a
    /// gate, a tree crown), in metres.</summary>
    public float Clearance { get; set; } = 0.8f;

    /// <summary>How far the camera keeps from the face of a building it is pulled in front of, in metres.</summary>
    public float WallMargin { get; set; } = 0.6f;

    /// <summary>How quickly the camera eases back out once the view behind the bus is clear, per second.</summary>
    public float ClearSmoothing { get; set; } = 1.5f;

    /// <summary>How close to the bus the camera may be pulled in, in metres from the point it looks at.</summary>
    public float MinDistance { get; set; } = 2f;

    /// <summary>How far above the target's roof the camera rises when it is pulled in over the target, in metres.</summary>
    public float RoofClearance { get; set; } = 1.2f;

    /// <summary>How far above the target's roof the camera may be at the least, passing under a tree crown, in metres.</summary>
    public float UnderClearance { get; set; } = 0.35f;

    /// <summary>Share of the full distance the camera is at now: below 1 while a building stands in the way.</summary>
    public float Boom => _boom;

    /// <summary>The driver's eye in the target's local space.</summary>
    public Vector3 CockpitOffset { get; set; } = new(0.7f, 2.4f, 5.6f);

    /// <summary>Downward tilt of the cockpit view in degrees.</summary>
    public float CockpitPitch { get; set; } = 6f;

    /// <summary>Whether the player's Camera action cycles the views.</summary>
    public bool CycleByAction { get; set; } = true;

    /// <summary>Switches to the next view: chase, cockpit, chase.</summary>
    public void NextView()
    {
        View = View == CameraView.Chase ? CameraView.Cockpit : CameraView.Chase;
        _placed = false;
    }

    public override void OnEnable()
    {
        _placed = false;
        _boom = 1f;
        SightObstacles.Prepare(this);
    }

    public override void Update()
    {
        if (CycleByAction && Host.Bindings.Pressed(GameAction.Camera)) NextView();
    }

    public override void LateUpdate()
    {
        if (Target is not { Destroyed: false } target) return;
        var tt = target.Transform;
        if (View == CameraView.Cockpit)
        {
            Transform.Position = Vector3.Transform(CockpitOffset, tt.LocalToWorld);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CockpitPitch * MathF.PI / 180f);
            Transform.Rotation = Quaternion.Normalize(tt.Rotation * tilt);
            return;
        }
        var focus = tt.Position;
        float dt = Host.Clock.DeltaTime;
        var options = Host.Options;
        // the player's smoothing: 0.5 is the camera as tuned, 0 follows four times as tightly, 1 four times as loosely
        float follow = Smoothing * MathF.Pow(2f, (0.5f - options.CameraSmoothing) * 4f);
        float k = _placed ? 1f - MathF.Exp(-follow * dt) : 1f;
        var body = target.GetComponent<Physics.PhysicsBody>();
        // a target put somewhere else (back on the road) is cut to, not flown after
        if (body is not null && body.Teleports != _teleports)
        {
            _teleports = body.Teleports;
            _placed = false;
        }
        float turn = body?.YawRate ?? 0f;
        if (_placed)
        {
            // swinging with most of the turn as it happens leaves only a few degrees of lag to catch up
            _yaw = LerpAngle(_yaw + turn * TurnFollow * dt, tt.Yaw, k);
            float maxLook = options.ReducedMotion ? 0f : MaxTurnLook * MathF.PI / 180f;
            _lead += (Math.Clamp(turn * TurnLookAhead, -maxLook, maxLook) - _lead) * k;
        }
        else
        {
            _yaw = tt.Yaw;
            _lead = 0;
        }
        var back = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var wanted = focus - back * Distance + Vector3.UnitY * Height;
        // a jump of the target (placed at a start marker) is followed at once, not flown after
        bool jump = !_placed || Vector3.DistanceSquared(_free, wanted) >= 2500f;
        _free = jump ? wanted : Vector3.Lerp(_free, wanted, k);
        var pos = OverTarget(target, focus, Avoid(focus + Vector3.UnitY * LookHeight, _free, dt, jump));
        Transform.Position = pos;
        var ahead = new Vector3(MathF.Sin(_yaw + _lead), 0, MathF.Cos(_yaw + _lead));
        Transform.Rotation = LookRotation(focus + Vector3.UnitY * LookHeight + ahead * LookAhead - pos);
        _placed = true;
    }

    /// <summary>Pulls the camera in along the line to the bus when a building, or any drawn piece,
    /// stands between them, at once so it never sits inside one, and lets it ease back out once the
    /// line is clear.</summary>
    private Vector3 Avoid(Vector3 pivot, Vector3 free, float dt, bool jump)
    {
        var arm = free - pivot;
        float length = arm.Length();
        float allowed = 1f;
        if (length > 1e-3f)
            allowed = Math.Clamp(SightObstacles.ClearReach(Host, pivot, free, WallMargin, Clearance) / length, MathF.Min(1f, MinDistance / length), 1f);
        if (allowed < _boom || jump) _boom = allowed;
        else _boom += (allowed - _boom) * (1f - MathF.Exp(-ClearSmoothing * dt));
        return pivot + arm * _boom;
    }

    /// <summary>A camera pulled in close behind the bus (a tree or a lamp right behind it) would sit inside
    /// its body: near and over the bus's footprint it rises to clear the roof, and looks down along it.</summary>
    private Vector3 OverTarget(SceneObject target, Vector3 focus, Vector3 pos)
    {
        if (_targetBox is not { IsLive: true } || _targetBox.Owner != target) _targetBox = target.GetComponent<Physics.BoxCollider>();
        if (_targetBox is null) return pos;
        var box = _targetBox.WorldBox();
        var d = new Vector2(pos.X, pos.Z) - box.Center;
        float outside = MathF.Max(MathF.Abs(Vector2.Dot(d, box.AxisX)) - box.Half.X, MathF.Abs(Vector2.Dot(d, box.AxisZ)) - box.Half.Y);
        const float Reach = 2f;
        if (outside >= Reach) return pos;
        // the lowest the camera may be falls from over the roof at the footprint to the ground a little beyond it
        float floor = box.MaxY + RoofClearance - (box.MaxY + RoofClearance - box.MinY) * Math.Clamp(outside / Reach, 0f, 1f);
        if (pos.Y < floor)
        {
            pos.Y = floor;
            // risen over the roof, a tree crown or a lamp the bus stands by may be there too: the camera then comes
            // in over the roof from over the bus's middle, short of it
            var top = new Vector3(focus.X, box.MaxY + RoofClearance, focus.Z);
            var flat = new Vector3(pos.X, top.Y, pos.Z);
            float length = Vector3.Distance(top, flat);
            if (length >= 1e-3f)
            {
                float reach = SightObstacles.ClearReach(Host, top, flat, WallMargin, Clearance);
                if (reach < length) pos = Vector3.Lerp(top, flat, reach / length);
            }
        }
        return UnderCrown(box, pos);
    }

    /// <summary>Over the roof, a crown that hangs over the bus's middle is not seen from there (a line from
    /// inside a piece does not meet it): the camera goes under it if there is room over the roof, else in over
    /// the roof toward the front until it is out of the crown.</summary>
    private Vector3 UnderCrown(in Physics.Obb2 bus, Vector3 pos)
    {
        var set = SightObstacles.Of(Host);
        if (!set.Hanging(pos, Clearance, out float under)) return pos;
        float lowest = bus.MaxY + UnderClearance;
        if (under >= lowest) return pos with { Y = under };
        var from = new Vector2(pos.X, pos.Z);
        var front = bus.Center + bus.AxisZ * bus.Half.Y;
        float length = Vector2.Distance(from, front);
        const float Step = 0.1f;
        for (float s = Step; s < length; s += Step)
        {
            var p = Vector2.Lerp(from, front, s / length);
            var at = new Vector3(p.X, pos.Y, p.Y);
            if (!set.Hanging(at, Clearance, out under)) return at;
            if (under >= lowest) return at with { Y = under };
        }
        return new Vector3(front.X, lowest, front.Y);
    }

    /// <summary>A rotation whose local +Z points along a direction (no roll).</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-10f) return Quaternion.Identity;
        direction = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(direction.X, direction.Z);
        float pitch = MathF.Asin(Math.Clamp(-direction.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    private static float LerpAngle(float from, float to, float t)
    {
        float d = to - from;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        return from + d * t;
    }
}
