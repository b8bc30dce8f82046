#pragma warning disable IDE1006 // the scripts' own names and case
using BusRoute.Engine.Walkers;

namespace BusRoute.Game.Mission;

/// <summary>A pickup point: on the vehicle's arrival its passengers walk into the vehicle.</summary>
public sealed class Checkpoint : Script
{
    public SceneObject?[]? passenger;
    public Gamemanager? gamer;
    public SceneObject? Cam;
    public SceneObject? RccCam;
    public SceneObject? door;
    public SceneObject? Person1;

    public override void OnTriggerEnter(Collider other)
    {
        var vehicle = other.Owner;
        if (!string.Equals(vehicle.Tag, "Player", StringComparison.Ordinal)) return;
        Host.Destroy(Owner.FirstChild);
        for (int i = 0; i < Need(passenger).Length; i++)
        {
            At(passenger, i).Require<PathWalker>().Speed = 3f;
            At(passenger, i).Require<Animator>().SetBool("Walk", true);
            // the rest repeats for every passenger, and only the first time changes anything
            vehicle.Require<PhysicsBody>().Drag = 10f;
            Host.Destroy(Owner.Require<TriggerVolume>());
            Need(door).Require<Animator>().SetBool("Up", true);
            Need(RccCam).SetActive(false);
            Need(Cam).SetActive(true);
            Need(door).SetActive(true);
        }
    }
}
