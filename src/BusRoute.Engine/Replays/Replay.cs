namespace BusRoute.Engine.Replays;

/// <summary>Which kind of level a run played.</summary>
public enum RunKind : byte { Bus, Mission }

/// <summary>How a run ended.</summary>
public enum RunOutcome : byte { Unfinished, Completed, Failed }

/// <summary>A level of the game: its kind, its number from 1, and the scene it plays in.</summary>
public readonly record struct RunLevel(RunKind Kind, int Number, string Scene)
{
    public override string ToString() => Kind == RunKind.Bus ? $"level {Number}" : $"mission {Number}";
}

/// <summary>How a run went, as far as the game judged it.</summary>
public sealed record RunResult
{
    public RunOutcome Outcome { get; init; }

    /// <summary>Seconds of game time from the start of the level to its result (or to the end of the run).</summary>
    public float Time { get; init; }

    /// <summary>Seconds left on a mission's countdown at its end.</summary>
    public float TimeLeft { get; init; }

    /// <summary>The driving judgement's score, when the game gave one.</summary>
    public int? Score { get; init; }

    /// <summary>Stars from 0 to 3, when the game gave them.</summary>
    public int? Stars { get; init; }
}

/// <summary>Everything a run needs to be played again exactly: where it started, then its frames.</summary>
public sealed record ReplayHeader
{
    public required string GameVersion { get; init; }
    public required string ContentHash { get; init; }
    public required RunLevel Level { get; init; }
    public int TownSeed { get; init; }
    /// <summary>The traffic density the town ran with (<see cref="Traffic.TrafficDensity"/> as a number).</summary>
    public int Traffic { get; init; }
    /// <summary>Game time, unscaled time and frame number when the level's first frame began.</summary>
    public double StartTime { get; init; }
    public double StartUnscaled { get; init; }
    public long StartFrame { get; init; }
    public float TimeScale { get; init; } = 1;
    /// <summary>The on-screen control scheme chosen earlier in the run of the game: 0 none, 1 wheel, 2 buttons.</summary>
    public int ControlScheme { get; init; }
    /// <summary>The stored settings as they stood when the level began.</summary>
    public IReadOnlyDictionary<string, int> Settings { get; init; } = new Dictionary<string, int>();
    /// <summary>The player's options as the level began (<see cref="OptionsSnapshot"/>).</summary>
    public string Options { get; init; } = "";
    /// <summary>When it was recorded, in seconds since 1970 (for the list; nothing plays by it).</summary>
    public long RecordedAt { get; init; }
}

/// <summary>A recorded run: its header, its result, the input of every frame, the vehicle's track and
/// the run times at which it reached each stop.</summary>
public sealed class Replay
{
    public required ReplayHeader Header { get; init; }
    public required RunResult Result { get; init; }
    public required int FrameCount { get; init; }
    /// <summary>The frames as <see cref="InputEncoder"/> wrote them.</summary>
    public required byte[] Frames { get; init; }
    public required GhostTrack Track { get; init; }
    public required IReadOnlyList<float> StopTimes { get; init; }

    public InputDecoder Decoder() => new(Frames, FrameCount);
}
