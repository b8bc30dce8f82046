using System.Numerics;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Judging;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Visuals;

namespace BusRoute.Engine.Traffic;

public sealed partial class TrafficWorld
{
    private const float RoundSpeed = 3f;
    private const float Accelerate = 2.2f, Brake = 6f, ComfortBrake = 3.2f, SignalBrake = 3.5f;
    private const float MinGap = 2.4f, Headway = 1.1f, BehindBus = 4f;
    /// <summary>The player's view: nearer than this, or within the view cone out to <see cref="SightRange"/>, a car is seen.</summary>
    private const float NearSight = 30f, SightRange = 190f, SightCone = 0.34f;
    private const float SpawnMin = 45f, SpawnMax = 260f, KeepRange = 300f;
    private const float StuckTime = 25f, ManageEvery = 0.25f, SqueezeAfter = 12f;

    private readonly List<CarState> _cars = new();
    private LaneData[] _lanes = Array.Empty<LaneData>();
    private float[] _spawnAlong = Array.Empty<float>();
    private TrafficSignal[] _signals = Array.Empty<TrafficSignal>();
    private readonly List<(SignalHead Head, TrafficSignal Signal)> _heads = new();
    private readonly List<StopLine> _stopLines = new();
    private TrafficNetwork? _network;
    private SceneObject? _root;
    private TownRandom _random;
    private float _manage;
    private Camera? _camera;
    private Collider? _busBox;
    private BusView _bus;

    /// <summary>The network the cars drive now, if any.</summary>
    public TrafficNetwork? Network => _network;

    /// <summary>How many cars drive the town now.</summary>
    public int CarsInUse
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _cars.Count; i++) if (_cars[i].InUse) n++;
            return n;
        }
    }

    /// <summary>The cars of the pool, in use or not, for tests and the benchmark.</summary>
    internal IReadOnlyList<CarState> Cars => _cars;

    /// <summary>The cars near a point, one a line: where, which way, how fast, on which lane (a failing test's message).</summary>
    public string Describe(Vector2 at, float range)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < _cars.Count; i++)
        {
            var c = _cars[i];
            if (!c.InUse || Vector2.Distance(c.Position, at) > range) continue;
            sb.Append($"car {i} at {c.Position} heading {c.Heading} speed {c.Speed:0.0} lane {c.Lane} next {c.Next} waited {c.Waited:0} still {c.Still:0} held {c.HeldByBus} shove {c.Shove:0.0} backed {c.Backed:0.0} bumped {c.Bumped:0.0} solid {c.SolidAt:0.0}{(c.Passing ? $" passing {c.PassOffset:0.0}" : "")}\n");
        }
        return sb.ToString();
    }

    /// <summary>Where the cars in use stand now, in pool order.</summary>
    public List<Vector2> Positions()
    {
        var list = new List<Vector2>();
        for (int i = 0; i < _cars.Count; i++) if (_cars[i].InUse) list.Add(_cars[i].Position);
        return list;
    }

    /// <summary>The cars in use as they are drawn: where each stands, how far its body is turned off its heading
    /// (radians, toward its right above 0), and whether it is passing the bus.</summary>
    public List<(Vector2 At, float Turned, bool Passing)> Bodies()
    {
        var list = new List<(Vector2, float, bool)>();
        for (int i = 0; i < _cars.Count; i++)
        {
            var c = _cars[i];
            if (!c.InUse) continue;
            float yaw = c.Object.Transform.Yaw, heading = MathF.Atan2(c.Heading.X, c.Heading.Y);
            list.Add((c.Position, MathF.IEEERemainder(yaw - heading, MathF.Tau), c.Passing));
        }
        return list;
    }

    /// <summary>The cars the player could see that have stood still for longer than a time, not at a red light
    /// nor held by the bus itself: cars stuck in view (a failing test's message lists them).</summary>
    public int StuckInSight(float seconds, System.Text.StringBuilder? describe = null)
    {
        int n = 0;
        for (int i = 0; i < _cars.Count; i++)
        {
            var c = _cars[i];
            if (!c.InUse || c.Still <= seconds || c.AtRed || !InSight(c.Position)) continue;
            n++;
            describe?.Append($"car {i} at {c.Position} lane {c.Lane} along {c.Along:0.0}/{_lanes[c.Lane].Length:0.0} next {c.Next} still {c.Still:0} held {c.HeldByBus} solid {c.SolidAt:0.0}\n");
        }
        return n;
    }

    /// <summary>Cars in use within a distance of a point that are moving.</summary>
    public int MovingCarsWithin(Vector2 at, float range)
    {
        int n = 0;
        for (int i = 0; i < _cars.Count; i++)
        {
            var c = _cars[i];
            if (c.InUse && c.Speed > 0.5f && Vector2.DistanceSquared(c.Position, at) <= range * range) n++;
        }
        return n;
    }

    internal void Attach(TrafficNetwork network)
    {
        if (_network == network) return;
        if (_network is not null) Detach(_network);
        if (network.Owner.Scene is not { } scene || scene != _host.Scenes.Active) return;
        _network = network;
        var lanes = new List<LaneData>();
        var signals = new List<TrafficSignal>();
        _heads.Clear();
        foreach (var child in network.Owner.Transform.Children)
        {
            if (child.Owner.GetComponent<TrafficLane>() is { } lane) lanes.Add(new LaneData(lane, lanes.Count));
            if (child.Owner.GetComponent<TrafficSignal>() is { } signal)
            {
                signals.Add(signal);
                foreach (var part in child.Owner.Transform.Children)
                    if (part.Owner.GetComponent<SignalHead>() is { } head) _heads.Add((head, signal));
            }
        }
        _lanes = lanes.ToArray();
        _baseLanes = _lanes.Length;
        _blocksChanged = true;
        _signals = signals.ToArray();
        FindJunctions();
        _spawnAlong = new float[_lanes.Length];
        float total = 0;
        for (int i = 0; i < _lanes.Length; i++)
        {
            // a lane too short to hold a car with room around it takes no new ones
            if (_lanes[i].Spawn && _lanes[i].Length > 12) total += _lanes[i].Length;
            _spawnAlong[i] = total;
        }
        _stopLines.Clear();
        for (int i = 0; i < _lanes.Length; i++)
        {
            var l = _lanes[i];
            if (l.Signal < 0 || l.Signal >= _signals.Length) continue;
            var end = l.At(l.Length, out var dir);
            _stopLines.Add(new StopLine { At = end, Direction = dir, Signal = l.Signal, Phase = l.Phase });
        }
        _random = new TownRandom(_host.TownSeed, "cars");
        int pool = _host.TrafficDensity.Cars();
        if (_root is null || _root.Scene != scene)
        {
            _cars.Clear();
            _root = scene.Add(new SceneObject("TownTraffic"));
        }
        var bodies = new TownRandom(_host.TownSeed, "car bodies");
        while (_cars.Count < pool)
        {
            var car = CarBodies.Build(_root, _cars.Count, ref bodies);
            car.Index = _cars.Count;
            _cars.Add(car);
        }
        foreach (var l in _lanes) l.Cars = new int[Math.Max(8, _cars.Count)];
        _filled = false;
    }

    // the first cars are placed on the first step, once the scene's scripts have put the bus at its start
    private bool _filled;

    private void Fill()
    {
        _filled = true;
        FindPlayer(float.MaxValue);
        ReadBus();
        RefreshCamera();
        // the first cars are there when the street is first seen: anywhere but right by the bus
        for (int i = 0; i < _cars.Count * 6 && CarsInUseBelow(_cars.Count); i++) TrySpawn(initial: true);
    }

    internal void Detach(TrafficNetwork network)
    {
        if (_network != network) return;
        _network = null;
        for (int i = 0; i < _cars.Count; i++) Park(_cars[i]);
        ForgetNetwork();
    }

    /// <summary>Drops what the cars knew of the lane graph: its lanes, junctions and their claims, lights and stop lines.</summary>
    private void ForgetNetwork()
    {
        _network = null;
        _lanes = Array.Empty<LaneData>();
        _baseLanes = 0;
        _junctions = Array.Empty<Vector2>();
        _claimBy = Array.Empty<int>();
        _claimLeft = Array.Empty<float>();
        _signals = Array.Empty<TrafficSignal>();
        _heads.Clear();
        _stopLines.Clear();
    }

    private void ClearCars()
    {
        ForgetNetwork();
        _passing = 0;
        _cars.Clear();
        _root = null;
        _camera = null;
        _busBox = null;
    }

    private void StepCars(float dt)
    {
        if (_network is null) return;
        double time = _host.Clock.Time;
        for (int i = 0; i < _heads.Count; i++) _heads[i].Head.Show(_heads[i].Signal.LightAt(_heads[i].Head.Phase, time));
        ReadBus();
        _busHeldFor = _bus.Held ? _busHeldFor + dt : 0;
        WatchStopLines(time);
        if (_cars.Count == 0) return;
        if (_blocksChanged) PlaceBlocks();
        if (!_filled) Fill();
        FillLanes();
        // the crossings stand still while the cars drive: where each is, looked up once a step
        if (_crossingCentres.Length < _crossings.Count) _crossingCentres = new Vector2[Math.Max(_crossings.Count, _crossingCentres.Length * 2)];
        for (int i = 0; i < _crossings.Count; i++) _crossingCentres[i] = _crossings[i].Centre;
        _centresCount = _crossings.Count;
        _tick++;
        for (int i = 0; i < _cars.Count; i++)
        {
            var c = _cars[i];
            if (!c.InUse) continue;
            // far from the bus a car thinks every few steps, for all of them at once: nobody watches it closely
            bool far = _bus.Live && Vector2.DistanceSquared(c.Position, _bus.Position) > FarDrive * FarDrive;
            if (!far) { Drive(c, dt + c.Owed, time); c.Owed = 0; }
            else if ((_tick + i) % FarDriveEvery == 0) { Drive(c, dt + c.Owed, time); c.Owed = 0; }
            else c.Owed += dt;
        }
        StepClaims(dt);
        _manage -= dt;
        if (_manage <= 0)
        {
            _manage = ManageEvery;
            RefreshCamera();
            Manage();
        }
    }

    /// <summary>The cars on each lane, nearest the lane's start first.</summary>
    private void FillLanes()
    {
        for (int i = 0; i < _lanes.Length; i++) _lanes[i].CarCount = 0;
        for (int i = 0; i < _cars.Count; i++)
        {
            var c = _cars[i];
            if (!c.InUse) continue;
            var lane = _lanes[c.Lane];
            int k = lane.CarCount++;
            while (k > 0 && _cars[lane.Cars[k - 1]].Along > c.Along) { lane.Cars[k] = lane.Cars[k - 1]; k--; }
            lane.Cars[k] = i;
        }
        for (int i = 0; i < _lanes.Length; i++)
        {
            var lane = _lanes[i];
            for (int k = 0; k < lane.CarCount; k++) _cars[lane.Cars[k]].Slot = k;
        }
    }

    private void Drive(CarState c, float dt, double time)
    {
        var lane = _lanes[c.Lane];
        // something standing in the road ahead: the car turns round short of it
        float end = EndOf(c, lane, out int cut);
        if (cut >= 0) c.Next = cut;
        float front = end - c.Along - c.Length / 2;
        float target = lane.CornerLimit(c.Along, ComfortBrake);
        // one that cannot turn round stands before it
        float block = BlockAhead(c, lane);
        if (cut < 0 && block < lane.Length) target = MathF.Min(target, StopIn(block - c.Along - c.Length / 2 - 1));
        bool held = false;
        // a car that has stood for long, and not at a red light, squeezes on past the cars and the
        // junction that hold it: nothing stays locked
        bool squeeze = c.Still > SqueezeAfter && !c.AtRed;
        c.AtRed = false;
        c.Yielding = false;
        if (c.Next >= 0)
        {
            var next = _lanes[c.Next];
            float entry = MathF.Min(next.PointSpeed[0], next.CornerLimit(0, ComfortBrake));
            // a turn round just into the next lane, short of what stands there
            float turnIn = FirstTurn(next);
            if (turnIn < 20) entry = MathF.Min(entry, MathF.Sqrt(RoundSpeed * RoundSpeed + 2 * ComfortBrake * turnIn));
            target = MathF.Min(target, MathF.Sqrt(entry * entry + 2 * ComfortBrake * MathF.Max(0, front)));
            // a car enters a junction only when there is room beyond it, so it never stands in the middle
            if (!squeeze && !next.Spawn && next.Next.Length == 1 && front < 14 && !RoomBeyond(_lanes[next.Next[0]], c.Length))
            {
                target = MathF.Min(target, StopIn(front - 0.5f));
                held = true;
            }
            if (!squeeze && next.GiveWay && front < 14)
            {
                int jid = next.JunctionId;
                bool busy = ClaimedBy(jid, c) ? ClaimBusy(next.Junction, c) : ClaimedByOther(jid, c) || JunctionBusy(next.Junction, c);
                if (busy && c.Waited > 12 && !AnyoneWithin(next.Junction, 6, c)) busy = false;
                if (busy)
                {
                    target = MathF.Min(target, StopIn(front - 0.5f));
                    held = true;
                    // waiting at the line, creeping up or not, counts toward its turn
                    if (front < 6) c.GiveWayWait += dt;
                    if (c.GiveWayWait > ClaimAfter) Claim(jid, c);
                }
            }
            float yield = YieldToClaim(c, next, front);
            c.Yielding = yield < target;
            target = MathF.Min(target, yield);
        }
        else if (!lane.Sink) target = MathF.Min(target, StopIn(front - 1.5f));
        if (lane.Signal >= 0 && lane.Signal < _signals.Length && end >= lane.Length)
        {
            var light = _signals[lane.Signal].LightAt(lane.Phase, time);
            if (light == SignalLight.Red || (light == SignalLight.Amber && c.Speed * c.Speed < 2 * SignalBrake * MathF.Max(0, front - 0.5f)))
            {
                float stop = StopIn(front - 0.5f, SignalBrake);
                if (stop < target) { target = stop; held = true; c.AtRed = true; }
            }
        }
        // squeezing on, it still never drives into the car ahead on its own lane
        target = MathF.Min(target, Leader(c, lane, front, squeeze));
        // the bus and a car that have waited on each other for long: the car goes first, and squeezes past
        // never while the bus is held at a stop or an end, and never one following the bus
        if (c.HeldByBus && c.Still > 6 && c.Shove <= 0 && !_bus.Held && Vector2.Dot(c.Heading, _bus.Heading) < 0.5f) { c.Shove = 8; c.Shoved = true; }
        if (c.Shove > 0) c.Shove -= dt;
        float forBus = c.Shove > 0 || (c.Passing && !c.PassBack) ? float.MaxValue : BusAhead(c);
        c.HeldByBus = forBus < 0.5f && forBus < target;
        target = MathF.Min(target, forBus);
        MaybePass(c, lane);
        target = MathF.Min(target, Pass(c, dt));
        target = MathF.Min(target, PasserAhead(c));
        target = MathF.Min(target, CornerClear(c, lane));
        float forCrossing = CrossingAhead(c);
        // a car standing for the people on a crossing keeps its turn a while after they are over: the next
        // ones wait on the kerb until it has gone, so a busy pavement cannot hold the street for ever
        c.CrossingWait = forCrossing < 1f && c.Speed < 0.5f ? MathF.Min(CrossingTurn + 4, c.CrossingWait + dt) : MathF.Max(0, c.CrossingWait - dt);
        target = MathF.Min(target, forCrossing);
        target = MathF.Min(target, SolidAhead(c, dt));
        c.Waited = held && c.Speed < 0.5f ? c.Waited + dt : 0;

        bool touching = _bus.Live && c.Shove <= 0 && Vector2.DistanceSquared(c.Position, _bus.Position) < 12 * 12 && Touches(c);
        if (touching)
        {
            if (c.Bumped <= 0)
            {
                c.Horn?.Play();
                // the bus's fault only when it moves: a car that rolls up against a bus standing still is not
                if (time - c.ReportedAt > 2 && _bus.Speed > IncidentLog.StandingSpeed)
                {
                    c.ReportedAt = time;
                    _host.Incidents.Report(IncidentKind.Car, new Vector3(c.Position.X, 0, c.Position.Y));
                }
            }
            // it stands until the bus has let it go for a moment
            c.Bumped = 1.2f;
        }
        else if (c.Bumped > 0) c.Bumped -= dt;
        if (c.Bumped > 0) { target = 0; c.HeldByBus = true; }

        // a car the bus has stood nose to nose with for a while backs off a little to let it by
        if (c.HeldByBus && !c.Shoved && !c.Passing && c.Still > 3 && _bus.Speed < 1 && c.Backed < 6 && RoomBehind(c, lane))
        {
            float back = 0.8f * dt;
            c.Backed += back;
            c.Along = MathF.Max(0, c.Along - back);
            Place(c, lane, 0);
            return;
        }
        if (!c.HeldByBus) c.Backed = 0;
        float change = target - c.Speed;
        c.Speed = MathF.Max(0, c.Speed + Math.Clamp(change, -Brake * dt, Accelerate * dt));
        if (target <= 0.01f && c.Speed < 0.3f) c.Speed = 0;
        c.Braking = change < -0.3f || c.Speed < 0.1f;
        // stood still: a car that has not got a metre on in all that time, creeping or not
        if (c.Lane != c.MarkLane || MathF.Abs(c.Along - c.MarkAlong) > 1) { c.MarkLane = c.Lane; c.MarkAlong = c.Along; c.Still = 0; }
        else c.Still += dt;

        c.Along += c.Speed * dt;
        while (c.Along > end)
        {
            // a lane that ends inside a building or a yard takes its cars in there
            if (c.Next < 0 && lane.Sink) { Park(c); return; }
            if (c.Next < 0) { c.Along = end; c.Speed = 0; break; }
            c.Along += lane.NextEntry - end;
            c.Lane = c.Next;
            c.GiveWayWait = 0;
            lane = _lanes[c.Lane];
            c.Next = ChooseNext(lane);
            end = EndOf(c, lane, out cut);
            if (cut >= 0) c.Next = cut;
            // past the bus that held it: it drives as before
            if (c.Shoved) { c.Shoved = false; c.Shove = 0; }
        }
        Place(c, lane, dt);
        Signal(c, lane, time);
    }

    private bool RoomBehind(CarState c, LaneData lane)
    {
        if (c.Along < 1) return false;
        if (c.Slot == 0) return true;
        var o = _cars[lane.Cars[c.Slot - 1]];
        return c.Along - o.Along - (c.Length + o.Length) / 2 > 1.5f;
    }

    private bool RoomBeyond(LaneData lane, float length)
    {
        if (lane.CarCount == 0) return true;
        var last = _cars[lane.Cars[0]];
        return last.Along - last.Length / 2 > length + MinGap + 1;
    }

    /// <summary>The fastest speed from which a car stops within a distance.</summary>
    private static float StopIn(float distance, float deceleration = ComfortBrake)
    {
        if (distance < -1.5f) return float.MaxValue;
        return MathF.Sqrt(2 * deceleration * MathF.Max(0, distance));
    }

    /// <summary>The speed that keeps a car its distance behind one ahead moving at <paramref name="ahead"/>.</summary>
    private static float Follow(float gap, float ahead, float speed)
    {
        float room = gap - MinGap - Headway * speed * 0.5f;
        return MathF.Sqrt(MathF.Max(0, ahead * ahead + 2 * ComfortBrake * MathF.Max(0, room)));
    }

    private float Leader(CarState c, LaneData lane, float front, bool squeeze)
    {
        if (c.Slot + 1 < lane.CarCount)
        {
            var o = _cars[lane.Cars[c.Slot + 1]];
            return Follow(o.Along - c.Along - (o.Length + c.Length) / 2, o.Speed, c.Speed);
        }
        if (squeeze) return float.MaxValue;
        if (c.Next >= 0 && _lanes[c.Next].CarCount > 0)
        {
            // the first car on the next lane past where this one comes out on it
            var next = _lanes[c.Next];
            for (int k = 0; k < next.CarCount; k++)
            {
                var o = _cars[next.Cars[k]];
                float ahead = o.Along - lane.NextEntry;
                if (ahead < -o.Length / 2) continue;
                return Follow(front + ahead - o.Length / 2, o.Speed, c.Speed);
            }
        }
        return float.MaxValue;
    }

    private float BusAhead(CarState c)
    {
        if (!_bus.Live) return float.MaxValue;
        // where the bus is and where it will be in a moment: a bus swinging through a corner reaches
        // into the other lane, and a car coming the other way waits for it there
        return MathF.Min(BusIn(c, _bus.Box), BusIn(c, _bus.Ahead));
    }

    private static readonly float[] Probe = [0.5f, 2f, 4f, 6.5f, 9.5f, 13f, 17f, 22f];

    /// <summary>How fast a car may go with the bus's box (now, or in a moment) on its own way ahead: its
    /// lane's line is probed, so a bus beside a car's turn does not stop it, and one across it does.</summary>
    private float BusIn(CarState c, in Obb2 b)
    {
        var rel0 = b.Center - c.Position;
        if (rel0.LengthSquared() > 40 * 40) return float.MaxValue;
        // a bus wholly behind the car is not on its way
        if (Vector2.Dot(rel0, c.Heading) < -(b.Half.Y + c.Length)) return float.MaxValue;
        float reach = c.Width / 2 + 0.3f;
        for (int k = 0; k < Probe.Length; k++)
        {
            var p = PointAhead(c, c.Length / 2 + Probe[k]);
            var rel = p - b.Center;
            if (MathF.Abs(Vector2.Dot(rel, b.AxisX)) > b.Half.X + reach || MathF.Abs(Vector2.Dot(rel, b.AxisZ)) > b.Half.Y + reach) continue;
            // behind the bus a car keeps back further, out of the chase camera's way
            float behind = Vector2.Dot(c.Heading, _bus.Heading) > 0.7f ? BehindBus : 0;
            return Follow(Probe[k] - 0.5f + MinGap - behind, MathF.Max(0, Vector2.Dot(_bus.Velocity, c.Heading)), c.Speed);
        }
        return float.MaxValue;
    }

    /// <summary>The point a distance ahead of a car's middle along its lane and the one it will take next.</summary>
    private Vector2 PointAhead(CarState c, float distance)
    {
        var lane = _lanes[c.Lane];
        float s = c.Along + distance, end = EndOf(c, lane, out _);
        if (s <= end || c.Next < 0) return lane.At(s, out _);
        return _lanes[c.Next].At(s - end + lane.NextEntry, out _);
    }

    /// <summary>A car waits short of a sharp corner while the bus is turning through it: a long bus needs
    /// the other lane there too.</summary>
    private float CornerClear(CarState c, LaneData lane)
    {
        // a car going the bus's way is ahead of it or behind it, never in its swing
        if (!_bus.Live || Vector2.Dot(c.Heading, _bus.Heading) > 0.3f) return float.MaxValue;
        for (int i = lane.Segment(c.Along) + 1; i < lane.Points.Length - 1; i++)
        {
            float ahead = lane.Along[i] - c.Along;
            if (ahead > CornerWait + 16) break;
            if (lane.PointSpeed[i] > 6) continue;
            var toCorner = lane.Points[i] - _bus.Position;
            float d = toCorner.Length();
            // the bus on its way to the corner, or still in it
            if (d > CornerWatch || (d > CornerLeave && Vector2.Dot(toCorner, _bus.Heading) <= 0)) return float.MaxValue;
            return StopIn(ahead - c.Length / 2 - CornerWait);
        }
        return float.MaxValue;
    }

    /// <summary>How near a corner the bus must be for a car to wait, and how far short of the corner it waits:
    /// the bus's front sweeps the other lane for a dozen metres past a square corner.</summary>
    private const float CornerWatch = 60f, CornerLeave = 22f, CornerWait = 27f;


    /// <summary>A car stops short of anything solid on its way (a barrier across the road, a crate): it looks
    /// along its lane a few times a second.</summary>
    private float SolidAhead(CarState c, float dt)
    {
        c.LookIn -= dt;
        // far from the bus nobody sees what a car passes: the look is spared there
        if (c.LookIn <= 0 && _bus.Live && Vector2.DistanceSquared(c.Position, _bus.Position) > LookRange * LookRange)
        {
            c.LookIn = 0.5f;
            c.SolidAt = float.MaxValue;
        }
        else if (c.LookIn <= 0)
        {
            c.LookIn = 0.2f;
            var front = PointAhead(c, c.Length / 2);
            var ahead = PointAhead(c, c.Length / 2 + SolidLook);
            c.SolidAt = _host.Physics.FirstStaticHit(new Vector3(front.X, 0.7f, front.Y), new Vector3(ahead.X, 0.7f, ahead.Y), out float f)
                ? f * Vector2.Distance(front, ahead) : float.MaxValue;
        }
        return c.SolidAt == float.MaxValue ? float.MaxValue : StopIn(c.SolidAt - 1.5f);
    }

    private const float SolidLook = 9f, LookRange = 90f, FarPlace = 120f, FarDrive = 130f;
    private const int FarDriveEvery = 4;
    private int _tick;
    private Vector2[] _crossingCentres = Array.Empty<Vector2>();
    private int _centresCount = -1;
    private const int FarPlaceEvery = 4;

    private float CrossingAhead(CarState c)
    {
        float limit = float.MaxValue;
        for (int i = 0; i < _crossings.Count; i++)
        {
            var x = _crossings[i];
            if (!x.Occupied) continue;
            var rel = (_centresCount == _crossings.Count ? _crossingCentres[i] : x.Centre) - c.Position;
            float along = Vector2.Dot(rel, c.Heading);
            if (along < 0 || along > 35) continue;
            var right = new Vector2(-c.Heading.Y, c.Heading.X);
            if (MathF.Abs(Vector2.Dot(rel, right)) > x.Size.X / 2 + 1) continue;
            float edge = along - x.Size.Z / 2 - c.Length / 2 - 1.5f;
            limit = MathF.Min(limit, StopIn(edge));
        }
        return limit;
    }

    /// <summary>Whether traffic with priority is in or close to a junction's middle: moving toward it soon
    /// to arrive, or standing in it. Cars behind the asking car in its own direction never count.</summary>
    private bool JunctionBusy(Vector2 j, CarState me)
    {
        for (int i = 0; i < _cars.Count; i++)
        {
            var o = _cars[i];
            // one held at its red light is not coming
            if (!o.InUse || o == me || o.AtRed) continue;
            if (Priority(j, me, o.Position, o.Heading, o.Speed, _lanes[o.Lane].GiveWay)) return true;
        }
        return _bus.Live && BusComing(j, me);
    }

    /// <summary>The bus has the way at every junction it comes near: a car does not turn across in front of it
    /// (a long bus cannot stop short or swing round a car standing in the junction).</summary>
    private bool BusComing(Vector2 j, CarState me)
    {
        var rel = j - _bus.Position;
        float d = rel.Length();
        if (Vector2.Dot(_bus.Heading, me.Heading) > 0.85f && Vector2.Dot(_bus.Position - me.Position, me.Heading) < 0) return false;
        if (d < 12) return true;
        return d < 14 + _bus.Speed * 3.5f && Vector2.Dot(rel, _bus.Heading) > 0;
    }

    private static bool Priority(Vector2 j, CarState me, Vector2 at, Vector2 heading, float speed, bool crossing)
    {
        float d = Vector2.Distance(at, j);
        if (d > 26) return false;
        // one giving way already drives through the junction: wait until it is out
        if (crossing) return d < 9;
        if (Vector2.Dot(heading, me.Heading) > 0.85f && Vector2.Dot(at - me.Position, me.Heading) < 0) return false;
        // one standing in the junction's middle square blocks it; one standing at its edge waits itself
        if (speed < 0.5f) return d < 4;
        if (d < 6) return true;
        return Vector2.Dot(j - at, heading) > 0 && d < 6 + speed * 2.4f;
    }

    private bool AnyoneWithin(Vector2 j, float range, CarState me)
    {
        for (int i = 0; i < _cars.Count; i++)
            if (_cars[i].InUse && _cars[i] != me && Vector2.Distance(_cars[i].Position, j) < range) return true;
        return _bus.Live && Vector2.Distance(_bus.Position, j) < range;
    }

    private bool Touches(CarState c)
    {
        var box = new Obb2(c.Position, new Vector2(c.Width / 2 + 0.15f, c.Length / 2 + 0.15f), MathF.Atan2(c.Heading.X, c.Heading.Y), 0, 2);
        return box.Overlaps(_bus.Box);
    }

    private int ChooseNext(LaneData lane)
    {
        int n = lane.Next.Length;
        if (n == 0) return -1;
        if (n == 1) return lane.Next[0];
        // on is likelier than a turn; a way barred ahead is taken only when there is no other
        int weight = 0;
        for (int i = 0; i < n; i++) weight += Weight(_lanes[lane.Next[i]]);
        if (weight == 0) return lane.Next[n - 1];
        int pick = _random.Below(weight);
        for (int i = 0; i < n; i++)
        {
            pick -= Weight(_lanes[lane.Next[i]]);
            if (pick < 0) return lane.Next[i];
        }
        return lane.Next[n - 1];

        static int Weight(LaneData next) => next.Dead ? 0 : next.Turn == 0 ? 3 : 1;
    }

    private void Place(CarState c, LaneData lane, float dt)
    {
        var was = c.Position;
        c.Position = lane.At(c.Along, out var dir);
        c.Position += Aside(c, dir);
        // the heading swings toward the lane's over a car's length, so corners of the line are rounded off
        float k = Math.Clamp(c.Speed * dt / 2.2f, 0, 1);
        var h = Vector2.Lerp(c.Heading, dir, k);
        c.Heading = h.LengthSquared() > 1e-6f ? Vector2.Normalize(h) : dir;
        var body = c.Passing || c.PassTurn != 0 ? BodyHeading(c, dir, dt) : c.Heading;
        // the object follows at once near the bus and a car standing still not at all; far off, every few steps
        if (dt > 0 && c.Position == was) return;
        if (dt > 0 && ++c.Skipped < FarPlaceEvery && _bus.Live && Vector2.DistanceSquared(c.Position, _bus.Position) > FarPlace * FarPlace) return;
        c.Skipped = 0;
        var t = c.Object.Transform;
        t.LocalPosition = new Vector3(c.Position.X, 0, c.Position.Y);
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(body.X, body.Y));
    }

    /// <summary>Indicators for the turn ahead and brake lights.</summary>
    private void Signal(CarState c, LaneData lane, double time)
    {
        int turn = lane.Turn;
        if (turn == 0 && c.Next >= 0 && lane.Length - c.Along < 35) turn = _lanes[c.Next].Turn;
        bool on = turn != 0 && (time * 1.5) % 1.0 < 0.5;
        int shown = on ? turn : 0;
        if (shown != c.BlinkShown)
        {
            c.BlinkShown = shown;
            for (int i = 0; i < c.BlinkLeft.Count; i++) c.BlinkLeft[i].Color = shown < 0 ? CarBodies.BlinkOn : CarBodies.BlinkOff;
            for (int i = 0; i < c.BlinkRight.Count; i++) c.BlinkRight[i].Color = shown > 0 ? CarBodies.BlinkOn : CarBodies.BlinkOff;
        }
        if (c.Braking != c.BrakeShown)
        {
            c.BrakeShown = c.Braking;
            var colour = c.Braking ? CarBodies.TailOn : CarBodies.TailOff;
            if (c.TailLeft is { } l) l.Color = colour;
            if (c.TailRight is { } r) r.Color = colour;
        }
    }

    /// <summary>Cars far away or stuck go, out of sight; new ones come, out of sight, to keep the number up.</summary>
    private void Manage()
    {
        var centre = _bus.Live ? _bus.Position : _cameraAt;
        for (int i = 0; i < _cars.Count; i++)
        {
            var c = _cars[i];
            if (!c.InUse) continue;
            float d = Vector2.Distance(c.Position, centre);
            if ((d > KeepRange || c.Still > StuckTime) && !InSight(c.Position)) Park(c);
        }
        if (CarsInUseBelow(_cars.Count))
            for (int attempt = 0; attempt < 4; attempt++)
                if (TrySpawn(initial: false)) break;
    }

    private bool CarsInUseBelow(int count) => CarsInUse < count;

    private bool TrySpawn(bool initial)
    {
        if (_spawnAlong.Length == 0 || _spawnAlong[^1] <= 0) return false;
        float pick = _random.Unit() * _spawnAlong[^1];
        int li = 0;
        while (li < _spawnAlong.Length - 1 && _spawnAlong[li] <= pick) li++;
        var lane = _lanes[li];
        if (!lane.Spawn || lane.Length <= 12) return false;
        float along = _random.Range(5, lane.Length - 5);
        if (lane.Dead && lane.BlockAt.Length == 0) return false;
        // never where a block stands or on the way up to it
        for (int k = 0; k < lane.BlockAt.Length; k++)
            if (along < lane.BlockAt[k] + 10 && (along > lane.CutAt[k] - 15 || lane.CutTurn[k] < 0)) return false;
        var at = lane.At(along, out var dir);
        var centre = _bus.Live ? _bus.Position : _cameraAt;
        float d = Vector2.Distance(at, centre);
        if (initial ? d < 28 : d < SpawnMin || d > SpawnMax || InSight(at)) return false;
        // never onto a zebra, nor so close before one that it could not stop for someone stepping onto it
        for (int i = 0; i < _crossings.Count; i++)
            if (_crossings[i].Covers(at, 6)) return false;
        for (int i = 0; i < _cars.Count; i++)
            if (_cars[i].InUse && Vector2.DistanceSquared(_cars[i].Position, at) < 12 * 12) return false;
        CarState? free = null;
        for (int i = 0; i < _cars.Count && free is null; i++) if (!_cars[i].InUse) free = _cars[i];
        if (free is null) return false;
        free.InUse = true;
        free.Lane = li;
        free.Along = along;
        free.Speed = lane.Speed * 0.6f;
        free.Heading = dir;
        free.Next = ChooseNext(lane);
        free.Still = free.Waited = free.Bumped = free.Backed = free.Shove = free.GiveWayWait = free.CrossingWait = 0;
        free.HeldByBus = free.Shoved = free.Passing = false;
        free.PassOffset = free.PassRate = free.PassTurn = 0;
        free.MarkLane = -1;
        free.Owed = 0;
        free.LookIn = _random.Unit() * 0.2f;
        free.SolidAt = float.MaxValue;
        free.ReportedAt = double.MinValue;
        Place(free, lane, 0);
        return true;
    }

    private void Park(CarState c)
    {
        if (c.Passing) { c.Passing = false; _passing--; }
        c.PassOffset = c.PassRate = c.PassTurn = 0;
        c.InUse = false;
        c.Speed = 0;
        c.Position = new Vector2(CarBodies.Parked.X, CarBodies.Parked.Z);
        c.Object.Transform.LocalPosition = CarBodies.Parked;
    }

    private Vector2 _cameraAt, _cameraForward = Vector2.UnitY;

    private void RefreshCamera()
    {
        if (_camera is not { IsLive: true }) _camera = Camera.Current(_host.Scenes.Active);
        if (_camera is { } cam)
        {
            var t = cam.Transform;
            _cameraAt = Flat(t.Position);
            var f = Flat(t.Forward);
            _cameraForward = f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : Vector2.UnitY;
        }
        else if (_bus.Live)
        {
            _cameraAt = _bus.Position;
            _cameraForward = _bus.Heading;
        }
        // a camera that was switched for another is looked for again now and then
        if (_host.Clock.Time - _cameraChecked > 1) { _cameraChecked = _host.Clock.Time; _camera = null; }
    }

    private double _cameraChecked = double.MinValue;

    /// <summary>Whether the player could see a point of the ground: near the camera, or in its view cone and range.</summary>
    private bool InSight(Vector2 p)
    {
        var rel = p - _cameraAt;
        float d = rel.Length();
        if (d < NearSight) return true;
        return d < SightRange && Vector2.Dot(rel / d, _cameraForward) > SightCone;
    }

    private void ReadBus()
    {
        var p = Player;
        if (p is null) { _bus = default; _busBox = null; return; }
        if (_busBox is not { IsLive: true } || _busBox.Owner.Scene != p.Owner.Scene) _busBox = p.Owner.GetComponentInChildren<BoxCollider>();
        if (_busBox is null) { _bus = default; return; }
        var t = p.Transform;
        var body = p.Owner.GetComponent<PhysicsBody>();
        _bus = new BusView
        {
            Live = true,
            Box = _busBox.WorldBox(),
            Position = Flat(t.Position),
            Heading = Vehicles.VehicleController.Heading(t.Yaw),
            Velocity = body?.Velocity ?? Vector2.Zero,
            Speed = body?.Speed ?? 0,
            Held = body is { } hb && (hb.Kinematic || hb.Drag >= 1),
        };
        var box = _bus.Box;
        var ahead = _bus.Velocity * 0.8f;
        _bus.Ahead = new Obb2(box.Center + ahead, box.Half, box.Yaw, box.MinY, box.MaxY);
    }

    private struct BusView
    {
        public bool Live;
        public Obb2 Box, Ahead;
        public Vector2 Position, Heading, Velocity;
        public float Speed;
        public bool Held;
    }

    /// <summary>A stop line before a traffic light: its middle, the direction traffic crosses it, its light and phase.</summary>
    internal struct StopLine
    {
        public Vector2 At, Direction;
        public int Signal, Phase;
        public bool Watched;
        public float LastSide;
    }

    /// <summary>One car of the pool: where it is and how it moves.</summary>
    internal sealed class CarState
    {
        public required SceneObject Object;
        public float Length, Width;
        public bool InUse;
        public int Index, Lane, Next = -1, Slot;
        /// <summary>Seconds waited at the give-way line ahead, toward claiming the junction.</summary>
        public float GiveWayWait;
        public float Along, Speed;
        public Vector2 Position;
        public Vector2 Heading = Vector2.UnitY;
        public int MarkLane = -1, Skipped;
        public float Owed;
        public float MarkAlong;
        public float Waited, Still, Bumped, Backed, Shove, LookIn, SolidAt = float.MaxValue;
        public double ReportedAt = double.MinValue;
        public bool Braking, BrakeShown, HeldByBus, AtRed, Shoved, Yielding, Passing, PassBack;
        /// <summary>While passing the bus: how far out of its lane the car is now, how far the other lane is, and to which side.</summary>
        public float PassOffset, PassWidth, PassRate, PassTurn;
        public int PassSide;
        /// <summary>Seconds stood before a crossing people are on (it falls again once the car drives on).</summary>
        public float CrossingWait;
        public int BlinkShown;
        public AudioSource? Horn;
        public MeshRenderer? TailLeft, TailRight;
        public readonly List<MeshRenderer> BlinkLeft = new(2), BlinkRight = new(2);
    }
}
