using System.Globalization;

namespace BusRoute.Bench;

/// <summary>The machine's load average (one minute), read every second while the run goes on.</summary>
/// <remarks>The window figures move with whatever else the machine runs; the table shows how busy it
/// was over the whole run, not only at its start.</remarks>
public sealed class LoadSampler : IDisposable
{
    private readonly List<double> _samples = new();
    private readonly Timer? _timer;

    public LoadSampler()
    {
        if (File.Exists("/proc/loadavg")) _timer = new Timer(_ => Sample(), null, 0, 1000);
    }

    private void Sample()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            double load = double.Parse(first, CultureInfo.InvariantCulture);
            lock (_samples) _samples.Add(load);
        }
        catch (IOException) { }
    }

    /// <summary>Samples so far, with their minimum, median and maximum.</summary>
    public (int Count, double Min, double Median, double Max) Summary()
    {
        lock (_samples)
        {
            if (_samples.Count == 0) return (0, double.NaN, double.NaN, double.NaN);
            return (_samples.Count, _samples.Min(), FrameTimes.Percentile(_samples, 50), _samples.Max());
        }
    }

    public void Dispose() => _timer?.Dispose();
}
