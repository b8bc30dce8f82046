namespace BusRoute.Game.Mission;

/// <summary>The briefings of the mission selection: a mission's button opens its briefing, read with
/// no clock running, and the briefing's start button starts the mission.</summary>
/// <remarks>Coming back from a finished mission on its way to the next one, the selection opens the
/// next mission's briefing at once, so that one is read before its clock starts too.</remarks>
public sealed class MissionBriefings : Script
{
    /// <summary>One briefing panel per mission, in mission order.</summary>
    public SceneObject?[] Briefings = [];

    /// <summary>The mission whose briefing the selection opens when it starts next, or -1.</summary>
    internal static int Pending { get; set; } = -1;

    public override void Start()
    {
        int pending = Pending;
        Pending = -1;
        if (pending >= 0 && pending < Briefings.Length) At(Briefings, pending).SetActive(true);
    }
}
