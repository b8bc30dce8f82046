using System.Numerics;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Vehicles;

/// <summary>"Back on the road": the screen fades out, the vehicle is put at rest on its route line a
/// little behind where it last drove on it, and the screen fades in.</summary>
/// <remarks>
/// The route line is the one the autopilot follows (the nearest live one). While the vehicle drives
/// near it, the place along it is remembered; that is where it left the road. It is put back a few
/// metres behind that, further back if that place lies in a volume (a zone not yet set off) or on one
/// of the town's cars or walkers, and the physics world moves it without sending a volume an enter or
/// an exit, so the move itself sets off nothing. A vehicle that drove on a long way beside its road (on
/// the pavement, down the other side) is put back near where it stands, never past a zone it has not
/// driven through. It is not offered while the vehicle is frozen, held by a zone's drag, or the game stands.
/// </remarks>
internal sealed class RoadRecovery
{
    private enum Phase { None, Out, In }

    public const float FadeOut = 0.35f, FadeIn = 0.45f;
    private const float OnRoad = 3f;
    private const float Behind = 8f;
    private const float Search = 40f;
    // how far off its line a vehicle still counts as beside its road, and the room kept to a car or a walker
    private const float Beside = 15f, Drift = 20f;
    private const float Room = 0.6f;
    private const int FadeLayer = 19;

    private readonly SceneObject _fade;
    private readonly Image _veil;
    private RouteLine? _route;
    private int _pointCount;
    private float _along = -1;
    private Phase _phase;
    private float _time;

    private RoadRecovery(SceneObject fade, Image veil)
    {
        _fade = fade;
        _veil = veil;
    }

    /// <summary>True from the start of the fade out to the end of the fade in.</summary>
    public bool Busy => _phase != Phase.None;

    /// <summary>Where along the route line the vehicle last drove on it, in metres (-1: not yet).</summary>
    public float LastAlong => _along;

    public static RoadRecovery Build(Scene scene)
    {
        var fade = new SceneObject("RoadRecoveryFade");
        fade.AddComponent(new RectTransform { Stretch = true, Size = Vector2.Zero, Layer = FadeLayer });
        var veil = fade.AddComponent(new Image { Color = new Rgba(0, 0, 0, 0), BlocksClicks = false });
        fade.SetActiveWhileAuthoring(false);
        scene.Add(fade);
        return new RoadRecovery(fade, veil);
    }

    /// <summary>Whether the vehicle may be put back now.</summary>
    public static bool Offered(EngineHost host, PhysicsBody body)
        => !body.Kinematic && body.Drag < 1f && host.Clock.TimeScale > 0 && !host.Clock.Held;

    public void Start()
    {
        if (Busy) return;
        _phase = Phase.Out;
        _time = 0;
        _fade.SetActiveWhileAuthoring(true);
    }

    /// <summary>Remembers where along its route the vehicle drives, one fixed step at a time.</summary>
    public void Track(VehicleController car)
    {
        if (!EnsureRoute(car)) return;
        var p = car.Transform.Position;
        var (along, off) = RouteLine.Nearest(_route!.Points, new Vector2(p.X, p.Z));
        if (off <= OnRoad) _along = along;
    }

    /// <summary>One frame of the fade; the vehicle is moved when the screen is black.</summary>
    public void Tick(VehicleController car, PhysicsBody body, float unscaledDt)
    {
        if (!Busy) return;
        _time += unscaledDt;
        if (_phase == Phase.Out)
        {
            Veil(_time / FadeOut);
            if (_time < FadeOut) return;
            if (!body.Kinematic) Place(car, body);
            _phase = Phase.In;
            _time = 0;
            return;
        }
        Veil(1f - _time / FadeIn);
        if (_time < FadeIn) return;
        _phase = Phase.None;
        _fade.SetActiveWhileAuthoring(false);
    }

    private void Veil(float share) => _veil.Color = new Rgba(0, 0, 0, (byte)(255 * Math.Clamp(share, 0f, 1f)));

    private void Place(VehicleController car, PhysicsBody body)
    {
        if (!EnsureRoute(car)) return;
        var points = _route!.Points;
        var physics = car.Host.Physics;
        var p = car.Transform.Position;
        var (near, off) = RouteLine.Nearest(points, new Vector2(p.X, p.Z));
        float from = _along < 0 ? near : _along;
        // backed away from where it left the road: back near where it stands
        if (near < from) from = near;
        // driven on a long way beside its road (on the pavement, down the other side): on near where it
        // stands, but never past a zone it has not driven through
        else if (near > from + Drift && off <= Beside) from = ClearUpTo(physics, body, points, from, near);
        float at = MathF.Max(0f, from - Behind);
        var (position, rotation) = PoseAt(points, at);
        // a place inside a zone not yet set off would swallow that zone's enter, and one on a car or a
        // walker would put the bus on them: look further back, and take the first clear place
        bool found = Clear(physics, body, position, rotation);
        for (float back = 2; back <= Search && !found; back += 2)
        {
            (position, rotation) = PoseAt(points, MathF.Max(0f, at - back));
            found = Clear(physics, body, position, rotation);
        }
        // nothing clear of the town's traffic behind: the first place clear of zones will do, the cars go round
        for (float back = 0; back <= Search && !found; back += 2)
        {
            (position, rotation) = PoseAt(points, MathF.Max(0f, at - back));
            found = !physics.InVolumeAt(body, position, rotation);
        }
        physics.Teleport(body, position, rotation);
        _along = at;
    }

    private static bool Clear(PhysicsWorld physics, PhysicsBody body, Vector3 position, Quaternion rotation)
        => !physics.InVolumeAt(body, position, rotation) && !physics.OccupiedAt(body, position, rotation, Room);

    /// <summary>How far along a line from <paramref name="from"/> toward <paramref name="to"/> the vehicle could
    /// stand before it would first touch a volume.</summary>
    private static float ClearUpTo(PhysicsWorld physics, PhysicsBody body, List<Vector3> points, float from, float to)
    {
        float clear = from;
        for (float s = from + 2; s <= to; s += 2)
        {
            var (position, rotation) = PoseAt(points, s);
            if (physics.InVolumeAt(body, position, rotation)) break;
            clear = s;
        }
        return clear;
    }

    private bool EnsureRoute(VehicleController car)
    {
        if (_route is { IsLive: true } r && r.Points.Count == _pointCount && _pointCount >= 2) return true;
        _route = car.AutopilotRoute is { IsLive: true } followed ? followed : NearestRoute(car);
        _pointCount = _route?.Points.Count ?? 0;
        _along = -1;
        return _route is not null && _pointCount >= 2;
    }

    private static RouteLine? NearestRoute(VehicleController car)
    {
        var p = car.Transform.Position;
        RouteLine? best = null;
        float bestOff = float.MaxValue;
        var live = RouteLine.Live(car.Host);
        for (int i = 0; i < live.Count; i++)
        {
            var line = live[i];
            if (!line.IsLive || line.Points.Count < 2) continue;
            float off = RouteLine.Nearest(line.Points, new Vector2(p.X, p.Z)).Off;
            if (off < bestOff) (best, bestOff) = (line, off);
        }
        return best;
    }

    /// <summary>The place and heading at a distance along a line.</summary>
    private static (Vector3 Position, Quaternion Rotation) PoseAt(List<Vector3> points, float along)
    {
        for (int i = 0; i < points.Count - 1; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            float len = new Vector2(ab.X, ab.Z).Length();
            if (len < 1e-5f) continue;
            if (along <= len || i == points.Count - 2)
            {
                float yaw = MathF.Atan2(ab.X, ab.Z);
                return (a + ab * Math.Clamp(along / len, 0f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            }
            along -= len;
        }
        return (points[^1], Quaternion.Identity);
    }
}
