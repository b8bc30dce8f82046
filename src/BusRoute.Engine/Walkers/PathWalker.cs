using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Walkers;

/// <summary>Moves its object along authored points at its movement speed, facing the way it walks,
/// and stops at the last point.</summary>
/// <remarks>The points are in the parent's space (world space for a root object), so a path authored
/// under a pickup point moves with it. The walker goes from where the figure stands to the first point,
/// then on through the others; time is scaled game time, so a paused game holds the walkers.</remarks>
public sealed class PathWalker : Behaviour
{
    private float _speed;
    private int _next;

    /// <summary>The points of the path in the parent's space (world space for a root object), in walking order.</summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>Movement speed in metres per second of game time; 0 stands still.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            // the scene loader may set it before the walker is attached to an object
            if (Owner is { Host: { } host }) host.Trace.WalkSpeed(Owner, value);
            _speed = value;
        }
    }

    /// <summary>True once the figure stands at the last point.</summary>
    public bool Arrived => Points.Count > 0 && _next >= Points.Count;

    public override void Update()
    {
        if (_speed <= 0 || _next >= Points.Count) return;
        float step = _speed * Host.Clock.DeltaTime;
        if (step <= 0) return;
        var t = Transform;
        var pos = t.LocalPosition;
        while (step > 0 && _next < Points.Count)
        {
            var d = Points[_next] - pos;
            float dist = d.Length();
            Face(t, d);
            if (dist <= step)
            {
                pos = Points[_next];
                step -= dist;
                _next++;
            }
            else
            {
                pos += d * (step / dist);
                step = 0;
            }
        }
        t.LocalPosition = pos;
    }

    private static void Face(Transform t, Vector3 way)
    {
        if (way.X * way.X + way.Z * way.Z < 1e-8f) return;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(way.X, way.Z));
    }
}
