using BusRoute.Engine.Judging;
using BusRoute.Game.City;

namespace BusRoute.Game.Judge;

/// <summary>Rides in the bus and judges its stops: while the bus draws up to the next stop (the last
/// <see cref="GuideDistance"/> metres) it measures the docking for the guide on the HUD, and when the
/// stop's zone has held the bus to rest it grades the stop.</summary>
/// <remarks>The stops are the <see cref="StopBay"/>s of the level that is switched on, in route order.
/// The zones and what they do to the bus are the level's own; this only watches.</remarks>
public sealed class StopDocking : Script
{
    /// <summary>The bus's door, whose place is judged against the stop mark.</summary>
    public SceneObject? door;

    /// <summary>Half the bus's width and length, in metres.</summary>
    public Vector2 halfSize = new(1.275f, 5.5f);

    /// <summary>How far before the stop mark the guide comes on, in metres.</summary>
    public const float GuideDistance = 60f;

    // a stop held longer than this is graded where the bus stands
    private const float GradeAfter = 4f, AtRest = 0.15f;
    private readonly List<StopBay> _bays = new();
    private readonly List<StopGrade> _grades = new();
    private Scene? _scene;
    private PhysicsBody? _body;
    private KerbRide? _kerbs;
    private int _next;
    private bool _entered, _approaching;
    private double _enteredAt;
    private float _entryKmh;
    private int _kerbsBefore;

    /// <summary>The stops of the route in order.</summary>
    public IReadOnlyList<StopBay> Bays => _bays;

    /// <summary>The stops graded so far, in order.</summary>
    public IReadOnlyList<StopGrade> Grades => _grades;

    /// <summary>The stop the bus is heading for, or null past the last.</summary>
    public StopBay? Next => _next < _bays.Count ? _bays[_next] : null;

    /// <summary>Whether the guide is on, and what it measures now.</summary>
    public bool Guiding { get; private set; }
    public Docking Now { get; private set; }

    /// <summary>Raised when a stop has been graded.</summary>
    public event Action<StopGrade>? Graded;

    public override void Start()
    {
        _body = Owner.GetComponent<PhysicsBody>();
        _kerbs = Owner.GetComponent<KerbRide>();
    }

    public override void Update()
    {
        if (Owner.Scene is not { } scene) return;
        if (_scene != scene || (_bays.Count > 0 && !_bays[0].Owner.ActiveInHierarchy)) Find(scene);
        Guiding = false;
        if (Next is not { } bay || door is null) return;
        Now = bay.Measure(Owner.Transform, door.Transform.Position, halfSize);
        if (_entered)
        {
            Guiding = true;
            float speed = _body?.Speed ?? 0;
            if (speed < AtRest || Clock.Time - _enteredAt >= GradeAfter) Grade(bay);
            return;
        }
        // a zone that went without this bus seeing it (a placing past the stop) skips the stop
        if (bay.Reached) { _next++; return; }
        bool near = Now.MarkAhead > -2f && Now.MarkAhead <= GuideDistance && MathF.Abs(Vector2.Dot(bay.MarkPoint - Flat(door.Transform.Position), Perp(bay.Along))) < 12f;
        // a kerb counts against the stop from the moment the bus draws up to it
        if (near && !_approaching) _kerbsBefore = Host.Incidents.CountOf(IncidentKind.Kerb);
        _approaching = near;
        Guiding = near;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (_entered || Next is not { } bay || !bay.IsZone(other)) return;
        if (!_approaching) _kerbsBefore = Host.Incidents.CountOf(IncidentKind.Kerb);
        _entered = true;
        _enteredAt = Clock.Time;
        _entryKmh = (_body?.Speed ?? 0) * 3.6f;
    }

    private void Grade(StopBay bay)
    {
        bool mounted = Host.Incidents.CountOf(IncidentKind.Kerb) > _kerbsBefore
            || _kerbs?.Current is { Surface: StreetSurface.Kerb or StreetSurface.Pavement };
        var grade = StopGrade.Of(bay.number, bay.stopName, Now, _entryKmh, mounted);
        _grades.Add(grade);
        _entered = _approaching = false;
        _next++;
        Graded?.Invoke(grade);
    }

    private void Find(Scene scene)
    {
        _scene = scene;
        _bays.Clear();
        _grades.Clear();
        _next = 0;
        _entered = false;
        foreach (var o in scene.AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<StopBay>() is { } bay) _bays.Add(bay);
        _bays.Sort(static (a, b) => a.number.CompareTo(b.number));
        // room for every stop's grade now, so that grading a stop mid-level allocates nothing
        if (_grades.Capacity < _bays.Count) _grades.Capacity = _bays.Count;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);
}
