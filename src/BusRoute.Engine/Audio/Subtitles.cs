using BusRoute.Engine.Storage;
using BusRoute.Engine.Time;

namespace BusRoute.Engine.Audio;

/// <summary>Words on screen for the sounds that carry meaning (the horn, the door, a passenger's
/// call), for a player who cannot hear them; shown only while the Subtitles option is on.</summary>
/// <remarks>Lines run on unscaled time, so a pause does not hold one on screen. The same line shown
/// again while it is up is only kept longer. Callers pass constant strings: nothing is allocated.</remarks>
public sealed class Subtitles
{
    /// <summary>The most lines shown at once; a new one pushes out the oldest.</summary>
    public const int MaxLines = 3;

    private readonly GameClock _clock;
    private readonly Func<GameOptions> _options;
    private readonly string[] _text = new string[MaxLines];
    private readonly double[] _until = new double[MaxLines];
    private int _count;

    internal Subtitles(GameClock clock, Func<GameOptions> options)
    {
        _clock = clock;
        _options = options;
    }

    /// <summary>Shows a line for some seconds when subtitles are on; does nothing when they are off.</summary>
    public void Show(string text, float seconds)
    {
        if (!_options().Subtitles || string.IsNullOrEmpty(text)) return;
        double until = _clock.UnscaledTime + Math.Max(0.1f, seconds);
        Expire();
        for (int i = 0; i < _count; i++)
        {
            if (_text[i] != text) continue;
            _until[i] = Math.Max(_until[i], until);
            return;
        }
        if (_count == MaxLines) RemoveAt(0);
        _text[_count] = text;
        _until[_count] = until;
        _count++;
    }

    /// <summary>How many lines are up now.</summary>
    public int Count
    {
        get
        {
            Expire();
            return _count;
        }
    }

    /// <summary>Line <paramref name="i"/> of those up, oldest first.</summary>
    public string this[int i] => _text[i];

    /// <summary>Takes every line down (subtitles switched off).</summary>
    public void Clear() => _count = 0;

    private void Expire()
    {
        if (!_options().Subtitles) { _count = 0; return; }
        double now = _clock.UnscaledTime;
        for (int i = _count - 1; i >= 0; i--)
            if (_until[i] <= now) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        for (int j = i; j < _count - 1; j++)
        {
            _text[j] = _text[j + 1];
            _until[j] = _until[j + 1];
        }
        _count--;
    }
}
