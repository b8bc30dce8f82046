using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Vehicles;

/// <summary>Keeps a camera that rides with a vehicle and looks at a point of it (the door view) out of
/// buildings, trees, lamps and signs: where one stands between the point and the camera's place, the
/// camera comes in along that line, in front of it.</summary>
/// <remarks>The camera keeps the way it faces; it is authored looking along the line to the point,
/// so coming in along the line keeps the point in the middle of the view.</remarks>
public sealed class KeepInSight : Behaviour
{
    private Vector3 _authored;
    private bool _known;

    /// <summary>The point looked at, in the space of the camera's parent (the vehicle).</summary>
    public Vector3 Focus { get; set; }

    /// <summary>How far the camera keeps from the pieces it comes in front of, in metres.</summary>
    public float Clearance { get; set; } = 0.5f;

    /// <summary>How close to the point the camera may come, in metres.</summary>
    public float MinDistance { get; set; } = 2.5f;

    public override void OnEnable()
    {
        if (!_known) _authored = Transform.LocalPosition;
        _known = true;
        SightObstacles.Prepare(this);
    }

    public override void LateUpdate()
    {
        if (Transform.Parent is not { } parent) return;
        var toWorld = parent.LocalToWorld;
        var focus = Vector3.Transform(Focus, toWorld);
        var wanted = Vector3.Transform(_authored, toWorld);
        float length = Vector3.Distance(focus, wanted);
        if (length < 1e-3f) return;
        float reach = Math.Clamp(SightObstacles.ClearReach(Host, focus, wanted, Clearance, Clearance), MathF.Min(length, MinDistance), length);
        Transform.LocalPosition = Vector3.Lerp(Focus, _authored, reach / length);
    }
}
