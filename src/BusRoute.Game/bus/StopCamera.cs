namespace BusRoute.Game.Bus;

/// <summary>Cuts to a view of the bus door while a stop holds the bus with its door open, so the
/// player sees the door, the passengers and the fade; the chase view comes back once the bus is
/// released.</summary>
/// <remarks>The view is a camera object of its own: switching it on makes it the one the scene is
/// seen through, switching it off hands the view back to the chase camera.</remarks>
public sealed class StopCamera : Script
{
    /// <summary>The door animator, on while a stop's sequence runs.</summary>
    public Animator? door;

    /// <summary>The bus's body; a stop holds it with a high drag.</summary>
    public PhysicsBody? bus;

    /// <summary>The camera object that looks at the door.</summary>
    public SceneObject? view;

    // the drag of a released bus is 0.01; the stops brake with 10 or 100
    private const float Held = 1f;

    public override void Update()
    {
        if (door is null || bus is null || view is null) return;
        bool atStop = door.Enabled && bus.Drag >= Held && !bus.Kinematic;
        if (atStop != view.ActiveSelf) view.SetActive(atStop);
    }
}
