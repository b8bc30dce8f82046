using System.Globalization;

namespace BusRoute.Game.Judge;

/// <summary>A HUD line written piece by piece into a buffer of characters, so that writing it costs no
/// string; what does not fit is left off.</summary>
/// <remarks>Plain calls rather than an interpolated string: a line written once a stop runs in code
/// the runtime has not optimised yet, where formatting a number through its interfaces would box it.</remarks>
public ref struct LineWriter(Span<char> line)
{
    private readonly Span<char> _line = line;

    /// <summary>How many characters have been written.</summary>
    public int Length { get; private set; }

    /// <summary>The line as written so far.</summary>
    public readonly ReadOnlySpan<char> Text => _line[..Length];

    public void Add(ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, _line.Length - Length);
        text[..n].CopyTo(_line[Length..]);
        Length += n;
    }

    public void Add(char c)
    {
        if (Length < _line.Length) _line[Length++] = c;
    }

    public void Add(int number)
    {
        if (number.TryFormat(_line[Length..], out int n, default, CultureInfo.InvariantCulture)) Length += n;
    }

    /// <summary>A number in a format such as "0.0".</summary>
    public void Add(float number, string format)
    {
        if (number.TryFormat(_line[Length..], out int n, format, CultureInfo.InvariantCulture)) Length += n;
    }
}
