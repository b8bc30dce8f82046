using System.Diagnostics;
using Raylib_cs;

namespace BusRoute.Desktop.Window;

/// <summary>The window's own frame timing: the time between one update and the next, the frame-rate
/// cap and the frames a second shown by the counter.</summary>
/// <remarks>The window shows each frame only after the next frame's update (see <see cref="GameWindow"/>),
/// so it keeps the time itself instead of asking Raylib, whose clock runs from one end of drawing to the next.</remarks>
internal sealed class FrameClock
{
    private long _lastUpdate, _lastShown;
    private readonly double[] _recent = new double[30];
    private int _count;
    private double _sum;

    /// <summary>Most frames a second (0: no cap beyond vsync).</summary>
    public int Cap { get; set; }

    /// <summary>Seconds since the last call (0 the first time): the game time the update about to run covers.</summary>
    public float SinceLastUpdate()
    {
        long now = Stopwatch.GetTimestamp();
        float s = _lastUpdate == 0 ? 0f : (float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalSeconds;
        _lastUpdate = now;
        return s;
    }

    /// <summary>Called as each frame reaches the screen: waits out the rest of the cap's frame time, and
    /// notes the frame for the counter.</summary>
    public void Shown()
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastShown != 0)
        {
            double s = Stopwatch.GetElapsedTime(_lastShown, now).TotalSeconds;
            if (Cap > 0 && s < 1.0 / Cap)
            {
                Raylib.WaitTime(1.0 / Cap - s);
                now = Stopwatch.GetTimestamp();
                s = Stopwatch.GetElapsedTime(_lastShown, now).TotalSeconds;
            }
            _sum += s - _recent[_count % _recent.Length];
            _recent[_count % _recent.Length] = s;
            _count++;
        }
        _lastShown = now;
    }

    /// <summary>Frames a second over the last half second or so.</summary>
    public int Fps
    {
        get
        {
            int n = Math.Min(_count, _recent.Length);
            return n == 0 || _sum <= 0 ? 0 : (int)Math.Round(n / _sum);
        }
    }
}
