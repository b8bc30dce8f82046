using System.Diagnostics;

namespace BusRoute.Bench;

/// <summary>Frame-to-frame times of a window loop, in milliseconds, and their percentiles.</summary>
public sealed class FrameTimes
{
    private readonly List<double> _ms;
    private readonly Stopwatch _clock = new();
    private long _last = -1;

    public FrameTimes(int expectedFrames = 8192) => _ms = new List<double>(expectedFrames);

    /// <summary>Frames recorded.</summary>
    public int Count => _ms.Count;

    /// <summary>Seconds since the first mark.</summary>
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <summary>Marks the end of a frame; the first mark only starts the clock.</summary>
    public void Mark()
    {
        if (_last < 0) { _clock.Start(); _last = 0; return; }
        long now = _clock.ElapsedTicks;
        _ms.Add((now - _last) * 1000.0 / Stopwatch.Frequency);
        _last = now;
    }

    /// <summary>Forgets the frames so far (after a warm-up); the clock goes on.</summary>
    public void Restart()
    {
        _ms.Clear();
        _last = _clock.ElapsedTicks;
    }

    public double Percentile(double p) => Percentile(_ms, p);

    public double Max => _ms.Count == 0 ? double.NaN : _ms.Max();

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <summary>The summary a child process prints for the parent run.</summary>
    public FrameSummary Summary(string what) => new(what, Count, Percentile(50), Percentile(99), Max);
}

/// <summary>What a window loop measured: frames, p50, p99 and max in milliseconds.</summary>
public sealed record FrameSummary(string What, int Frames, double P50, double P99, double Max)
{
    /// <summary>Anything that makes the figures less than they seem.</summary>
    public string Note { get; init; } = "";
}
