using BusRoute.Engine.Diagnostics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Replays;

/// <summary>Plays a recorded run on an engine of its own: the level starts where the run started, and
/// every frame gets the run's input and length.</summary>
/// <remarks>The engine it plays on keeps its settings in memory, starting from the run's, and opens no
/// link: a replay never changes the player's progress or settings, and it is not recorded itself.</remarks>
public sealed class ReplayPlayback : IFrameHook
{
    private readonly Replay _replay;
    private readonly IRunLevels _levels;
    private readonly InputDecoder _decoder;
    private readonly ResultKeeper _result = new();

    private ReplayPlayback(EngineHost host, Replay replay, IRunLevels levels)
    {
        Host = host;
        _replay = replay;
        _levels = levels;
        _decoder = replay.Decoder();
    }

    /// <summary>The engine the replay plays on.</summary>
    public EngineHost Host { get; }

    public Replay Replay => _replay;

    /// <summary>The running level, once started.</summary>
    public IRunWatch? Watch { get; private set; }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished => _decoder.AtEnd;

    public int FramesPlayed => _decoder.Read;

    /// <summary>Seconds of game time since the level began.</summary>
    public float RunTime => (float)(Host.Clock.Time - _replay.Header.StartTime);

    /// <summary>The run's result as this playing of it decided it.</summary>
    public RunResult Result => _result.Final(Watch, RunTime);

    /// <summary>A new engine for a replay, on a throwaway copy of the run's settings, and the replay
    /// on it, started; null (with the reason in the log) when its level's scene does not load.</summary>
    public static ReplayPlayback? Start(Replay replay, IRunLevels levels, IReadOnlyList<string> buildList, ISceneFactory scenes, ILog? log = null, EventTrace? trace = null)
    {
        var settings = new MemorySettingsStore();
        foreach (var (key, value) in replay.Header.Settings) settings.Values[key] = value;
        var host = new EngineHost(new EngineOptions
        {
            BuildList = buildList,
            Scenes = scenes,
            Settings = settings,
            Options = OptionsSnapshot.Read(replay.Header.Options),
            Log = log,
            Trace = trace,
            Platform = new HeadlessPlatform(),
        });
        var playback = new ReplayPlayback(host, replay, levels);
        return playback.Begin() ? playback : null;
    }

    private bool Begin()
    {
        var h = _replay.Header;
        Host.TownSeed = h.TownSeed;
        Host.TrafficDensity = (Traffic.TrafficDensity)h.Traffic;
        Host.Clock.StartAt(h.StartTime, h.StartUnscaled, h.StartFrame, h.TimeScale);
        Host.ChosenControlScheme = h.ControlScheme switch { 1 => ControlScheme.SteeringWheel, 2 => ControlScheme.TouchButtons, _ => null };
        _levels.Enter(h.Level);
        if (!Host.Boot(h.Level.Scene)) return false;
        Watch = Host.Scenes.Active is { } scene ? _levels.Watch(scene) : null;
        Host.FrameHook = this;
        return true;
    }

    public float BeforeFrame(EngineHost host, float realElapsed)
    {
        _result.Observe(Watch, RunTime);
        if (_decoder.AtEnd)
        {
            host.Input.Reset();
            return 0;
        }
        return _decoder.Next(host.Input);
    }

    /// <summary>Plays frames until the run time reaches <paramref name="runTime"/> or the tape ends;
    /// returns the frames played.</summary>
    public int PlayUntil(float runTime)
    {
        int n = 0;
        while (!Finished && !Host.QuitRequested && RunTime < runTime)
        {
            Host.Frame(0);
            n++;
        }
        return n;
    }

    /// <summary>Plays every frame left.</summary>
    public void PlayToEnd()
    {
        while (!Finished && !Host.QuitRequested) Host.Frame(0);
        _result.Observe(Watch, RunTime);
    }
}
