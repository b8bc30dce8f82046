using System.Globalization;

namespace BusRoute.Game.Judge;

/// <summary>The texts a HUD shows for a run of whole numbers, made once so that a frame costs no string.</summary>
public sealed class NumberTexts
{
    private readonly string[] _texts;

    /// <summary>Texts for 0 to <paramref name="top"/>, each the number scaled by <paramref name="scale"/> in
    /// <paramref name="format"/> (a composite format with {0}).</summary>
    public NumberTexts(int top, string format, float scale = 1f)
    {
        _texts = new string[top + 1];
        for (int i = 0; i <= top; i++) _texts[i] = string.Format(CultureInfo.InvariantCulture, format, i * scale);
    }

    /// <summary>The text for a number, clamped to the run.</summary>
    public string this[int i] => _texts[Math.Clamp(i, 0, _texts.Length - 1)];
}
