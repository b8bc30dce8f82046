using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Vehicles;

/// <summary>What a "back on the road" button calls: it puts its vehicle back on its road (see
/// <see cref="VehicleController.BackOnTheRoad"/>), and its button can be pressed only while that is offered.</summary>
public sealed class RecoverVehicle : Script
{
    /// <summary>The vehicle put back.</summary>
    public VehicleController? Vehicle { get; set; }

    /// <summary>Puts the vehicle back on its road.</summary>
    public void Recover() => Vehicle?.BackOnTheRoad();

    public override void Update()
    {
        if (Vehicle is null || Owner.GetComponent<Button>() is not { } button) return;
        bool offered = Vehicle.CanRecover;
        if (button.Interactable != offered) button.Interactable = offered;
    }
}
