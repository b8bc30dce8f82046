using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Replays;

/// <summary>The ghost bus: the best run of the level, driving along its recorded track beside the
/// player, and the time between the two at each stop.</summary>
/// <remarks>It is no object of the scene: it has no body, no collider and no script, so it touches
/// nothing and sets off nothing. The window draws it translucent through the player's own bus's look.
/// It follows the level's game time, so it waits while the level is paused.</remarks>
public sealed class GhostRun
{
    private readonly EngineHost _host;
    private readonly double _start;
    private int _stopsReached;

    internal GhostRun(EngineHost host, Replay best, IRunWatch watch)
    {
        _host = host;
        Best = best;
        Watch = watch;
        _start = host.Clock.Time;
    }

    /// <summary>The run the ghost drives.</summary>
    public Replay Best { get; }

    internal IRunWatch Watch { get; }

    /// <summary>The player's vehicle, whose look the ghost takes.</summary>
    public SceneObject? Look => Watch.Vehicle;

    /// <summary>Whether the ghost is shown: the player's option, read as it stands.</summary>
    public bool Visible => _host.Options.Ghost && Best.Track.Count > 0;

    /// <summary>Seconds of the level's game time so far.</summary>
    public float RunTime => (float)(_host.Clock.Time - _start);

    /// <summary>Where the ghost is now.</summary>
    public GhostTrack.Pose Pose => Best.Track.At(RunTime);

    /// <summary>The ghost's pose as a rotation about the vertical axis and a place.</summary>
    public Matrix4x4 World
    {
        get
        {
            var p = Pose;
            return Matrix4x4.CreateRotationY(p.Yaw) * Matrix4x4.CreateTranslation(p.Position);
        }
    }

    /// <summary>How many stops the player has reached this run.</summary>
    public int StopsReached => _stopsReached;

    /// <summary>The player's time at the last stop reached less the ghost's at that stop: above 0 the
    /// player is behind. Null before the first stop or past the ghost's last.</summary>
    public float? Gap { get; private set; }

    /// <summary>Raised at each stop the player reaches that the ghost reached too: the stop's number
    /// from 0 and the gap.</summary>
    public event Action<int, float>? GapChanged;

    internal void StopReached()
    {
        int k = _stopsReached++;
        if (k < Best.StopTimes.Count)
        {
            Gap = RunTime - Best.StopTimes[k];
            GapChanged?.Invoke(k, Gap.Value);
        }
        else Gap = null;
    }
}

/// <summary>Puts a ghost beside the player in every level that has a best run this game can play.</summary>
public sealed class GhostRider
{
    private readonly EngineHost _host;
    private readonly IRunLevels _levels;
    private readonly ReplayShelf _shelf;

    public GhostRider(EngineHost host, IRunLevels levels, ReplayShelf shelf)
    {
        _host = host;
        _levels = levels;
        _shelf = shelf;
        host.SceneReplaced += OnSceneReplaced;
        host.Physics.TriggerEntered += OnEntered;
    }

    private void OnSceneReplaced(Scene scene)
    {
        _host.Replays.Ghost = null;
        if (_levels.LevelOf(scene) is not { } level || _shelf.Best(level) is not { } best) return;
        _host.Replays.Ghost = new GhostRun(_host, best, _levels.Watch(scene));
    }

    private void OnEntered(SceneObject mover, SceneObject zone)
    {
        if (_host.Replays.Ghost is { } g && mover == g.Watch.Vehicle && g.Watch.IsStop(zone)) g.StopReached();
    }
}
