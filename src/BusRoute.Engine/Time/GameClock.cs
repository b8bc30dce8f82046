namespace BusRoute.Engine.Time;

/// <summary>The one clock of the game: time scale, frame deltas and game time.</summary>
public sealed class GameClock
{
    /// <summary>Longest frame the game simulates; a stall beyond it is dropped, not replayed.</summary>
    public const float MaxUnscaledDelta = 0.1f;

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedDelta = 0.02f;

    private readonly Diagnostics.EventTrace _trace;
    private float _timeScale = 1f;

    internal GameClock(Diagnostics.EventTrace trace) => _trace = trace;

    /// <summary>Global time scale; 0 holds physics, waits and the countdowns. It survives scene loads.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _trace.TimeScale(value);
            _timeScale = value < 0 ? 0 : value;
        }
    }

    /// <summary>Seconds of scaled game time this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time this frame, clamped to <see cref="MaxUnscaledDelta"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time: the sum of scaled frame deltas since the program started.</summary>
    public double Time { get; private set; }

    /// <summary>The sum of unscaled frame deltas since the program started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Number of the current frame, from 1.</summary>
    public long Frame { get; private set; }

    /// <summary>Set while an overlay (a full-screen ad) holds the game: game time does not advance.</summary>
    public bool Held { get; set; }

    /// <summary>Sets the clock to where a recorded run's first frame found it, so a replay adds up its
    /// time exactly as the run did.</summary>
    internal void StartAt(double time, double unscaled, long frame, float timeScale)
    {
        Time = time;
        UnscaledTime = unscaled;
        Frame = frame;
        _timeScale = timeScale < 0 ? 0 : timeScale;
    }

    internal void BeginFrame(float realElapsed)
    {
        Frame++;
        UnscaledDeltaTime = Math.Clamp(realElapsed, 0f, MaxUnscaledDelta);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = Held ? 0f : UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
    }
}
