namespace BusRoute.Game.City;

/// <summary>A stretch of a drive with a wheel off the carriageway: when it began and ended (game time),
/// the roughest ground a wheel met on it, and where the bus was when it began.</summary>
public readonly record struct OffRoadMoment(double From, double To, StreetSurface Surface, Vector3 Where);

/// <summary>Feels the street under the bus's four wheels. Kerbs stop nothing, but a wheel going up or
/// down one jolts the bus and sounds the kerb clip, and on a pavement the bus rides the pavement's
/// height. Every stretch with a wheel off the carriageway is noted, for judging the drive.</summary>
/// <remarks>The street comes from the <see cref="StreetMap"/> of the level that is switched on; without
/// one (the mission town) nothing is felt or noted.</remarks>
public sealed class KerbRide : Script
{
    /// <summary>The kerb's thump; played on every wheel that goes up or down a kerb, a little apart.</summary>
    public AudioSource? sound;

    /// <summary>Wheels' distance apart across the bus, and the front and rear axles along it, in metres.</summary>
    public float track = 2.2f;
    public float front = 3f;
    public float rear = -2.8f;

    /// <summary>Height of a pavement's top above the road, and of the jolt a kerb gives, in metres.</summary>
    public float pavementHeight = 0.13f;
    public float jolt = 0.07f;

    private const float JoltTime = 0.18f, SoundGap = 0.12f;
    // farther than this in one frame is a placing (the start, a recovery), not a drive over a kerb
    private const float PlacedDistance = 3f;
    private readonly StreetSurface[] _under = new StreetSurface[4];
    // room for a level's worth of stretches made with the bus, so that mounting a kerb mid-level allocates nothing
    private readonly List<OffRoadMoment> _moments = new(64);
    private StreetMap? _map;
    private Scene? _mapScene;
    private bool _placed, _off;
    private double _offSince, _lastSound = double.MinValue, _joltAt = double.MinValue;
    private StreetSurface _roughest;
    private Vector3 _offWhere;
    private float _ride;
    private Vector3 _last;

    /// <summary>The stretches off the carriageway that have ended, in order.</summary>
    public IReadOnlyList<OffRoadMoment> Moments => _moments;

    /// <summary>Whether a wheel is off the carriageway now.</summary>
    public bool OffRoad => _off;

    /// <summary>The stretch off the carriageway now, if there is one (its end is the present time).</summary>
    public OffRoadMoment? Current => _off ? new OffRoadMoment(_offSince, Clock.Time, _roughest, _offWhere) : null;

    public override void Update()
    {
        var scene = Owner.Scene;
        if (scene is null) return;
        if (_mapScene != scene || _map is null || !_map.Owner.ActiveInHierarchy)
        {
            _mapScene = scene;
            _map = StreetMap.Active(scene);
            _placed = false;
        }
        if (_map is null) return;
        var t = Owner.Transform;
        var here = t.Position;
        if (_placed && Vector2.Distance(new Vector2(here.X, here.Z), new Vector2(_last.X, _last.Z)) > PlacedDistance) _placed = false;
        var m = t.LocalToWorld;
        int raised = 0;
        bool bumped = false, off = false;
        var worst = StreetSurface.Road;
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3(i % 2 == 0 ? track / 2 : -track / 2, 0, i < 2 ? front : rear);
            var p = Vector3.Transform(local, m);
            var now = _map.SurfaceAt(new Vector2(p.X, p.Z));
            bool up = now is StreetSurface.Kerb or StreetSurface.Pavement;
            if (up) raised++;
            if (now != StreetSurface.Road) off = true;
            if (now > worst) worst = now;
            // a wheel crossing the kerb's edge, up or down; not the first look after a placing
            bool wasUp = _under[i] is StreetSurface.Kerb or StreetSurface.Pavement;
            if (_placed && up != wasUp) bumped = true;
            _under[i] = now;
        }
        double time = Clock.Time;
        if (bumped) Bump(time);
        Note(off, worst, time, t.Position);
        // the body settles onto the pavement over a few frames and jumps a little at each kerb
        float target = pavementHeight * raised / 4f;
        _ride = _placed ? _ride + (target - _ride) * MathF.Min(1f, Clock.DeltaTime * 12f) : target;
        float kick = (float)(time - _joltAt) < JoltTime ? jolt * MathF.Sin(MathF.PI * (float)(time - _joltAt) / JoltTime) : 0f;
        var pos = t.Position;
        t.Position = new Vector3(pos.X, _ride + kick, pos.Z);
        _last = t.Position;
        _placed = true;
    }

    private void Bump(double time)
    {
        _joltAt = time;
        if (time - _lastSound < SoundGap) return;
        _lastSound = time;
        sound?.Play();
    }

    private void Note(bool off, StreetSurface worst, double time, Vector3 where)
    {
        if (off && !_off) { _off = true; _offSince = time; _roughest = worst; _offWhere = where; }
        else if (off && worst > _roughest) _roughest = worst;
        else if (!off && _off)
        {
            _off = false;
            _moments.Add(new OffRoadMoment(_offSince, time, _roughest, _offWhere));
        }
    }
}
