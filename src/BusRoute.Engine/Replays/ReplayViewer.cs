using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Replays;

/// <summary>How a replay is looked at: through the run's own camera, from the driver's seat, or from a
/// camera that circles the vehicle.</summary>
public enum ReplayCamera { Chase, Cockpit, Orbit }

/// <summary>Watching a replay: it plays at a chosen speed, pauses, and jumps to any moment by playing
/// the run again from its start as fast as it computes.</summary>
/// <remarks>Time on the timeline is the run's unscaled time, so the moments the run stood paused (its
/// panels) take as long as they took.</remarks>
public sealed class ReplayViewer : IDisposable
{
    /// <summary>The speeds offered, slowest first.</summary>
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];

    private readonly IRunLevels _levels;
    private readonly IReadOnlyList<string> _buildList;
    private readonly ISceneFactory _scenes;
    private readonly ILog? _log;
    private readonly Action _restore;

    private ReplayViewer(Replay replay, IRunLevels levels, IReadOnlyList<string> buildList, ISceneFactory scenes, ILog? log)
    {
        Replay = replay;
        _levels = levels;
        _buildList = buildList;
        _scenes = scenes;
        _log = log;
        _restore = levels.KeepRegisters();
        Duration = MeasureDuration(replay);
    }

    public Replay Replay { get; }

    /// <summary>The replay as it plays now; a jump back replaces it with a new one.</summary>
    public ReplayPlayback Playback { get; private set; } = null!;

    public EngineHost Host => Playback.Host;

    /// <summary>Seconds from the start of the run to its last frame.</summary>
    public double Duration { get; }

    /// <summary>Seconds from the start of the run to the frame on screen.</summary>
    public double Position => Host.Clock.UnscaledTime - Replay.Header.StartUnscaled;

    public bool Paused { get; set; }

    /// <summary>Index into <see cref="Speeds"/>; 1x to begin with.</summary>
    public int SpeedIndex { get; set; } = 1;

    public float Speed => Speeds[Math.Clamp(SpeedIndex, 0, Speeds.Length - 1)];

    public ReplayCamera Camera { get; set; }

    /// <summary>The orbit camera's turn about the vehicle and its height (radians), and its distance (m).</summary>
    public float OrbitYaw { get; set; } = 0.6f;
    public float OrbitPitch { get; set; } = 0.35f;
    public float OrbitDistance { get; set; } = 24f;

    /// <summary>Set when the watcher has left the replay.</summary>
    public bool Closed { get; private set; }

    /// <summary>The watcher's keys, pad and pointer, read through the player's bindings.</summary>
    internal ReplayViewerControls Controls { get; } = new();

    /// <summary>Leaves the replay: the game it was opened from takes the next frame.</summary>
    public void Leave() => Closed = true;

    /// <summary>Pauses or plays on; at the end, plays again from the start.</summary>
    public void TogglePause()
    {
        if (AtEnd)
        {
            Seek(0);
            Paused = false;
        }
        else Paused = !Paused;
    }

    /// <summary>Chase, cockpit, orbit, and round again.</summary>
    public void NextCamera() => Camera = (ReplayCamera)(((int)Camera + 1) % 3);

    /// <summary>One speed slower or faster, stopping at the ends.</summary>
    public void ChangeSpeed(int by) => SpeedIndex = Math.Clamp(SpeedIndex + by, 0, Speeds.Length - 1);

    /// <summary>True once the last frame has played (or the run's level quit the game).</summary>
    public bool AtEnd => Playback.Finished || Host.QuitRequested;

    /// <summary>Opens a replay for watching; null when its level's scene does not load (the log says why).</summary>
    public static ReplayViewer? Open(Replay replay, IRunLevels levels, IReadOnlyList<string> buildList, ISceneFactory scenes, ILog? log = null)
    {
        var viewer = new ReplayViewer(replay, levels, buildList, scenes, log);
        if (viewer.Restart()) return viewer;
        viewer.Dispose();
        return null;
    }

    /// <summary>Plays what <paramref name="realSeconds"/> of watching cover at the chosen speed.</summary>
    public void Advance(float realSeconds)
    {
        if (Paused || AtEnd) return;
        double target = Position + realSeconds * Speed;
        // a stall of the window is not made up at once: at most a few frames of the run per frame shown
        for (int n = 0; n < 16 && !AtEnd && Position < target - 1e-9; n++) Host.Frame(0);
    }

    /// <summary>Jumps to a moment of the run: back means a new start played through at full speed.</summary>
    public void Seek(double position)
    {
        position = Math.Clamp(position, 0, Duration);
        if (position < Position - 1e-9 && !Restart()) return;
        while (!AtEnd && Position < position - 1e-9) Host.Frame(0);
    }

    /// <summary>One frame of the player's game while this replay is watched over it: the game stands
    /// still (its game time held, its real time going on, so a script's waits still count), the
    /// watcher's input is read through the game's own input and bindings, and the replay plays what
    /// the frame covers.</summary>
    /// <remarks>The window and the headless run both call it in place of the game's frame, so a
    /// script's keys and clicks reach the viewer the way a player's do.</remarks>
    public void Watch(EngineHost game, float realElapsed)
    {
        var clock = game.Clock;
        bool held = clock.Held;
        clock.Held = true;
        clock.BeginFrame(realElapsed);
        clock.Held = held;
        Controls.Read(this, game.Bindings, game.Input, clock.UnscaledDeltaTime);
        Advance(clock.UnscaledDeltaTime);
        game.Input.EndFrame();
    }

    /// <summary>After a frame: a replay that was left is closed (and the game gets input at rest),
    /// and a replay the game asked for is opened; returns the one being watched, or null.</summary>
    public static ReplayViewer? Follow(EngineHost game, ReplayViewer? watching, IRunLevels levels)
    {
        if (watching is { Closed: true })
        {
            watching.Dispose();
            game.Input.Reset();
            watching = null;
        }
        else if (watching is null && game.Replays.Take() is { } asked) watching = OpenOver(game, asked, levels);
        game.Replays.Watching = watching;
        return watching;
    }

    /// <summary>Opens a replay over the player's game; null, with a notice to the player, when its level does not start.</summary>
    public static ReplayViewer? OpenOver(EngineHost game, Replay replay, IRunLevels levels)
    {
        var viewer = Open(replay, levels, game.Scenes.BuildList, game.Scenes.Factory, game.Log);
        if (viewer is null) game.Notices.Show($"The replay of {replay.Header.Level} could not be started; the log says why.");
        return viewer;
    }

    /// <summary>Puts the level registers back as the player had them.</summary>
    public void Dispose() => _restore();

    private bool Restart()
    {
        var next = ReplayPlayback.Start(Replay, _levels, _buildList, _scenes, _log);
        if (next is null) return false;
        Playback = next;
        return true;
    }

    private static double MeasureDuration(Replay replay)
    {
        var decoder = replay.Decoder();
        var scratch = new Input.InputState();
        double sum = 0;
        while (!decoder.AtEnd) sum += Math.Clamp(decoder.Next(scratch), 0f, Time.GameClock.MaxUnscaledDelta);
        return sum;
    }
}
