using System.Globalization;

namespace BusRoute.Bench;

/// <summary>The bench's command line.</summary>
public sealed record BenchOptions
{
    public string Command { get; init; } = "all";
    public string? MarkdownPath { get; init; }
    public string? GamePath { get; init; }
    public string ContentDir { get; init; } = "content";
    public string? MicroResults { get; init; }
    public double Seconds { get; init; } = 20;
    public double WarmUpSeconds { get; init; } = 2;
    /// <summary>Rounds of the three window measures; figures are medians over the rounds.</summary>
    public int Rounds { get; init; } = 3;
    /// <summary>The bus level a window measure drives, 0-based.</summary>
    public int Level { get; init; }

    public static BenchOptions? Parse(string[] args, out string? error)
    {
        var o = new BenchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--markdown": o = o with { MarkdownPath = Next() ?? Fail(a) }; break;
                case "--game": o = o with { GamePath = Next() ?? Fail(a) }; break;
                case "--content": o = o with { ContentDir = Next() ?? Fail(a) }; break;
                case "--micro": o = o with { MicroResults = Next() ?? Fail(a) }; break;
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0)
                    {
                        error = "--seconds needs a positive number";
                        return null;
                    }
                    o = o with { Seconds = s };
                    break;
                case "--rounds":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = "--rounds needs a whole number from 1";
                        return null;
                    }
                    o = o with { Rounds = n };
                    break;
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) || l < 1 || l > 10)
                    {
                        error = "--level needs a level number from 1 to 10";
                        return null;
                    }
                    o = o with { Level = l - 1 };
                    break;
                default:
                    if (a.StartsWith('-') || i > 0) { error = $"unknown option {a}"; return null; }
                    o = o with { Command = a };
                    break;
            }
            if (o.MarkdownPath == "" || o.GamePath == "" || o.ContentDir == "" || o.MicroResults == "") { error = $"{a} needs a value"; return null; }
        }
        return o;

        static string Fail(string _) => "";
    }
}
