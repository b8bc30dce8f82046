namespace BusRoute.Engine.Time;

/// <summary>A wait of a number of seconds of scaled game time, requested by a sequence step.</summary>
public sealed class Wait(float seconds)
{
    public float Seconds { get; } = seconds;

    public override string ToString() => $"wait {Seconds}s";
}

/// <summary>A resumable routine of numbered steps run by the <see cref="SequenceRunner"/>.</summary>
public interface ITimedSequence
{
    /// <summary>Runs the next step; true when a wait was requested and the sequence goes on after it.</summary>
    bool Advance();

    /// <summary>The wait requested by the step that ran last (null: resume next frame).</summary>
    Wait? Current { get; }
}
