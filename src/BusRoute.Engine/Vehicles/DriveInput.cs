namespace BusRoute.Engine.Vehicles;

/// <summary>What the driver asks of the vehicle in one fixed step.</summary>
/// <remarks>Throttle is signed (negative drives backwards) and the brake never reverses, so the
/// autopilot can brake to a standstill without backing up; the player's pedals are turned into
/// this form by <see cref="VehicleController"/>, which picks brake or reverse from the speed.</remarks>
public struct DriveInput
{
    /// <summary>Engine demand, -1 (full reverse) to 1 (full forward).</summary>
    public float Throttle;

    /// <summary>Service brake, 0 to 1.</summary>
    public float Brake;

    /// <summary>Steering demand as a fraction of the current lock, -1 (left) to 1 (right), as the driver sees it.</summary>
    public float Steer;

    /// <summary>Hand brake held (the parking brake engages once the bus stands).</summary>
    public bool Handbrake;

    /// <summary>Multiplier on how fast the wheels turn toward the demand.</summary>
    public float SteerRate;
}
