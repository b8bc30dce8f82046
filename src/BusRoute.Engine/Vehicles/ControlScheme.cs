namespace BusRoute.Engine.Vehicles;

/// <summary>The on-screen driving controls a vehicle offers.</summary>
public enum ControlScheme
{
    /// <summary>A steering wheel that turns with a drag and springs back, with pedals.</summary>
    SteeringWheel,
    /// <summary>Left and right buttons, with pedals.</summary>
    TouchButtons,
}
