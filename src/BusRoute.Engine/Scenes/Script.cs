using BusRoute.Engine.Time;

namespace BusRoute.Engine.Scenes;

/// <summary>A game script: a behaviour whose public fields are set by scene authoring and whose
/// public operations buttons can call by name.</summary>
public abstract class Script : Behaviour
{
    /// <summary>Starts a timed sequence on this script; its step 0 runs inside this call.</summary>
    public void StartSequence(ITimedSequence sequence) => Host.Sequences.Start(this, sequence);

    /// <summary>The engine clock.</summary>
    protected GameClock Clock => Host.Clock;
}
