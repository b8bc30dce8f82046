using BusRoute.Engine.Traffic;
using BusRoute.Engine.Visuals;

namespace BusRoute.Game.People;

/// <summary>The town's pedestrians: they walk the pavements of the street on show, cross at the zebras when the
/// way is clear, and step out of the bus's way. As many as the town's density asks for are made from the
/// <see cref="figure"/> when the level starts; one that walks out of the player's sight comes back, as someone
/// else, somewhere the player is not looking, so the street stays as busy all along the route.</summary>
/// <remarks>The pedestrians have no collider and no trigger: they cannot set off a zone of the level, and nothing
/// they do reaches the level's scripts. Everything they draw comes from the town seed and the run's own input
/// (the bus and the camera), so a run repeats. A frame allocates nothing.</remarks>
public sealed partial class Crowd : Script, IWalkerMap
{
    /// <summary>The figure the pedestrians are made from (inactive in the scene; the passenger prefab).</summary>
    public SceneObject? figure;

    /// <summary>How many pedestrians walk at each density of the town.</summary>
    public static int CountAt(TrafficDensity density) => density switch
    {
        TrafficDensity.Off => 0,
        TrafficDensity.Low => 32,
        TrafficDensity.Normal => 72,
        _ => 100,
    };

    /// <summary>The crowd keeps its people within <see cref="Around"/> metres of a point <see cref="Ahead"/> metres
    /// ahead of the bus and no more than <see cref="Behind"/> metres behind it, and brings one back only where the
    /// camera does not see: beyond <see cref="FarSight"/>, or nearer than that well to the side of or behind its view.</summary>
    internal const float Around = 120f, Ahead = 75f, Behind = 30f, FarSight = 125f, NearSight = 20f;

    private Pedestrian[] _people = Array.Empty<Pedestrian>();
    private Pavements? _streets;
    private TownRandom _random;
    private uint _spawned;
    private bool _made;
    private float _lookAgain;
    private Camera? _camera;
    // where the camera looks from and which way; where the bus is and which way it faces
    private Vector2 _eye, _forward = Vector2.UnitY, _at, _heading = Vector2.UnitY;

    /// <summary>The pedestrians now walking (all of them once the streets are known).</summary>
    internal IReadOnlyList<Pedestrian> People => _people;

    /// <summary>The pavements the crowd walks, once known.</summary>
    internal Pavements? Streets => _streets;

    public override void Start()
    {
        _random = new TownRandom(Host.TownSeed, "pedestrians");
        int count = CountAt(Host.TrafficDensity);
        if (count == 0 || figure is null) return;
        _people = new Pedestrian[count];
        for (int i = 0; i < count; i++)
        {
            var o = FigureCopy.Of(figure, $"Pedestrian{i}");
            o.Transform.LocalPosition = new Vector3(0, -80, 0);
            Owner.AddChild(o);
            _people[i] = new Pedestrian
            {
                Index = i,
                Figure = o,
                Dress = o.GetComponent<Dress>() ?? o.AddComponent(new Dress()),
                LegL = o.FindChild("LegL")?.Transform,
                LegR = o.FindChild("LegR")?.Transform,
                ArmL = o.FindChild("ArmL")?.Transform,
                ArmR = o.FindChild("ArmR")?.Transform,
                Head = o.FindChild("Head")?.Transform,
            };
        }
        _made = true;
        Host.Traffic.Walkers = this;
    }

    /// <summary>Whether one of the pedestrians stands in an area of the ground (a bus put back on the road is not put on one).</summary>
    public bool AnyIn(in Obb2 area)
    {
        for (int i = 0; i < _people.Length; i++)
            if (_people[i].Placed && area.Contains(_people[i].Shown, 0.3f)) return true;
        return false;
    }

    public override void Update()
    {
        if (!_made) return;
        float dt = Clock.DeltaTime;
        if (_streets is null)
        {
            // the level's street is switched on by the level controller as the scene starts
            _streets = Pavements.Of(Owner.Scene!, Host.Traffic.Crossings, Owner);
            if (_streets is null) return;
            IndexWays(_streets);
            LookFromBus();
            for (int i = 0; i < _people.Length; i++) Spawn(_people[i], anywhere: true);
            _lookAgain = 0;
        }
        if (dt <= 0) return;
        Look(force: false);
        MeasureBus();
        LookForBoarders();
        _frame++;
        for (int i = 0; i < _people.Length; i++)
        {
            var p = _people[i];
            // whether one has walked out of the kept street is asked of each in turn, every few frames
            if (!p.Placed || ((i + _frame) & 7) == 0 && Gone(p)) { Spawn(p, anywhere: false); if (!p.Placed) continue; }
            var to = p.Shown - _eye;
            float d2 = to.LengthSquared();
            bool near = d2 < Detail * Detail;
            // far from the camera a pedestrian is moved on every fourth frame, by the time gone since
            p.Owed += dt;
            bool byBus = ByBus(p);
            if (!near && !byBus && ((i + _frame) & 3) != 0) continue;
            float step = p.Owed;
            p.Owed = 0;
            Walk(p, step, near);
            Avoid(p, step);
            // out of the camera's view a figure is put in its place only every eighth frame, never far behind
            Show(p, step, near, byBus || ((i + _frame) & 7) == 0 || InView(to) || InView(p.Drawn - _eye));
        }
    }

    /// <summary>Whether a point (from the camera) is near or ahead of the camera, where its view may hold it.</summary>
    private bool InView(Vector2 to)
    {
        float d2 = to.LengthSquared(), along = Vector2.Dot(to, _forward);
        return d2 < NearSight * NearSight || along > 0 && along * along > 0.1f * d2;
    }

    /// <summary>Within this many metres of the camera a pedestrian is seen in detail: its limbs and head move, and
    /// it keeps behind a slower walker; farther off it walks on with less care.</summary>
    internal const float Detail = 70f;

    private int _frame;

    public override void OnDisable()
    {
        // a scene that ends mid-crossing leaves no one counted on the zebra
        for (int i = 0; i < _people.Length; i++) LeaveCrossing(_people[i]);
        if (Host.Traffic.Walkers == this) Host.Traffic.Walkers = null;
    }

    /// <summary>Where the player looks from and which way, from the camera on show (looked up now and then).</summary>
    private void Look(bool force)
    {
        _lookAgain -= Clock.DeltaTime;
        var camera = Camera.Current(Owner.Scene);
        // a cut to another camera is looked at at once: what was behind the last one may be before this one
        if (!force && _lookAgain > 0 && camera == _camera) return;
        _camera = camera;
        _lookAgain = 0.2f;
        Follow();
        Transform? from = camera?.Transform ?? _bus?.Transform;
        if (from is null) return;
        var p = from.Position;
        var f = from.Forward;
        _eye = new Vector2(p.X, p.Z);
        var flat = new Vector2(f.X, f.Z);
        if (flat.LengthSquared() > 1e-4f) _forward = Vector2.Normalize(flat);
    }

    /// <summary>On the first frame the cameras have not yet found the bus: the street is filled around it.</summary>
    private void LookFromBus()
    {
        Follow();
        if (_bus is null) { Look(force: true); return; }
        _forward = _heading;
        _eye = _at - _heading * 12;
    }

    /// <summary>Where the bus is and which way it faces.</summary>
    private void Follow()
    {
        FindBus();
        if (_bus?.Transform is not { } bus) return;
        var f = bus.Forward;
        var flat = new Vector2(f.X, f.Z);
        if (flat.LengthSquared() > 1e-4f) _heading = Vector2.Normalize(flat);
        _at = new Vector2(bus.Position.X, bus.Position.Z);
    }

    /// <summary>Whether a place of the street is one the crowd keeps people in: around the way ahead of the bus.</summary>
    private bool Kept(Vector2 p, float margin)
        => Vector2.DistanceSquared(p, _at + _heading * Ahead) <= (Around + margin) * (Around + margin) && Vector2.Dot(p - _at, _heading) >= -Behind - margin;

    /// <summary>Whether a point of the ground is out of the player's sight: far off, or away from where the camera looks.</summary>
    internal bool OutOfSight(Vector2 p)
    {
        var to = p - _eye;
        float d = to.Length();
        if (d >= FarSight) return true;
        return d >= NearSight && Vector2.Dot(to, _forward) < 0.25f * d;
    }

    private bool Gone(Pedestrian p)
    {
        return !Kept(p.Shown, 10) && OutOfSight(p.Shown);
    }

    /// <summary>Brings a pedestrian (back) to the street as someone new, somewhere out of sight (anywhere on the
    /// first frame, before the player has seen the street). Tries a few places and waits for a later frame if none will do.</summary>
    private void Spawn(Pedestrian p, bool anywhere)
    {
        var streets = _streets!;
        for (int attempt = 0; attempt < (anywhere ? 64 : 12); attempt++)
        {
            var (way, s) = streets.Place(_random.Unit() * streets.Total);
            var w = streets.Ways[way];
            float lateral = _random.Range(0.25f, 0.75f) * w.Width;
            var at = w.At(s, lateral);
            if (!Kept(at, 0)) continue;
            if (!anywhere && !OutOfSight(at)) continue;
            if ((streets.Clear(way, s, 0) & (1u << streets.StripOf(way, lateral))) == 0) continue;
            LeaveCrossing(p);
            p.Way = way;
            p.S = s;
            Bin(p);
            p.Lateral = lateral;
            p.Dir = (_random.Next() & 1) == 0 ? 1 : -1;
            var look = FigureLook.Of(Host.TownSeed, 0x5eed0000u + _spawned++);
            p.Dress.Wear(look);
            bool child = look.Shape == FigureShape.Child;
            p.Pace = child ? _random.Range(1.15f, 1.5f) : _random.Range(1.05f, 1.55f);
            p.Speed = p.Pace;
            p.Stride = 1.35f * look.Height;
            p.Keep = _random.Range(-0.12f, 0.12f) * w.Width;
            p.Height = w.Height;
            p.Ground = at;
            p.Shown = at;
            p.Push = Vector2.Zero;
            p.Doing = Stroll.Walking;
            p.Reached = false;
            p.Phase = _random.Unit();
            p.Swing = 1;
            p.Yaw = Heading(w.Along(s) * p.Dir);
            p.Turned = true;
            p.Phase0 = _random.Range(0, MathF.Tau);
            p.Placed = true;
            // out of sight, so the figure is put there at once
            var t = p.Figure.Transform;
            t.LocalPosition = new Vector3(at.X, p.Height, at.Y);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw);
            p.Drawn = at;
            p.Turned = false;
            return;
        }
    }

    private static float Heading(Vector2 way) => MathF.Atan2(way.X, way.Y);

    /// <summary>Puts the figure where the pedestrian is, turned the way it goes; near the camera its limbs swing
    /// with its stride and its head turns, to the bus when the bus is close.</summary>
    private void Show(Pedestrian p, float dt, bool near, bool inView)
    {
        var at = p.Ground + p.Push;
        var moved = at - p.Shown;
        float step = moved.Length();
        float yaw = p.Yaw;
        if (step > 1e-4f && p.Doing != Stroll.Waiting)
        {
            float turn = MathF.IEEERemainder(Heading(moved / step) - yaw, MathF.Tau);
            yaw += Math.Clamp(turn, -7 * dt, 7 * dt);
        }
        p.Shown = at;
        p.Phase += step / p.Stride;
        if (p.Phase > 1) p.Phase -= MathF.Floor(p.Phase);
        if (!inView) { p.Yaw = yaw; p.Turned = true; return; }
        var t = p.Figure.Transform;
        float y = t.LocalPosition.Y;
        y += (p.Height - y) * MathF.Min(1, 12 * dt);
        t.LocalPosition = new Vector3(at.X, y, at.Y);
        p.Drawn = at;
        if (MathF.Abs(yaw - p.Yaw) > 1e-3f || p.Turned)
        {
            p.Yaw = yaw;
            p.Turned = false;
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
        if (!near) return;
        float walking = Math.Clamp(step / dt / 1.2f, 0, 1);
        p.Swing += (walking - p.Swing) * MathF.Min(1, 8 * dt);
        p.Pose();
        p.Look(LookAt(p), dt);
    }

    /// <summary>Where a pedestrian's head turns, from its body: to the bus within a few metres, else now and then about.</summary>
    private float LookAt(Pedestrian p)
    {
        if (_busValid && Vector2.DistanceSquared(p.Shown, _busCentre) < 16 * 16)
        {
            var to = _busCentre - p.Shown;
            return Math.Clamp(MathF.IEEERemainder(MathF.Atan2(to.X, to.Y) - p.Yaw, MathF.Tau), -1.2f, 1.2f);
        }
        float s = MathF.Sin((float)Clock.Time * 0.9f + p.Phase0);
        return 0.6f * s * s * s;
    }
}
