namespace BusRoute.Engine.Replays;

/// <summary>Stands at the start of every frame, before the clock moves: it may read or replace the
/// frame's input and returns the frame's length to use.</summary>
public interface IFrameHook
{
    float BeforeFrame(EngineHost host, float realElapsed);
}

/// <summary>What the game tells the replays about its levels: which scenes are runs, how to enter
/// one, and how a run goes.</summary>
public interface IRunLevels
{
    /// <summary>The level a newly started scene plays, or null for a menu.</summary>
    RunLevel? LevelOf(Scenes.Scene scene);

    /// <summary>Makes the next load of the level's scene play that level (a replay starts so).</summary>
    void Enter(RunLevel level);

    /// <summary>Notes what <see cref="Enter"/> changes and returns what puts it back (watching a replay
    /// leaves the player's own choice of level as it was).</summary>
    Action KeepRegisters();

    /// <summary>Reads a running level: its vehicle, its stops and its outcome.</summary>
    IRunWatch Watch(Scenes.Scene scene);
}

/// <summary>The game's view of one running level, read each frame without changing anything.</summary>
public interface IRunWatch
{
    /// <summary>The player's vehicle, once the level has one.</summary>
    Scenes.SceneObject? Vehicle { get; }

    /// <summary>Whether a volume the vehicle entered is one of the level's stops (or its end).</summary>
    bool IsStop(Scenes.SceneObject zone);

    /// <summary>Completed, failed, or still running.</summary>
    RunOutcome Outcome { get; }

    /// <summary>Seconds left on the countdown (missions), else 0.</summary>
    float TimeLeft { get; }

    /// <summary>The driving judgement's score and stars, once the game gives them.</summary>
    int? Score { get; }
    int? Stars { get; }
}
