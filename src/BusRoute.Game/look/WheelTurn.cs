using BusRoute.Engine.Vehicles;

namespace BusRoute.Game.Look;

/// <summary>Turns the bus's wheels with its speed, steers the front ones, and in the cockpit turns the
/// steering wheel and the speedometer's needle.</summary>
/// <remarks>Drawn only: the wheel objects carry no collider, and the vehicle's own state is read, never written.</remarks>
public sealed class WheelTurn : Script
{
    /// <summary>The wheels: front left, front right, then the rear ones. Each turns about its own x (rolling)
    /// and the front ones about y (steering).</summary>
    public SceneObject[]? wheels;

    /// <summary>The steering wheel's turning part; it turns about its own y.</summary>
    public SceneObject? steeringWheel;

    /// <summary>The speedometer's needle; it turns about its own y.</summary>
    public SceneObject? needle;

    /// <summary>The wheels' radius in metres.</summary>
    public const float WheelRadius = 0.5f;

    /// <summary>How many times the steering wheel's own angle the road wheels' lock is.</summary>
    public const float SteeringRatio = 12f;

    /// <summary>The needle's sweep: from this angle at a standstill, this many degrees per km/h.</summary>
    public const float NeedleZero = -135f, NeedlePerKmh = 270f / 100f;

    private VehicleController? _bus;
    private float _roll;

    public override void Start() => _bus = Owner.GetComponent<VehicleController>();

    public override void Update()
    {
        if (_bus is null) return;
        _roll = (_roll + _bus.Speed * Clock.DeltaTime / WheelRadius * 180f / MathF.PI) % 360f;
        float steer = _bus.SteerAngle;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _roll * MathF.PI / 180f);
        if (wheels is not null)
            for (int i = 0; i < wheels.Length; i++)
            {
                if (wheels[i] is not { } w) continue;
                float yaw = i < 2 ? steer : 0;
                w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f) * roll;
            }
        if (steeringWheel is not null)
            steeringWheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -steer * SteeringRatio * MathF.PI / 180f);
        if (needle is not null)
        {
            float kmh = MathF.Min(_bus.SpeedKmh, 100f);
            needle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(NeedleZero + kmh * NeedlePerKmh) * MathF.PI / 180f);
        }
    }
}
