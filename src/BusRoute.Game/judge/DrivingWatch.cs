using BusRoute.Engine.Judging;
using BusRoute.Game.City;

namespace BusRoute.Game.Judge;

/// <summary>Rides along in the bus and notes what the driver does to it: walls run into and kerbs
/// mounted go to the drive's incident log; the bus's acceleration goes to the ride comfort, whose
/// jolts are incidents too and make the passengers cry out.</summary>
/// <remarks>While a stop or the route's end holds the bus (a high drag), or the bus is frozen or
/// placed somewhere, the ride is not judged: that braking is the game's, not the driver's.</remarks>
public sealed class DrivingWatch : Script
{
    /// <summary>The passengers' cry at a jolt; optional.</summary>
    public AudioSource? reaction;

    /// <summary>Slowest run into a wall that counts, in metres per second.</summary>
    public float wallSpeed = 1f;

    /// <summary>Drag at and above which the bus is held by the game.</summary>
    public float heldDrag = 5f;

    private const float WallGap = 1f;
    private const string Cry = "Passengers: \"Whoa!\"";
    private PhysicsBody? _body;
    private KerbRide? _kerbs;
    private Vector2 _lastVelocity;
    private int _teleports;
    private bool _sampled;
    private double _lastWall = double.MinValue, _kerbFrom = double.NaN;

    /// <summary>The comfort of this drive.</summary>
    public RideComfort Comfort { get; } = new();

    /// <summary>The last thing the passengers felt, and when (game time).</summary>
    public ComfortEvent LastEvent { get; private set; }
    public double LastEventAt { get; private set; } = double.MinValue;

    public override void Start()
    {
        _body = Owner.GetComponent<PhysicsBody>();
        _kerbs = Owner.GetComponent<KerbRide>();
    }

    public override void FixedUpdate(float dt)
    {
        if (_body is not { } body) return;
        var where = Owner.Transform.Position;
        if (body.BlockedByStatic && body.ImpactSpeed >= wallSpeed && Clock.Time - _lastWall > WallGap)
        {
            _lastWall = Clock.Time;
            Host.Incidents.Report(IncidentKind.Wall, where);
        }
        bool held = body.Kinematic || body.Drag >= heldDrag || body.Teleports != _teleports;
        _teleports = body.Teleports;
        var v = body.Velocity;
        if (held || !_sampled)
        {
            Comfort.Settle();
            _lastVelocity = v;
            _sampled = !held;
            return;
        }
        var a = (v - _lastVelocity) / dt;
        _lastVelocity = v;
        float yaw = Owner.Transform.Yaw;
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var left = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
        Felt(Comfort.Feed(Vector2.Dot(a, forward), Vector2.Dot(a, left), dt), where);
    }

    public override void Update()
    {
        // a kerb mounted is one incident per stretch off the carriageway, and a bump to ride over
        if (_kerbs?.Current is { Surface: StreetSurface.Kerb or StreetSurface.Pavement } off && off.From != _kerbFrom)
        {
            _kerbFrom = off.From;
            Host.Incidents.Report(IncidentKind.Kerb, off.Where);
            Felt(Comfort.Bump(), off.Where);
        }
    }

    private void Felt(ComfortEvent ev, Vector3 where)
    {
        if (ev == ComfortEvent.None) return;
        LastEvent = ev;
        LastEventAt = Clock.Time;
        if (ev != ComfortEvent.Jolt) return;
        Host.Incidents.Report(IncidentKind.Jolt, where);
        reaction?.Play();
        Host.Subtitles.Show(Cry, 2f);
    }
}
