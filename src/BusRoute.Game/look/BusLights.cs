using BusRoute.Engine.Input;
using BusRoute.Engine.Vehicles;
using BusRoute.Engine.Visuals;

namespace BusRoute.Game.Look;

/// <summary>The bus's lamps: headlights (on after dark, or by hand), tail and brake lamps, reversing
/// lamps with their beep, the indicators and the hazard lights with their tick.</summary>
/// <remarks>An indicator goes out by itself once the bus has turned a corner and the wheel is back
/// near the middle, as a bus's own switch does. Everything here is looks and sound: it reads the
/// vehicle and changes only colours, so the drive itself is the same with or without it.</remarks>
public sealed class BusLights : Script
{
    /// <summary>The headlamps.</summary>
    public SceneObject? headlights;

    /// <summary>The tail lamps, which are also the brake lamps.</summary>
    public SceneObject? tail;

    /// <summary>The reversing lamps.</summary>
    public SceneObject? reversing;

    /// <summary>The left indicators (front, back and side).</summary>
    public SceneObject? left;

    /// <summary>The right indicators.</summary>
    public SceneObject? right;

    /// <summary>The saloon's ceiling lamps, on while the headlights are.</summary>
    public SceneObject? interior;

    /// <summary>The indicators' relay tick.</summary>
    public AudioSource? tick;

    /// <summary>The reversing beep.</summary>
    public AudioSource? beep;

    /// <summary>How long one blink of the indicators takes, on and off, in seconds.</summary>
    public const float BlinkPeriod = 0.7f;

    /// <summary>How far the bus turns, in degrees, before an indicator may go out by itself.</summary>
    public const float TurnToCancel = 35f;

    /// <summary>How near the middle the wheels must be again, in degrees, for an indicator to go out.</summary>
    public const float WheelBack = 6f;

    /// <summary>Seconds between two reversing beeps.</summary>
    public const float BeepPeriod = 0.9f;

    private VehicleController? _bus;
    private Lamps? _head, _tail, _reverse, _left, _right, _interior;
    private float _blink, _beepWait, _turned, _lastYaw;
    private bool _lastLit, _headlightsSet, _headlightsByHand;

    /// <summary>Which indicator is on: -1 left, 1 right, 0 none (the hazards are apart from it).</summary>
    public int Indicator { get; private set; }

    /// <summary>Whether the hazard lights flash.</summary>
    public bool Hazards { get; private set; }

    /// <summary>Whether the headlights are on.</summary>
    public bool Headlights => _headlightsSet ? _headlightsByHand : LampsOutside;

    /// <summary>Whether the indicator lamps are lit at this moment of their blink.</summary>
    public bool BlinkLit => (Indicator != 0 || Hazards) && _blink < BlinkPeriod * 0.5f;

    /// <summary>Whether the bus is backing up (the reversing lamps are lit and it beeps).</summary>
    public bool Reversing { get; private set; }

    /// <summary>Whether the brake lamps are lit.</summary>
    public bool Braking { get; private set; }

    // the level's light, looked up again only when the level it belongs to is switched off (a scene walk is not free)
    private Daylight? _daylight;
    private int _lookAgain, _looks;

    private bool LampsOutside
    {
        get
        {
            if ((_daylight is null || !_daylight.Owner.ActiveInHierarchy) && --_lookAgain <= 0)
            {
                _daylight = Daylight.Current(Owner.Scene);
                // every frame while the level is starting up, then twice a second
                _lookAgain = _looks++ < 60 ? 1 : 30;
            }
            return _daylight is { Destroyed: false } d && d.Owner.ActiveInHierarchy && d.LampsOn;
        }
    }

    public override void Start()
    {
        _bus = Owner.GetComponent<VehicleController>();
        _head = new Lamps(headlights, new Rgba(255, 248, 214));
        _tail = new Lamps(tail, new Rgba(255, 40, 24));
        _reverse = new Lamps(reversing, new Rgba(255, 255, 250));
        _left = new Lamps(left, new Rgba(255, 160, 20));
        _right = new Lamps(right, new Rgba(255, 160, 20));
        _interior = new Lamps(interior, new Rgba(255, 250, 232));
        _lastYaw = YawDegrees;
    }

    private float YawDegrees => Transform.Yaw * 180f / MathF.PI;

    /// <summary>Switches the left indicator on, or off when it is on.</summary>
    public void indicateLeft() => Indicate(-1);

    /// <summary>Switches the right indicator on, or off when it is on.</summary>
    public void indicateRight() => Indicate(1);

    /// <summary>Switches the hazard lights on or off.</summary>
    public void hazards()
    {
        Hazards = !Hazards;
        _blink = 0;
        Tick();
        if (Hazards) Host.Subtitles.Show(HazardLine, 2f);
    }

    /// <summary>Switches the headlights on or off by hand.</summary>
    public void headlightsSwitch()
    {
        _headlightsByHand = !Headlights;
        _headlightsSet = true;
    }

    private void Indicate(int side)
    {
        Indicator = Indicator == side ? 0 : side;
        _turned = 0;
        if (!Hazards) _blink = 0;
        Tick();
        if (Indicator != 0) Host.Subtitles.Show(Indicator < 0 ? LeftLine : RightLine, 2f);
    }

    private const string LeftLine = "[indicator ticking: left]", RightLine = "[indicator ticking: right]",
        HazardLine = "[hazard lights ticking]", BeepLine = "[reversing beep]";

    public override void Update()
    {
        if (_bus is null) return;
        float dt = Clock.DeltaTime;
        if (dt > 0) ReadSwitches();
        FollowTheTurn();
        if (Indicator != 0 || Hazards)
        {
            _blink += dt;
            if (_blink >= BlinkPeriod) _blink -= BlinkPeriod;
        }
        bool lit = BlinkLit;
        if (lit != _lastLit && dt > 0) Tick();
        _lastLit = lit;

        var input = _bus.LastInput;
        Braking = input.Brake > 0.05f || (_bus.Speed > 0.3f && input.Throttle < -0.05f);
        Reversing = _bus.Speed < -0.2f || (input.Throttle < -0.05f && _bus.Speed < 0.3f);
        if (Reversing)
        {
            _beepWait -= dt;
            if (_beepWait <= 0)
            {
                _beepWait += BeepPeriod;
                if (beep is not null && dt > 0) beep.Play();
                Host.Subtitles.Show(BeepLine, BeepPeriod + 0.2f);
            }
        }
        else _beepWait = 0;

        bool on = Headlights;
        _head!.Set(on ? 1 : 0);
        _interior!.Set(on ? 1 : 0);
        _tail!.Set(Braking ? 1 : on ? 0.45f : 0);
        _reverse!.Set(Reversing ? 1 : 0);
        _left!.Set(lit && (Hazards || Indicator < 0) ? 1 : 0);
        _right!.Set(lit && (Hazards || Indicator > 0) ? 1 : 0);
    }

    private void ReadSwitches()
    {
        var actions = Host.Bindings;
        if (actions.Pressed(GameAction.IndicatorLeft)) indicateLeft();
        if (actions.Pressed(GameAction.IndicatorRight)) indicateRight();
        if (actions.Pressed(GameAction.Hazard)) hazards();
        if (actions.Pressed(GameAction.Headlights)) headlightsSwitch();
    }

    /// <summary>Puts the indicator out once the corner it was set for is turned and the wheel is back.</summary>
    private void FollowTheTurn()
    {
        float yaw = YawDegrees;
        float step = yaw - _lastYaw;
        if (step > 180) step -= 360;
        if (step < -180) step += 360;
        _lastYaw = yaw;
        if (Indicator == 0) return;
        _turned += step;
        if (MathF.Abs(_turned) >= TurnToCancel && MathF.Abs(_bus!.SteerAngle) <= WheelBack)
        {
            Indicator = 0;
            _turned = 0;
        }
    }

    private void Tick()
    {
        if (tick is not null) tick.Play();
    }
}
