using System.Numerics;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Input;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Vehicles;

/// <summary>Drives the player's vehicle on its physics body from the player's input or the autopilot.</summary>
/// <remarks>
/// The model is a bicycle in the ground plane: engine force with a torque curve falling to zero at
/// top speed, service and parking brakes, rolling resistance, a steering lock that narrows with
/// speed, and tyres whose grip caps both the sideways slip they can take out in a step and the
/// cornering they allow, so the bus understeers instead of spinning. The controller only sets the
/// body's velocity and yaw rate before each physics step; the body's drag (the zones' brake) and
/// the collisions act on top of that in the physics world.
///
/// Steering sign: the steering angle is kept as the driver sees it, positive to the RIGHT. The
/// engine's world and camera are right-handed with Y up and the bus facing local +Z, so seen from
/// behind the bus its local +X lies on the screen's LEFT. A right turn is therefore a turn toward
/// -X, a negative yaw rate: <c>yawRate = -forwardSpeed * tan(steer) / wheelbase</c>.
/// </remarks>
public sealed class VehicleController : Behaviour
{
    private const float StandstillSpeed = 0.5f;
    private ControlScheme _scheme = ControlScheme.SteeringWheel;
    private PhysicsBody? _body;
    private DrivingControls? _controls;
    private RouteFollower? _follower;
    private float _steerDeg;
    private readonly KeyboardSteering _keys = new();
    private RoadRecovery? _recovery;
    private bool _keysDrive;

    /// <summary>The on-screen control scheme; changing it swaps the on-screen controls at once.</summary>
    public ControlScheme Scheme
    {
        get => _scheme;
        set
        {
            _scheme = value;
            _controls?.ShowScheme(value);
        }
    }

    /// <summary>While set, the vehicle drives itself along the active route line (tests and the demo).</summary>
    public bool Autopilot { get; set; }

    /// <summary>Whether the player's actions reach the vehicle: the autopilot demo toggle, the horn
    /// (an audio source with the clip "horn" on the vehicle or its children) and back on the road
    /// (see <see cref="BackOnTheRoad"/>).</summary>
    public bool ActionKeys { get; set; } = true;

    /// <summary>True while the screen fades out, the vehicle is put back on its road, and it fades in.</summary>
    public bool Recovering => _recovery?.Busy ?? false;

    /// <summary>Top speed forward in km/h.</summary>
    public float MaxSpeedKmh { get; set; } = 50f;

    /// <summary>Top speed in reverse in km/h.</summary>
    public float MaxReverseKmh { get; set; } = 5.5f;

    /// <summary>Engine acceleration at standstill in m/s^2; it falls with speed to none at top speed.</summary>
    public float Acceleration { get; set; } = 2.2f;

    /// <summary>Engine acceleration in reverse at standstill in m/s^2.</summary>
    public float ReverseAcceleration { get; set; } = 1.5f;

    /// <summary>Deceleration of the service brake fully pressed, in m/s^2.</summary>
    public float BrakeDeceleration { get; set; } = 6.5f;

    /// <summary>Deceleration of the hand brake, in m/s^2.</summary>
    public float ParkingBrakeDeceleration { get; set; } = 8f;

    /// <summary>Rolling resistance as a deceleration in m/s^2 (small: a released bus rolls on).</summary>
    public float RollingResistance { get; set; } = 0.12f;

    /// <summary>Distance between the axles in metres; a longer bus turns wider.</summary>
    public float Wheelbase { get; set; } = 6f;

    /// <summary>Steering lock at standstill, in degrees of wheel angle.</summary>
    public float MaxSteerAngle { get; set; } = 38f;

    /// <summary>Steering lock at top speed, in degrees; the lock narrows with the square of speed in between.</summary>
    public float HighSpeedSteerAngle { get; set; } = 9f;

    /// <summary>How fast the wheels turn toward the demand, in degrees a second.</summary>
    public float SteerSpeed { get; set; } = 90f;

    /// <summary>How fast the wheels return to centre when let go, in degrees a second.</summary>
    public float SteerReturnSpeed { get; set; } = 140f;

    /// <summary>Tyre grip as the largest sideways acceleration the tyres hold, in m/s^2.</summary>
    public float Grip { get; set; } = 6.5f;

    /// <summary>Steering sensitivity of the player's controls: scales the steering demand and its rate.</summary>
    public float SteeringSensitivity { get; set; } = 1f;

    /// <summary>Set while the parking brake holds the bus; a throttle demand releases it.</summary>
    public bool ParkingBrake { get; set; }

    /// <summary>Whether the on-screen controls are shown at all (they hide anyway while the bus is frozen).</summary>
    public bool ShowControls { get; set; } = true;

    /// <summary>Drawing layer of the on-screen controls: above the HUD (0), below panels and overlays (5 and up).</summary>
    public int ControlsLayer { get; set; } = 2;

    /// <summary>Signed speed along the bus's heading in m/s (negative in reverse).</summary>
    public float Speed => Body is { } b ? ForwardSpeed(b) : 0f;

    /// <summary>Speed in km/h for the HUD, always positive.</summary>
    public float SpeedKmh => MathF.Abs(Speed) * 3.6f;

    /// <summary>Current wheel angle in degrees, positive to the right as the driver sees it.</summary>
    public float SteerAngle => _steerDeg;

    /// <summary>The input applied in the last fixed step.</summary>
    public DriveInput LastInput { get; private set; }

    /// <summary>True once the autopilot has brought the bus to a stop at the end of its route line.</summary>
    public bool AutopilotArrived => _follower?.Arrived ?? false;

    /// <summary>The route line the autopilot follows, once it has found one.</summary>
    public RouteLine? AutopilotRoute => _follower?.Route;

    /// <summary>The root of the on-screen controls, created when the controller starts.</summary>
    public SceneObject? Controls => _controls?.Root;

    /// <summary>Sets the control scheme of every vehicle controller of the active scene, and of the
    /// vehicles of scenes loaded later in this run of the game (the player's choice).</summary>
    /// <remarks>The choice lives in memory only: a new run starts with the authored scheme.</remarks>
    public static void SetScheme(EngineHost host, ControlScheme scheme)
    {
        host.ChosenControlScheme = scheme;
        if (host.Scenes.Active is not { } scene) return;
        foreach (var v in scene.FindAll<VehicleController>()) v.Scheme = scheme;
    }

    /// <summary>Steering lock in degrees at a forward speed in m/s.</summary>
    public float LockAt(float speed)
    {
        // narrowing with the square of speed keeps nearly full lock for turning at a junction
        float t = Math.Clamp(MathF.Abs(speed) / TopSpeed, 0f, 1f);
        return MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * t * t;
    }

    private float TopSpeed => MathF.Max(0.1f, MaxSpeedKmh / 3.6f);

    private PhysicsBody? Body => _body is { Destroyed: false } ? _body : _body = Owner.GetComponent<PhysicsBody>();

    public override void Start()
    {
        if (Host.ChosenControlScheme is { } chosen) _scheme = chosen;
        // made now, so that switching the autopilot on mid-level allocates nothing
        _follower ??= new RouteFollower();
        if (Owner.Scene is { } scene)
        {
            _controls = DrivingControls.Build(scene, ControlsLayer, _scheme);
            _recovery = RoadRecovery.Build(scene);
        }
    }

    /// <summary>"Back on the road": fades the screen out, puts the vehicle at rest on its route line a
    /// little behind where it left it, and fades back in; the move sets off no zone. Does nothing while
    /// the vehicle is frozen, held by a zone, or the game stands; false when it did nothing.</summary>
    public bool BackOnTheRoad()
    {
        if (!CanRecover) return false;
        _recovery!.Start();
        return true;
    }

    /// <summary>Whether <see cref="BackOnTheRoad"/> would act now.</summary>
    public bool CanRecover => _recovery is { Busy: false } && Body is { } body && RoadRecovery.Offered(Host, body);

    public override void OnDisable() => _controls?.Hide();

    public override void Update()
    {
        var host = Host;
        var actions = host.Bindings;
        if (ActionKeys)
        {
            if (actions.Pressed(GameAction.Autopilot)) Autopilot = !Autopilot;
            if (actions.Pressed(GameAction.Horn)) Horn()?.Play();
            if (actions.Pressed(GameAction.Recover)) BackOnTheRoad();
        }
        var body = Body;
        if (body is not null) _recovery?.Tick(this, body, host.Clock.UnscaledDeltaTime);
        if (_controls is null) return;
        if (actions.Held(GameAction.Accelerate) || actions.Held(GameAction.Brake) || actions.Held(GameAction.SteerLeft) || actions.Held(GameAction.SteerRight)) _keysDrive = true;
        else if (host.Input.MousePressed) _keysDrive = false;
        // the player may hide the wheel and pedals while the keys or a pad drive; a click brings them back
        bool wanted = host.Options.OnScreenControls || !_keysDrive;
        bool visible = ShowControls && wanted && body is { Kinematic: false } && host.Clock.TimeScale > 0 && !host.Clock.Held;
        float lockDeg = LockAt(Speed);
        _controls.Tick(host, visible, host.Clock.UnscaledDeltaTime, lockDeg > 0 ? _steerDeg / lockDeg : 0f);
    }

    public override void FixedUpdate(float dt)
    {
        var body = Body;
        if (body is null) return;
        // frozen by a panel: the body holds its motion and the wheels stay where they were, so the
        // bus drives on as it was once it is released
        if (body.Kinematic) return;
        DriveInput input;
        if (_recovery is { Busy: true })
        {
            // the screen goes dark: the bus stands while it is put back
            input = new DriveInput { Brake = 1f, SteerRate = 1f };
            _steerDeg = 0;
            _keys.Reset();
        }
        else if (Autopilot)
        {
            _follower ??= new RouteFollower();
            input = _follower.Drive(this, body, dt);
        }
        else input = ReadPlayer(body, dt);
        LastInput = input;
        Simulate(body, input, dt);
        if (_recovery is { Busy: false }) _recovery.Track(this);
    }

    private DriveInput ReadPlayer(PhysicsBody body, float dt)
    {
        var actions = Host.Bindings;
        var options = Host.Options;
        float forward = actions.Value(GameAction.Accelerate);
        float back = actions.Value(GameAction.Brake);
        int keys = (actions.KeyHeld(GameAction.SteerRight) ? 1 : 0) - (actions.KeyHeld(GameAction.SteerLeft) ? 1 : 0);
        // the gamepad's stick and the on-screen wheel are the wheel itself; keys and buttons turn it at a rate
        float steer = actions.PadValue(GameAction.SteerRight) - actions.PadValue(GameAction.SteerLeft);
        if (options.InvertSteering)
        {
            keys = -keys;
            steer = -steer;
        }
        // the on-screen left and right buttons are keys too
        if (keys == 0 && _controls is { Visible: true } shown) keys = shown.ButtonSteer;
        _keys.Step(keys, dt, options.SteeringReturn);
        float vf = ForwardSpeed(body);
        bool handbrake = actions.Held(GameAction.Handbrake);
        if (_controls is { Visible: true } c)
        {
            forward = MathF.Max(forward, c.Gas);
            back = MathF.Max(back, c.BrakePedal);
            if (steer == 0) steer = c.Steer;
        }
        float rate = MathF.Max(0.1f, SteeringSensitivity);
        if (_keys.Active)
        {
            float wheelLock = LockAt(vf);
            steer = wheelLock > 0 ? _keys.Wheel * KeyboardSteering.LockAt(vf, Wheelbase, wheelLock) / wheelLock : 0;
            // the keys already turn the wheel at their own pace: the wheels follow it without a lag of their own
            rate = 4f;
        }
        var input = new DriveInput
        {
            Steer = Math.Clamp(steer * SteeringSensitivity * options.SteeringSensitivity, -1f, 1f),
            SteerRate = rate,
            Handbrake = handbrake,
        };
        // the lower pedal brakes while the bus rolls forward and reverses once it stands, and the
        // other way round in reverse, as in an arcade bus
        if (vf > StandstillSpeed) { input.Throttle = forward; input.Brake = back; }
        else if (vf < -StandstillSpeed) { input.Throttle = -back; input.Brake = forward; }
        else if (forward > 0 && back == 0) input.Throttle = forward;
        else if (back > 0 && forward == 0) input.Throttle = -back;
        else input.Brake = MathF.Max(forward, back);
        return input;
    }

    private AudioSource? _horn;

    private AudioSource? Horn()
    {
        if (_horn is { Destroyed: false }) return _horn;
        return _horn = FindHorn(Owner);

        static AudioSource? FindHorn(SceneObject o)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is AudioSource { Destroyed: false, Clip: "horn" } a) return a;
            var ch = o.Transform.Children;
            for (int i = 0; i < ch.Count; i++)
                if (FindHorn(ch[i].Owner) is { } found) return found;
            return null;
        }
    }

    internal float ForwardSpeed(PhysicsBody body) => Vector2.Dot(body.Velocity, Heading(Transform.Yaw));

    internal static Vector2 Heading(float yaw) => new(MathF.Sin(yaw), MathF.Cos(yaw));

    /// <summary>World direction of the bus's local +X in the ground plane (the driver's left).</summary>
    internal static Vector2 LocalX(float yaw) => new(MathF.Cos(yaw), -MathF.Sin(yaw));

    private void Simulate(PhysicsBody body, in DriveInput input, float dt)
    {
        float yaw = Transform.Yaw;
        var fwd = Heading(yaw);
        var side = LocalX(yaw);
        float vf = Vector2.Dot(body.Velocity, fwd);
        float vl = Vector2.Dot(body.Velocity, side);
        float top = TopSpeed, rev = MathF.Max(0.1f, MaxReverseKmh / 3.6f);

        if (input.Throttle != 0) ParkingBrake = false;
        else if (input.Handbrake && MathF.Abs(vf) < StandstillSpeed) ParkingBrake = true;

        float accel = 0;
        if (!ParkingBrake && !input.Handbrake)
        {
            if (input.Throttle > 0) accel = input.Throttle * Acceleration * Torque(vf / top);
            else if (input.Throttle < 0) accel = input.Throttle * ReverseAcceleration * Torque(-vf / rev);
        }
        vf += accel * dt;
        float resist = RollingResistance + Math.Clamp(input.Brake, 0f, 1f) * BrakeDeceleration
            + (input.Handbrake || ParkingBrake ? ParkingBrakeDeceleration : 0f);
        float drop = resist * dt;
        // resistance and brakes slow the bus down to a standstill, never backwards
        vf = MathF.Abs(vf) <= drop ? 0f : vf - MathF.Sign(vf) * drop;
        vf = Math.Clamp(vf, -rev, top);

        // the tyres take out sideways slip up to their grip in each step
        float grip = Grip * dt;
        vl -= Math.Clamp(vl, -grip, grip);

        float lockDeg = LockAt(vf);
        float target = Math.Clamp(input.Steer, -1f, 1f) * lockDeg;
        bool returning = target == 0 || MathF.Sign(target) != MathF.Sign(_steerDeg);
        float rate = (returning ? SteerReturnSpeed : SteerSpeed) * (input.SteerRate > 0 ? input.SteerRate : 1f);
        _steerDeg = MoveTowards(_steerDeg, target, rate * dt);
        _steerDeg = Math.Clamp(_steerDeg, -lockDeg, lockDeg);

        float yawRate = -vf * MathF.Tan(_steerDeg * MathF.PI / 180f) / MathF.Max(0.5f, Wheelbase);
        // cornering needs v * yawRate of sideways force; past the grip the bus runs wide
        float maxYaw = Grip / MathF.Max(MathF.Abs(vf), 0.1f);
        yawRate = Math.Clamp(yawRate, -maxYaw, maxYaw);

        body.Velocity = fwd * vf + side * vl;
        body.YawRate = yawRate;
    }

    /// <summary>Share of the engine's pull left at a fraction of top speed: full at standstill, none at the top.</summary>
    private static float Torque(float fraction) => fraction <= 0 ? 1f : MathF.Max(0f, 1f - fraction * fraction);

    internal static float MoveTowards(float value, float target, float maxStep)
        => MathF.Abs(target - value) <= maxStep ? target : value + MathF.Sign(target - value) * maxStep;
}
