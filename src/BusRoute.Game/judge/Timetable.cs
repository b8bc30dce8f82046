namespace BusRoute.Game.Judge;

/// <summary>A route's timetable along its line: where each stop is (metres along the route) and when
/// the bus is due there. Says how early or late a bus is at any point, and what a stop's timekeeping earns.</summary>
public sealed class Timetable
{
    /// <summary>How late a bus may arrive, and how early it may leave, and still be on time (seconds).</summary>
    public const float LateGrace = 10f, EarlyGrace = 3f;

    private readonly float[] _at, _due;
    private readonly float _dwell;

    /// <summary>A timetable with a bus due at each place at its time, standing <paramref name="dwell"/>
    /// seconds at each stop before it is due to leave.</summary>
    public Timetable(float[] at, float[] due, float dwell = 0)
    {
        if (at.Length != due.Length) throw new ArgumentException("one time for each place");
        _at = at;
        _due = due;
        _dwell = MathF.Max(0, dwell);
    }

    public int Count => _at.Length;
    public float At(int i) => _at[i];
    public float Due(int i) => _due[i];

    /// <summary>When a bus on time passes a point <paramref name="along"/> metres along the route: the
    /// timetable runs straight from leaving one stop (its time and the dwell) to the next (from the start at 0 s).</summary>
    public float ScheduledAt(float along)
    {
        float a0 = 0, t0 = 0;
        for (int i = 0; i < _at.Length; i++)
        {
            if (along <= _at[i])
            {
                float span = _at[i] - a0;
                return span <= 0 ? _due[i] : t0 + (_due[i] - t0) * Math.Clamp((along - a0) / span, 0, 1);
            }
            a0 = _at[i];
            t0 = i + 1 < _at.Length ? MathF.Min(_due[i] + _dwell, _due[i + 1]) : _due[i];
        }
        return t0;
    }

    /// <summary>How late (above 0) or early (below 0) a bus is, in seconds, that has driven
    /// <paramref name="clock"/> seconds and reached <paramref name="along"/> metres. At a stop it has not
    /// left yet (reached at <paramref name="arrivedAt"/>, or now when not given) the stop's own time counts:
    /// early until the time comes, then as late as it came in, and later only once it has stood past the dwell,
    /// so the passengers' boarding is not held against the driver.</summary>
    public float Lateness(float clock, float along, int waitingAt = -1, float? arrivedAt = null)
    {
        if (waitingAt < 0) return clock - ScheduledAt(along);
        float due = _due[waitingAt];
        if (clock < due) return clock - due;
        float cameIn = MathF.Max(0, (arrivedAt ?? clock) - due);
        return MathF.Max(cameIn, arrivedAt is null ? clock - due : clock - due - _dwell);
    }

    /// <summary>What a stop's timekeeping earns, 0 to 100: 3 points a second late past the grace, 5 a
    /// second of leaving early past the grace (the end has no leaving).</summary>
    public static int Points(float due, float arrived, float? left)
    {
        float late = MathF.Max(0, arrived - due - LateGrace);
        float early = left is { } l ? MathF.Max(0, due - l - EarlyGrace) : 0;
        return Math.Clamp((int)MathF.Round(100 - 3 * late - 5 * early), 0, 100);
    }
}
