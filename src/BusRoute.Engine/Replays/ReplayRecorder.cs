using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Replays;

/// <summary>Records every run of a level: from the frame the level's scene starts to the one it is
/// left, the input and length of each frame, the vehicle's track and the stops; then keeps it on the
/// shelf.</summary>
/// <remarks>It only reads: the one thing it changes is the frame's length, which it keeps in whole
/// microseconds so that the replay adds up the very same times.</remarks>
public sealed class ReplayRecorder : IFrameHook
{
    private readonly EngineHost _host;
    private readonly IRunLevels _levels;
    private readonly ReplayShelf? _shelf;
    private readonly string _version;
    private readonly string _contentHash;
    private readonly Func<long> _now;
    private readonly TapeWriter _tape = new(64 * 1024);
    private InputEncoder? _encoder;
    private ReplayHeader? _header;
    private IRunWatch? _watch;
    private GhostTrack _track = new();
    private readonly List<float> _stops = new();
    private readonly ResultKeeper _result = new();
    private GhostTrack.Pose _lastPose;
    private float _lastTime;
    private bool _havePose;
    private int _nextSample;

    public ReplayRecorder(EngineHost host, IRunLevels levels, ReplayShelf? shelf, string version, string contentHash, Func<long>? now = null)
    {
        _host = host;
        _levels = levels;
        _shelf = shelf;
        _version = version;
        _contentHash = contentHash;
        _now = now ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        host.FrameHook = this;
        host.SceneReplaced += OnSceneReplaced;
        host.Physics.TriggerEntered += OnEntered;
    }

    /// <summary>True while a level is being recorded.</summary>
    public bool Recording => _encoder is not null;

    /// <summary>The run finished last, and where the shelf kept it (null when nothing was written).</summary>
    public Replay? LastRun { get; private set; }
    public string? LastSaved { get; private set; }

    /// <summary>Raised when a run has been finished and kept.</summary>
    public event Action<Replay, string?>? RunKept;

    /// <summary>Seconds of game time since the level began.</summary>
    public float RunTime => _header is null ? 0 : (float)(_host.Clock.Time - _header.StartTime);

    public float BeforeFrame(EngineHost host, float realElapsed)
    {
        if (_encoder is null) return realElapsed;
        Observe();
        return _encoder.Write(host.Input, realElapsed);
    }

    /// <summary>Ends the run being recorded (the level is left, the game quits, or the player asks
    /// to watch it) and puts it on the shelf; returns it, or null when none was recording.</summary>
    public Replay? Finish()
    {
        if (_encoder is null || _header is null) return null;
        Observe();
        var replay = new Replay
        {
            Header = _header,
            Result = _result.Final(_watch, RunTime),
            FrameCount = _encoder.Frames,
            Frames = _tape.Written.ToArray(),
            Track = _track,
            StopTimes = _stops.ToArray(),
        };
        _encoder = null;
        _header = null;
        _watch = null;
        LastRun = replay;
        LastSaved = _shelf?.Keep(replay);
        RunKept?.Invoke(replay, LastSaved);
        return replay;
    }

    private void OnSceneReplaced(Scene scene)
    {
        Finish();
        if (_levels.LevelOf(scene) is not { } level) return;
        _tape.Clear();
        _encoder = new InputEncoder(_tape);
        _track = new GhostTrack();
        _stops.Clear();
        _result.Reset();
        _havePose = false;
        _nextSample = 0;
        var clock = _host.Clock;
        _header = new ReplayHeader
        {
            GameVersion = _version,
            ContentHash = _contentHash,
            Level = level,
            TownSeed = _host.TownSeed,
            Traffic = (int)_host.TrafficDensity,
            StartTime = clock.Time,
            StartUnscaled = clock.UnscaledTime,
            StartFrame = clock.Frame,
            TimeScale = clock.TimeScale,
            ControlScheme = _host.ChosenControlScheme switch { ControlScheme.SteeringWheel => 1, ControlScheme.TouchButtons => 2, _ => 0 },
            Settings = _host.Settings.Store.Snapshot(),
            RecordedAt = _now(),
            Options = OptionsSnapshot.Write(_host.Options),
        };
        _watch = _levels.Watch(scene);
    }

    private void OnEntered(SceneObject mover, SceneObject zone)
    {
        if (_watch is null || mover != _watch.Vehicle || !_watch.IsStop(zone)) return;
        _stops.Add(RunTime);
    }

    /// <summary>The state after the frame before: the vehicle's place on the track, the outcome once
    /// it is decided.</summary>
    private void Observe()
    {
        if (_watch is null) return;
        float now = RunTime;
        _result.Observe(_watch, now);
        if (_watch.Vehicle is not { } v || _host.Clock.Frame <= _header!.StartFrame + 1) return;
        var pose = new GhostTrack.Pose(v.Transform.Position, GhostTrack.YawOf(v.Transform.Rotation));
        if (!_havePose)
        {
            // the level places the vehicle in its first frame: the track starts from there
            _track.Add(pose);
            _nextSample = 1;
            _havePose = true;
        }
        else
        {
            while (_nextSample * GhostTrack.Interval <= now && now > _lastTime)
            {
                float t = (_nextSample * GhostTrack.Interval - _lastTime) / (now - _lastTime);
                _track.Add(Blend(_lastPose, pose, Math.Clamp(t, 0, 1)));
                _nextSample++;
            }
        }
        _lastPose = pose;
        _lastTime = now;
    }

    private static GhostTrack.Pose Blend(GhostTrack.Pose a, GhostTrack.Pose b, float t)
    {
        float turn = b.Yaw - a.Yaw;
        turn -= MathF.Round(turn / MathF.Tau) * MathF.Tau;
        return new GhostTrack.Pose(System.Numerics.Vector3.Lerp(a.Position, b.Position, t), a.Yaw + turn * t);
    }
}
