using BusRoute.Engine.Time;

namespace BusRoute.Engine.Diagnostics;

/// <summary>Short messages to the player about the game itself, drawn over everything for a few
/// seconds: progress that cannot be saved, a scene that could not be opened.</summary>
/// <remarks>They run on unscaled time, so a paused game or an open ad still shows them and lets them go.</remarks>
public sealed class Notices
{
    /// <summary>How long a notice stays on screen.</summary>
    public const double ShowSeconds = 8;

    /// <summary>The most notices shown at once; a new one pushes out the oldest.</summary>
    public const int MaxShown = 3;

    private readonly GameClock _clock;
    private readonly EventTrace _trace;
    private readonly List<Notice> _shown = new(MaxShown);

    internal Notices(GameClock clock, EventTrace trace)
    {
        _clock = clock;
        _trace = trace;
    }

    /// <summary>Shows a message; the same message already on screen is shown for longer instead of twice.</summary>
    public void Show(string text)
    {
        _trace.Notice(text);
        double now = _clock.UnscaledTime;
        for (int i = 0; i < _shown.Count; i++)
        {
            if (_shown[i].Text != text) continue;
            _shown[i] = _shown[i] with { Until = now + ShowSeconds };
            return;
        }
        if (_shown.Count == MaxShown) _shown.RemoveAt(0);
        _shown.Add(new Notice(text, now, now + ShowSeconds));
    }

    /// <summary>The notices on screen now, oldest first.</summary>
    public IReadOnlyList<Notice> Visible
    {
        get
        {
            double now = _clock.UnscaledTime;
            for (int i = _shown.Count - 1; i >= 0; i--)
                if (_shown[i].Until <= now) _shown.RemoveAt(i);
            return _shown;
        }
    }
}

/// <summary>A message on screen from <see cref="Since"/> to <see cref="Until"/>, in unscaled seconds.</summary>
public readonly record struct Notice(string Text, double Since, double Until);
