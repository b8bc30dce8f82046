namespace BusRoute.Engine.Replays;

/// <summary>Notes a run's result the frame it is decided, and the score and stars as the game gives them.</summary>
internal sealed class ResultKeeper
{
    public RunResult Result { get; private set; } = new();

    public void Observe(IRunWatch? watch, float runTime)
    {
        if (watch is null) return;
        if (Result.Outcome == RunOutcome.Unfinished && watch.Outcome != RunOutcome.Unfinished)
            Result = new RunResult { Outcome = watch.Outcome, Time = runTime, TimeLeft = watch.TimeLeft, Score = watch.Score, Stars = watch.Stars };
        else if (Result.Outcome != RunOutcome.Unfinished && (watch.Score != Result.Score || watch.Stars != Result.Stars))
            Result = Result with { Score = watch.Score, Stars = watch.Stars };
    }

    /// <summary>The result at the end: a run left before its result counts the time it lasted.</summary>
    public RunResult Final(IRunWatch? watch, float runTime)
    {
        Observe(watch, runTime);
        return Result.Outcome == RunOutcome.Unfinished ? Result with { Time = runTime, TimeLeft = watch?.TimeLeft ?? 0 } : Result;
    }

    public void Reset() => Result = new RunResult();
}
