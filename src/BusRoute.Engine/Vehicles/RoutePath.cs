using System.Numerics;

namespace BusRoute.Engine.Vehicles;

/// <summary>The way the autopilot drives a route line: along the line on the straights, and round each corner
/// on an arc the bus can steer, placed so that its wheels keep off the kerbs (swinging out before a tight corner
/// and back after it, as a bus driver does); with the speed to drive at each point of it.</summary>
/// <remarks>
/// The line's own corners are sharp, and no bus turns on the spot: a bus chasing a point ahead on such a line
/// cuts the corner over the inner kerb. Here each corner between two legs of some length gets the arc of the
/// radius and the swing out before and after it that leave its wheels the most room to both kerbs, found by
/// trying them all once when the route is found. The bus turns about its middle (its velocity is along its
/// heading there), so in a steady turn of radius R its inner rear wheel runs at sqrt((R - track/2)^2 + rear^2)
/// from the turn's centre, its outer front wheel at sqrt((R + track/2)^2 + front^2). A bend between short
/// pieces is already rounded by the line's author and is followed as it is.
/// </remarks>
internal sealed class RoutePath
{
    /// <summary>The bus's wheels about its middle: half the track, the front axle ahead and the rear one behind.</summary>
    private const float HalfTrack = 1.1f, FrontAxle = 3f, RearAxle = 2.8f;

    /// <summary>The room a wheel is to keep from a kerb; more is no better than this.</summary>
    private const float Margin = 0.45f, EnoughMargin = 0.8f;

    private const float MinLeg = 10f, Step = 1f, ArcStep = 0.5f, RadiusStep = 0.25f, OffsetStep = 0.25f, LargestRadius = 40f;

    /// <summary>The sharpest curve of a swing out before a corner or back after it.</summary>
    private const float ShiftCurvature = 1f / 35f;

    public const float LateralAcceleration = 1.8f, PlanningDeceleration = 1.6f, SlowestBend = 2.5f;

    /// <summary>The wheel angle the autopilot plans a bend with, as a share of the lock: some is left for correcting.</summary>
    private const float LockShare = 0.97f;

    private readonly List<Vector2> _line = new(256);
    private Corner[] _corners = new Corner[256];

    /// <summary>Points of the path in the ground plane, in driving order.</summary>
    public readonly List<Vector2> Points = new(4096);

    /// <summary>For each point, where it would lie without the swing out of the lane: the way the town's traffic sees the
    /// bus coming (a bus swinging wide round a corner waits for no car standing in the other lane).</summary>
    public readonly List<Vector2> Lane = new(4096);

    /// <summary>Distance along the path to each point.</summary>
    public readonly List<float> Along = new(4096);


    /// <summary>The speed allowed at each point, braking already for what lies ahead (m/s).</summary>
    public readonly List<float> Speed = new(4096);

    public float Length => Along.Count > 0 ? Along[^1] : 0;

    private struct Corner
    {
        public bool Planned;
        public int Sign;
        public float Radius, InOffset, OutOffset, Enter, Leave, Sweep, SharpSpeed;
        public Vector2 Centre;
    }

    /// <summary>Lays the path out along a route line for a vehicle.</summary>
    public void Build(List<Vector3> line, float roomLeft, float roomRight, float cruise, VehicleController car)
    {
        _line.Clear();
        for (int i = 0; i < line.Count; i++)
        {
            var p = new Vector2(line[i].X, line[i].Z);
            if (_line.Count == 0 || Vector2.DistanceSquared(_line[^1], p) > 0.01f) _line.Add(p);
        }
        int n = _line.Count;
        if (_corners.Length < n) _corners = new Corner[n * 2];
        for (int i = 0; i < n; i++) _corners[i] = default;
        float lowest = LowestRadius(car);
        float exit = 0, lastOffset = 0;
        for (int i = 1; i < n - 1; i++)
        {
            Plan(i, roomLeft, roomRight, lowest, exit, lastOffset);
            ref var c = ref _corners[i];
            exit = c.Planned ? c.Leave : 0;
            lastOffset = c.Planned ? -c.Sign * c.OutOffset : 0;
            if (!c.Planned) c.SharpSpeed = SharpBendSpeed(i);
        }
        Emit(cruise, car);
    }

    /// <summary>The tightest arc worth planning: one the bus steers at the slowest bend speed with some lock to spare.</summary>
    private static float LowestRadius(VehicleController car)
        => car.Wheelbase / MathF.Tan(LockShare * car.LockAt(SlowestBend) * MathF.PI / 180f);

    /// <summary>The fastest the bus can take an arc: its lateral acceleration, and a lock wide enough at that speed.</summary>
    private static float ArcSpeed(float radius, VehicleController car)
    {
        float v = MathF.Sqrt(LateralAcceleration * radius);
        // the lock narrows with speed: slow down until it covers the arc
        float needed = MathF.Atan(car.Wheelbase / radius) * 180f / MathF.PI;
        while (v > SlowestBend && LockShare * car.LockAt(v) < needed) v -= 0.1f;
        return MathF.Max(SlowestBend, v);
    }

    private static Vector2 Left(Vector2 d) => new(d.Y, -d.X);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Where two lines meet, each through a point along a direction (not parallel).</summary>
    private static Vector2 Meet(Vector2 p, Vector2 a, Vector2 q, Vector2 b) => p + a * (Cross(q - p, b) / Cross(a, b));

    /// <summary>The length over which the path swings sideways by an offset, keeping within <see cref="ShiftCurvature"/>.</summary>
    private static float ShiftLength(float offset)
    {
        float d = MathF.Abs(offset);
        // a half cosine across d over a length L curves at most d * pi^2 / (2 L^2)
        return d < 1e-3f ? 0f : MathF.Sqrt(d * MathF.PI * MathF.PI / (2f * ShiftCurvature));
    }

    private bool Candidate(int i)
    {
        if (i <= 0 || i >= _line.Count - 1) return false;
        var a = _line[i] - _line[i - 1];
        var b = _line[i + 1] - _line[i];
        if (a.Length() < MinLeg || b.Length() < MinLeg) return false;
        float turn = MathF.Abs(MathF.Atan2(Cross(a, b), Vector2.Dot(a, b)));
        return turn > 0.02f && turn < 2.8f;
    }

    /// <summary>Finds the arc and swings of one corner, given where the path left the previous one and at what offset.</summary>
    private void Plan(int i, float roomLeft, float roomRight, float lowest, float lastExit, float lastOffset)
    {
        ref var c = ref _corners[i];
        if (!Candidate(i)) return;
        var p = _line[i];
        var inLeg = _line[i] - _line[i - 1];
        var outLeg = _line[i + 1] - _line[i];
        float lenIn = inLeg.Length(), lenOut = outLeg.Length();
        var a = inLeg / lenIn;
        var b = outLeg / lenOut;
        int sign = Vector2.Dot(b, Left(a)) > 0 ? 1 : -1;
        // offsets are measured toward the outside of the turn; the inside of a left turn is the left
        float roomIn = sign > 0 ? roomLeft : roomRight, roomOut = sign > 0 ? roomRight : roomLeft;
        var outA = -sign * Left(a);
        var outB = -sign * Left(b);
        var kerb = Meet(p - outA * roomIn, a, p - outB * roomIn, b);
        float turnSense = MathF.Sign(Cross(a, b));
        float before = lenIn - lastExit;
        // room after the corner: all of the next leg where nothing is planned at its end, else half of it
        float after = Candidate(i + 1) ? lenOut / 2 : lenOut - (i + 1 == _line.Count - 1 ? 10f : 0f);
        float lowOffset = -(roomIn - HalfTrack), highOffset = roomOut - HalfTrack;
        float best = float.MinValue;
        // the radius matters most where it is small: finer steps there
        for (float r = lowest; r <= LargestRadius; r += r < 16f ? RadiusStep : 4 * RadiusStep)
        {
            float inner = MathF.Sqrt((r - HalfTrack) * (r - HalfTrack) + RearAxle * RearAxle);
            float rearSwing = MathF.Sqrt((r + HalfTrack) * (r + HalfTrack) + RearAxle * RearAxle) - r;
            float frontSwing = MathF.Sqrt((r + HalfTrack) * (r + HalfTrack) + FrontAxle * FrontAxle) - r;
            for (float ui = lowOffset; ui <= highOffset; ui += OffsetStep)
            {
                float outerIn = roomOut - ui - rearSwing;
                float innerIn = roomIn + ui - HalfTrack;
                float worstIn = MathF.Min(outerIn, innerIn);
                if (Score(worstIn, LargestRadius, 0, 0) < best) continue;
                var q1 = p + outA * (ui - r);
                float swingIn = ShiftLength(ui + sign * lastOffset);
                for (float uo = lowOffset; uo <= highOffset; uo += OffsetStep)
                {
                    var q2 = p + outB * (uo - r);
                    var centre = Meet(q1, a, q2, b);
                    float enter = Vector2.Dot(centre + outA * r - p, a);
                    float leave = Vector2.Dot(centre + outB * r - p, b);
                    if (-enter + swingIn > before || leave + ShiftLength(uo) > after || leave < -lenOut / 2 || -enter > lenIn) continue;
                    float margin = MathF.Min(worstIn, MathF.Min(roomOut - uo - frontSwing, roomIn + uo - HalfTrack));
                    var toKerb = kerb - centre;
                    // the inner kerb's corner against the arc, where the arc passes it
                    if (turnSense * Cross(outA, toKerb) >= 0 && turnSense * Cross(toKerb, outB) >= 0)
                        margin = MathF.Min(margin, inner - toKerb.Length());
                    float score = Score(margin, r, ui, uo);
                    if (score <= best) continue;
                    best = score;
                    c.Planned = true;
                    c.Sign = sign;
                    c.Radius = r;
                    c.InOffset = ui;
                    c.OutOffset = uo;
                    c.Centre = centre;
                    c.Enter = enter;
                    c.Leave = leave;
                    c.Sweep = MathF.Atan2(Cross(a, b), Vector2.Dot(a, b));
                }
            }
        }
    }

    /// <summary>How good an arc is: room for the wheels first, up to what is enough; then a wide arc (a faster,
    /// gentler turn) and the least swing out of the lane, least of all toward the inside of the turn, which on a
    /// left turn is the oncoming lane.</summary>
    private static float Score(float margin, float radius, float inOffset, float outOffset)
        => 10f * MathF.Min(margin, Margin) + 3f * Math.Clamp(margin - Margin, 0f, EnoughMargin - Margin) + 0.1f * MathF.Min(radius, 25f)
            - Swing(inOffset) - Swing(outOffset);

    private static float Swing(float offset) => offset >= 0 ? 0.8f * offset : -1.5f * offset;

    /// <summary>A sharp bend followed as it is: slow enough to get round it on the lock.</summary>
    private float SharpBendSpeed(int i)
    {
        if (i <= 0 || i >= _line.Count - 1) return float.MaxValue;
        var a = _line[i] - _line[i - 1];
        var b = _line[i + 1] - _line[i];
        float la = a.Length(), lb = b.Length();
        float turn = MathF.Abs(MathF.Atan2(Cross(a, b), Vector2.Dot(a, b)));
        if (turn < 0.01f) return float.MaxValue;
        float radius = Math.Clamp(0.5f * (la + lb), 2f, 15f) / turn;
        return MathF.Max(SlowestBend, MathF.Sqrt(LateralAcceleration * radius));
    }

    private void Emit(float cruise, VehicleController car)
    {
        Points.Clear();
        Lane.Clear();
        Along.Clear();
        Speed.Clear();
        int n = _line.Count;
        if (n < 2)
        {
            for (int i = 0; i < n; i++) Add(_line[i], cruise, 0);
            Finish(cruise);
            return;
        }
        for (int j = 0; j < n - 1; j++)
        {
            var from = _line[j];
            var leg = _line[j + 1] - from;
            float len = leg.Length();
            var d = leg / len;
            ref var cs = ref _corners[j];
            ref var ce = ref _corners[j + 1];
            float s0 = cs.Planned ? cs.Leave : 0f, off0 = cs.Planned ? -cs.Sign * cs.OutOffset : 0f;
            float s1 = ce.Planned ? len + ce.Enter : len, off1 = ce.Planned ? -ce.Sign * ce.InOffset : 0f;
            if (cs.Planned) Add(from + d * s0 + Left(d) * off0, cruise, off0, Left(d));
            else Add(from, j > 0 ? cs.SharpSpeed : cruise, 0);
            // the straight, with its swing back after the last corner and out before the next one
            float l0 = ShiftLength(off0), l1 = ShiftLength(off1);
            bool apart = l0 + l1 <= s1 - s0;
            for (float s = s0 + Step; s < s1 - 0.05f; s += Step)
            {
                float off = apart
                    ? (s < s0 + l0 ? Blend(off0, 0, (s - s0) / l0) : s > s1 - l1 ? Blend(0, off1, (s - (s1 - l1)) / l1) : 0f)
                    : Blend(off0, off1, (s - s0) / MathF.Max(1e-3f, s1 - s0));
                Add(from + d * s + Left(d) * off, cruise, off, Left(d));
            }
            if (ce.Planned) Arc(ce, from + d * s1 + Left(d) * off1, ArcSpeed(ce.Radius, car));
        }
        if (!_corners[n - 1].Planned) Add(_line[n - 1], cruise, 0);
        Finish(cruise);
    }

    private static float Blend(float from, float to, float t) => from + (to - from) * (1f - MathF.Cos(MathF.PI * Math.Clamp(t, 0f, 1f))) / 2f;

    private void Arc(in Corner c, Vector2 start, float speed)
    {
        var r0 = start - c.Centre;
        float sweep = c.Sweep;
        int steps = Math.Max(1, (int)MathF.Ceiling(c.Radius * MathF.Abs(sweep) / ArcStep));
        for (int k = 0; k < steps; k++)
        {
            float t = sweep * k / steps;
            float cos = MathF.Cos(t), sin = MathF.Sin(t);
            var radial = new Vector2(r0.X * cos - r0.Y * sin, r0.X * sin + r0.Y * cos);
            // the swing eases from the one before the arc to the one after it
            float swing = -c.Sign * (c.InOffset + (c.OutOffset - c.InOffset) * k / steps);
            var leftward = c.Sign > 0 ? -radial / c.Radius : radial / c.Radius;
            Add(c.Centre + radial, speed, swing, leftward);
        }
    }

    private void Add(Vector2 p, float speed, float swing) => Add(p, speed, swing, Vector2.Zero);

    /// <summary>Adds a point, and its place in the lane: <paramref name="swing"/> metres toward <paramref name="leftward"/>
    /// (on a straight, the left of the leg it lies on).</summary>
    private void Add(Vector2 p, float speed, float swing, Vector2 leftward)
    {
        if (leftward == Vector2.Zero)
        {
            var d = Points.Count > 0 ? p - Points[^1] : Vector2.Zero;
            leftward = d.LengthSquared() > 1e-8f ? Left(Vector2.Normalize(d)) : Vector2.Zero;
        }
        if (Points.Count > 0 && Vector2.DistanceSquared(Points[^1], p) < 1e-4f)
        {
            Speed[^1] = MathF.Min(Speed[^1], speed);
            return;
        }
        Points.Add(p);
        Lane.Add(p - leftward * swing);
        Speed.Add(speed);
    }

    /// <summary>Distances, curvatures, and the speeds braked back from every slow point ahead.</summary>
    private void Finish(float cruise)
    {
        int n = Points.Count;
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector2.Distance(Points[i], Points[i - 1]);
            Along.Add(along);
            float k = 0;
            if (i > 0 && i < n - 1)
            {
                var d1 = Points[i] - Points[i - 1];
                var d2 = Points[i + 1] - Points[i];
                float turn = MathF.Atan2(Vector2.Dot(d2, Left(d1)), Vector2.Dot(d1, d2));
                k = turn / MathF.Max(0.05f, 0.5f * (d1.Length() + d2.Length()));
            }
            // a gentle curve of the path (a swing out or back) is taken at its comfortable speed
            if (MathF.Abs(k) > 1e-4f && MathF.Abs(k) < 0.2f) Speed[i] = MathF.Min(Speed[i], MathF.Max(SlowestBend, MathF.Sqrt(LateralAcceleration / MathF.Abs(k))));
            Speed[i] = MathF.Min(Speed[i], cruise);
        }
        for (int i = n - 2; i >= 0; i--)
        {
            float ds = Along[i + 1] - Along[i];
            Speed[i] = MathF.Min(Speed[i], MathF.Sqrt(Speed[i + 1] * Speed[i + 1] + 2f * PlanningDeceleration * ds));
        }
    }
}
