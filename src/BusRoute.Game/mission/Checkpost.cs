#pragma warning disable IDE1006 // the scripts' own names and case
using BusRoute.Engine.Walkers;

namespace BusRoute.Game.Mission;

/// <summary>A checkpost barrier: rises for the vehicle while its soldier walks his round.</summary>
public sealed class Checkpost : Script
{
    public SceneObject? soldier;

    public override void OnTriggerEnter(Collider other)
    {
        if (!string.Equals(other.Owner.Tag, "Player", StringComparison.Ordinal)) return;
        Need(soldier).Require<Animator>().SetBool("Walk", true);
        Need(soldier).Require<PathWalker>().Speed = 3f;
        Owner.Require<Animator>().SetBool("Up", true);
    }
}
