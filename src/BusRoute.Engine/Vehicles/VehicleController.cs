using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Vehicles;

/// <summary>The on-screen driving controls a vehicle offers.</summary>
public enum ControlScheme
{
    /// <summary>A steering wheel that turns with a drag and springs back, with pedals.</summary>
    SteeringWheel,
    /// <summary>Left and right buttons, with pedals.</summary>
    TouchButtons,
}

/// <summary>Drives the player's vehicle on its physics body from the player's input.</summary>
public sealed class VehicleController : Behaviour
{
    /// <summary>The on-screen control scheme.</summary>
    public ControlScheme Scheme { get; set; } = ControlScheme.SteeringWheel;

    /// <summary>While set, the vehicle drives itself along the active route line (tests and the demo).</summary>
    public bool Autopilot { get; set; }

    /// <summary>Sets the control scheme of every vehicle controller of the active scene.</summary>
    public static void SetScheme(EngineHost host, ControlScheme scheme)
    {
        if (host.Scenes.Active is not { } scene) return;
        foreach (var v in scene.FindAll<VehicleController>()) v.Scheme = scheme;
    }
}
