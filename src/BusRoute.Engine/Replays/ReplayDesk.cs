namespace BusRoute.Engine.Replays;

/// <summary>The replays as the game's menus reach them: the kept runs, and a request to watch one that
/// the window takes up after the frame.</summary>
public sealed class ReplayDesk
{
    /// <summary>The kept replays, when this game keeps any.</summary>
    public ReplayShelf? Shelf { get; set; }

    /// <summary>The recorder of the runs, when this game records.</summary>
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>The ghost of the level being driven, when it has a best run.</summary>
    public GhostRun? Ghost { get; set; }

    /// <summary>A replay the player asked to watch, not yet taken up.</summary>
    public Replay? Requested { get; private set; }

    /// <summary>The replay being watched over the game now, or null.</summary>
    public ReplayViewer? Watching { get; internal set; }

    /// <summary>Why the last request could not be met, for the menu to show; null when it was.</summary>
    public string? Problem { get; private set; }

    /// <summary>Asks to watch the run just played (the level on screen ends its recording here).</summary>
    public bool WatchLast()
    {
        var run = Recorder?.Finish() ?? Recorder?.LastRun;
        Problem = run is null ? "No run has been recorded yet." : null;
        Requested = run;
        return run is not null;
    }

    /// <summary>Asks to watch a kept replay.</summary>
    public bool Watch(string path)
    {
        if (Shelf is null) { Problem = "Replays are not kept in this game."; return false; }
        try
        {
            var replay = Shelf.Load(path);
            Problem = ReplayFile.Refusal(replay.Header, Shelf.GameVersion, Shelf.ContentHash) is { } why ? "This replay cannot be played: " + why + "." : null;
            Requested = Problem is null ? replay : null;
        }
        catch (ReplayFormatException e)
        {
            Problem = "This replay cannot be played: " + e.Message + ".";
            Requested = null;
        }
        return Requested is not null;
    }

    /// <summary>The request, once; the window calls it after each frame.</summary>
    public Replay? Take()
    {
        var r = Requested;
        Requested = null;
        return r;
    }
}
