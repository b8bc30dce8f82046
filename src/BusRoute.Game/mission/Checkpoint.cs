#pragma warning disable IDE1006 // the scripts' own names and case
using BusRoute.Engine.Walkers;

namespace BusRoute.Game.Mission;

/// <summary>A pickup point: on the vehicle's arrival its passengers walk into the vehicle.</summary>
public sealed class Checkpoint : Script
{
    public SceneObject[] passenger = null!;
    public Gamemanager gamer = null!;
    public SceneObject Cam = null!;
    public SceneObject RccCam = null!;
    public SceneObject door = null!;
    public SceneObject Person1 = null!;

    public override void OnTriggerEnter(Collider other)
    {
        var vehicle = other.Owner;
        if (!string.Equals(vehicle.Tag, "Player", StringComparison.Ordinal)) return;
        Host.Destroy(Owner.FirstChild);
        for (int i = 0; i < passenger.Length; i++)
        {
            passenger[i].Require<PathWalker>().Speed = 3f;
            passenger[i].Require<Animator>().SetBool("Walk", true);
            // the rest repeats for every passenger, and only the first time changes anything
            vehicle.Require<PhysicsBody>().Drag = 10f;
            Host.Destroy(Owner.Require<TriggerVolume>());
            door.Require<Animator>().SetBool("Up", true);
            RccCam.SetActive(false);
            Cam.SetActive(true);
            door.SetActive(true);
        }
    }
}
