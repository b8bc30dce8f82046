using System.Diagnostics;

namespace BusRoute.Bench;

/// <summary>Frame-to-frame times of a window loop, in milliseconds, and their percentiles.</summary>
public sealed class FrameTimes
{
    private readonly List<double> _ms;
    private readonly List<bool> _door;
    private readonly Stopwatch _clock = new();
    private long _last = -1;

    public FrameTimes(int expectedFrames = 8192)
    {
        _ms = new List<double>(expectedFrames);
        _door = new List<bool>(expectedFrames);
    }

    /// <summary>Frames recorded.</summary>
    public int Count => _ms.Count;

    /// <summary>Seconds since the first mark.</summary>
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <summary>Marks the end of a frame, and whether it showed the door view rather than the drive;
    /// the first mark only starts the clock.</summary>
    public void Mark(bool door = false)
    {
        if (_last < 0) { _clock.Start(); _last = 0; return; }
        long now = _clock.ElapsedTicks;
        _ms.Add((now - _last) * 1000.0 / Stopwatch.Frequency);
        _door.Add(door);
        _last = now;
    }

    /// <summary>Forgets the frames so far (after a warm-up); the clock goes on.</summary>
    public void Restart()
    {
        _ms.Clear();
        _door.Clear();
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

    /// <summary>The summary a child process prints for the parent run, the drive and the door view apart.</summary>
    public FrameSummary Summary(string what) => new(what, Count, Percentile(50), Percentile(99), Max)
    {
        Driving = Split.Of(Pick(false)),
        Door = Split.Of(Pick(true)),
    };

    private List<double> Pick(bool door)
    {
        var picked = new List<double>(_ms.Count);
        for (int i = 0; i < _ms.Count; i++) if (_door[i] == door) picked.Add(_ms[i]);
        return picked;
    }
}

/// <summary>Frames of one kind within a run: count, p50, p99 and max in milliseconds.</summary>
public sealed record Split(int Frames, double P50, double P99, double Max)
{
    public static Split? Of(IReadOnlyList<double> ms)
        => ms.Count == 0 ? null : new Split(ms.Count, FrameTimes.Percentile(ms, 50), FrameTimes.Percentile(ms, 99), ms.Max());
}

/// <summary>What a window loop measured: frames, p50, p99 and max in milliseconds.</summary>
public sealed record FrameSummary(string What, int Frames, double P50, double P99, double Max)
{
    /// <summary>Anything that makes the figures less than they seem.</summary>
    public string Note { get; init; } = "";

    /// <summary>The frames behind the bus, driving.</summary>
    public Split? Driving { get; init; }

    /// <summary>The frames of the door view, while a stop holds the bus.</summary>
    public Split? Door { get; init; }

    /// <summary>Vertices submitted per frame, on average (the floor loops count them).</summary>
    public double Vertices { get; init; }

    /// <summary>Draw calls per frame, on average (the floor loops count them).</summary>
    public double Calls { get; init; }

    /// <summary>The town's moving cars and its walkers within sight of the bus, on average (the game's run).</summary>
    public double Cars { get; init; }
    public double Walkers { get; init; }

    /// <summary>Processor time of all the process's threads a frame (the game's run): less swayed by other
    /// work on a shared machine than the frame's wall-clock time.</summary>
    public double CpuMs { get; init; }

    /// <summary>Of it, the main thread's (the game, the UI and the GL calls; the rest is the GL driver's drawing threads).</summary>
    public double MainCpuMs { get; init; }

    /// <summary>Pixels the UI blended over the town a frame (its pieces layer over layer, or the picture of its still ones and the rest).</summary>
    public double UiPixels { get; init; }
}
