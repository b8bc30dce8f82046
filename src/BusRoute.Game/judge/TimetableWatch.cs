namespace BusRoute.Game.Judge;

/// <summary>One stop's timekeeping: when the bus was due, when it arrived and left (seconds of driving),
/// and what that earned.</summary>
public readonly record struct StopTime(string Name, float Due, float Arrived, float? Left, int Points);

/// <summary>Rides in the bus and keeps its time against the route's timetable: a clock of the driving
/// (a pause, the moments before it opens, and the wait before the bus first moves off do not count), how far along the route the bus is, the next
/// stop and how early or late the bus is for it, and each stop's arrival and departure.</summary>
/// <remarks>A stop is arrived at when its zones have gone (the stop took the bus) and left once the bus
/// is <see cref="LeaveDistance"/> metres past it; the end is arrived at when its zone has gone.</remarks>
public sealed class TimetableWatch : Script
{
    /// <summary>How far past a stop the bus has left it, in metres.</summary>
    public const float LeaveDistance = 12f;

    private readonly List<StopTime> _times = new();
    private PhysicsBody? _body;
    private StopDocking? _docking;
    private Scene? _scene;
    private RouteTimetable? _source;
    private Timetable? _table;
    private RouteProgress? _route;
    private SceneObject? _end;
    private int _next;
    private int _waiting = -1;
    private float _arrivedAt;
    private bool _departed;

    /// <summary>How fast the bus must go, in metres a second, to have moved off: the clock runs from then,
    /// so a driver who takes a moment to find the engine or read the board leaves on time.</summary>
    public const float DepartSpeed = 0.5f;

    /// <summary>Seconds of driving since the level started.</summary>
    public float Driving { get; private set; }

    /// <summary>Metres along the route.</summary>
    public float Along { get; private set; }

    /// <summary>The timetable of the route, once found.</summary>
    public Timetable? Table => _table;

    /// <summary>The entry the bus is heading for (or standing at), or -1 past the end.</summary>
    public int Next => _table is { } t && _next < t.Count ? _next : -1;

    /// <summary>The next entry's name on the board.</summary>
    public string NextName => Next >= 0 ? _source!.stops[Math.Min(_next, _source.stops.Length - 1)] : "";

    /// <summary>How far the next entry is, in metres (0 while standing at it).</summary>
    public float NextDistance => Next >= 0 ? (_waiting >= 0 ? 0 : MathF.Max(0, _table!.At(_next) - Along)) : 0;

    /// <summary>Seconds late (above 0) or early (below 0) against the timetable now.</summary>
    public float Lateness => _table is { } t ? t.Lateness(Driving, Along, _waiting, _waiting >= 0 ? _arrivedAt : null) : 0;

    /// <summary>The stops kept so far, and the end once reached, in order.</summary>
    public IReadOnlyList<StopTime> Times => _times;

    /// <summary>Punctuality of the drive so far, 0 to 100: the mean of the stops' points (100 before any).</summary>
    public int Score
    {
        get
        {
            if (_times.Count == 0) return 100;
            int sum = 0;
            foreach (var t in _times) sum += t.Points;
            return sum / _times.Count;
        }
    }

    public override void Start()
    {
        _body = Owner.GetComponent<PhysicsBody>();
        _docking = Owner.GetComponent<StopDocking>();
    }

    public override void Update()
    {
        if (Owner.Scene is not { } scene || _body is null) return;
        if (_scene != scene || _source is null || !_source.Owner.ActiveInHierarchy) Find(scene);
        if (_table is null || _route is null) return;
        // the moments a panel takes to open are a pause too: the bus is frozen for them
        if (!_departed && !_body.Kinematic && _body.Speed > DepartSpeed) _departed = true;
        if (_departed && !_body.Kinematic) Driving += Clock.DeltaTime;
        var p = Owner.Transform.Position;
        Along = _route.Along(new Vector2(p.X, p.Z));
        if (_next >= _table.Count) return;
        bool isEnd = _next == _table.Count - 1;
        if (_waiting < 0)
        {
            if (!Arrived(_next, isEnd)) return;
            _waiting = _next;
            _arrivedAt = Driving;
            if (!isEnd) return;
            Keep(null);
        }
        else if (!isEnd && Along > _table.At(_next) + LeaveDistance) Keep(Driving);
    }

    private bool Arrived(int i, bool isEnd)
    {
        if (isEnd) return _end is not null && !_end.ActiveSelf;
        return _docking is not null && i < _docking.Bays.Count && _docking.Bays[i].Reached;
    }

    private void Keep(float? left)
    {
        float due = _table!.Due(_next);
        _times.Add(new StopTime(_source!.stops[_next], due, _arrivedAt, left, Timetable.Points(due, _arrivedAt, left)));
        _next++;
        _waiting = -1;
    }

    private void Find(Scene scene)
    {
        _scene = scene;
        _source = RouteTimetable.Active(scene);
        _table = null;
        _route = null;
        _times.Clear();
        _next = 0;
        _waiting = -1;
        Driving = 0;
        _departed = false;
        if (_source?.Owner.GetComponent<Engine.Vehicles.RouteLine>() is not { } line) return;
        _route = new RouteProgress(line.Points);
        int n = Math.Min(_source.places.Length, _source.times.Length);
        var at = new float[n];
        var due = new float[n];
        for (int i = 0; i < n; i++)
        {
            at[i] = _route.Along(new Vector2(_source.places[i].X, _source.places[i].Z));
            due[i] = _source.times[i];
        }
        _table = new Timetable(at, due, Routes.RouteBuilder.TimetableDwell);
        // room for every stop's time now, so that reaching a stop mid-level allocates nothing
        if (_times.Capacity < n) _times.Capacity = n;
        _end = _source.Owner.FindChild("End");
    }
}
