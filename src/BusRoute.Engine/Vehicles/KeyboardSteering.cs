namespace BusRoute.Engine.Vehicles;

/// <summary>Turns the steering wheel from two keys the way a driver's hands would: slowly at first,
/// faster the longer a key is held, back to centre when it is let go.</summary>
/// <remarks>
/// A key is all or nothing, so handing it to the wheels directly makes every tap a swerve. Here a
/// key only says which way to turn the wheel; how far it has turned is the state. A tap of a tenth of
/// a second moves the wheel a few per cent of its travel, a key held for a second brings it to full
/// travel. The travel itself is the keyboard's lock, which narrows with speed so that a held key asks
/// for a steady cornering pull (<see cref="Cornering"/>) rather than for the tyres' limit: up to
/// about 15 km/h a held key gives nearly the full lock (a turn of eight or nine metres, which takes a
/// right-angle corner of the town's two-lane streets in one sweep), at 30 km/h under half of it, at
/// 50 km/h a lane change.
/// </remarks>
internal sealed class KeyboardSteering
{
    /// <summary>Rate at which the wheel starts to turn when a key goes down, in shares of full travel a second.</summary>
    public const float StartRate = 0.5f;

    /// <summary>How the rate grows while the key stays down, in shares of full travel a second, per second.</summary>
    public const float RateGrowth = 1.3f;

    /// <summary>The fastest the wheel turns under a held key, in shares of full travel a second.</summary>
    public const float TopRate = 1.6f;

    /// <summary>How fast the wheel comes back to centre once the keys are let go, in shares a second.</summary>
    public const float ReturnRate = 2.5f;

    /// <summary>Sideways acceleration a held key asks for, in m/s^2: what sets the keyboard's lock at speed.</summary>
    public const float Cornering = 2.2f;

    private float _held;

    /// <summary>How far the wheel is turned, -1 (full left) to 1 (full right) of the keyboard's lock.</summary>
    public float Wheel { get; private set; }

    /// <summary>True while the wheel is off centre or a key turns it.</summary>
    public bool Active => Wheel != 0;

    /// <summary>Moves the wheel for one fixed step.</summary>
    /// <param name="direction">-1 left key, 1 right key, 0 none (or both).</param>
    /// <param name="dt">The step in seconds.</param>
    /// <param name="returnFactor">The player's return speed, a factor on <see cref="ReturnRate"/>.</param>
    public void Step(int direction, float dt, float returnFactor = 1f)
    {
        if (direction == 0)
        {
            _held = 0;
            Wheel = VehicleController.MoveTowards(Wheel, 0, ReturnRate * returnFactor * dt);
            return;
        }
        _held += dt;
        float rate = MathF.Min(TopRate, StartRate + RateGrowth * _held);
        // a key against a wheel still turned the other way first brings it back at the return rate
        if (Wheel != 0 && MathF.Sign(Wheel) != direction) rate = MathF.Max(rate, ReturnRate);
        Wheel = VehicleController.MoveTowards(Wheel, direction, rate * dt);
    }

    /// <summary>Forgets the wheel (the bus is put somewhere else).</summary>
    public void Reset()
    {
        _held = 0;
        Wheel = 0;
    }

    /// <summary>The keyboard's lock in degrees at a speed in m/s: the wheel angle of a steady turn with
    /// <see cref="Cornering"/> of sideways pull, never more than the wheels' own lock.</summary>
    public static float LockAt(float speed, float wheelbase, float wheelLock)
    {
        float v2 = speed * speed;
        if (v2 < 1e-4f) return wheelLock;
        float angle = MathF.Atan(Cornering * wheelbase / v2) * 180f / MathF.PI;
        return MathF.Min(wheelLock, angle);
    }
}
