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
    /// <summary>The window's size for a window measure.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>What the bare floor draws.</summary>
    public FloorOptions Floor { get; init; } = new();
    /// <summary>The game's window measure without its UI (to weigh what the UI costs).</summary>
    public bool NoUi { get; init; }
    /// <summary>A shorter run: one round of five-second windows, fewer levels entered.</summary>
    public bool Quick { get; init; }
    /// <summary>How busy the town is for the headless pace run and the game's window measure (the game's default: normal).</summary>
    public BusRoute.Engine.Traffic.TrafficDensity Traffic { get; init; } = BusRoute.Engine.Traffic.TrafficDensity.Normal;
    /// <summary>For the headless pace run: one level (0-based) played ten times instead of the ten levels.</summary>
    public int? RepeatLevel { get; init; }
    /// <summary>The game's window measure with every UI element drawn piece by piece (the UI's cache off).</summary>
    public bool NoUiCache { get; init; }
    /// <summary>The game's window run held at its first moment (time scale 0), so that two runs draw the same picture.</summary>
    public bool Freeze { get; init; }
    /// <summary>Objects of the level switched on at its start (a panel, to look at it).</summary>
    public IReadOnlyList<string> Open { get; init; } = [];
    /// <summary>The game's window run: stop after this many frames, and write the last one to <see cref="Screenshot"/>.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The autopilot's drives: the town's seed, and whether to list where each incident was.</summary>
    public int Seed { get; init; } = 1;
    public bool Places { get; init; }
    /// <summary>The autopilot's drives: a level (1 to 10) whose drive is printed as it goes, or 0.</summary>
    public int Watch { get; init; }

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
                case "--width" or "--height" or "--copies":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var px) || px < 1 || px > 8192)
                    {
                        error = $"{a} needs a whole number from 1";
                        return null;
                    }
                    o = a switch
                    {
                        "--width" => o with { Width = px },
                        "--height" => o with { Height = px },
                        _ => o with { Floor = o.Floor with { Copies = Math.Min(px, 4) } },
                    };
                    break;
                case "--far":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var far) || far < 10)
                    {
                        error = "--far needs metres from 10";
                        return null;
                    }
                    o = o with { Floor = o.Floor with { Far = far } };
                    break;
                case "--bound": o = o with { Floor = o.Floor with { Bound = true } }; break;
                case "--no-ui": o = o with { NoUi = true }; break;
                case "--no-ui-cache": o = o with { NoUiCache = true }; break;
                case "--freeze": o = o with { Freeze = true }; break;
                case "--open": o = o with { Open = [.. o.Open, Next() ?? ""] }; break;
                case "--screenshot": o = o with { Screenshot = Next() ?? "" }; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number from 1";
                        return null;
                    }
                    o = o with { Frames = frames };
                    break;
                case "--quick": o = o with { Quick = true }; break;
                case "--places": o = o with { Places = true }; break;
                case "--watch":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) || w < 1 || w > 10)
                    {
                        error = "--watch needs a level number from 1 to 10";
                        return null;
                    }
                    o = o with { Watch = w };
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = "--seed needs a whole number";
                        return null;
                    }
                    o = o with { Seed = seed };
                    break;
                case "--repeat-level":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var rl) || rl < 1 || rl > 10)
                    {
                        error = "--repeat-level needs a level number from 1 to 10";
                        return null;
                    }
                    o = o with { RepeatLevel = rl - 1 };
                    break;
                case "--traffic":
                    if (!Enum.TryParse<BusRoute.Engine.Traffic.TrafficDensity>(Next(), ignoreCase: true, out var density))
                    {
                        error = "--traffic needs off, low, normal or high";
                        return null;
                    }
                    o = o with { Traffic = density };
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
            if (o.MarkdownPath == "" || o.GamePath == "" || o.ContentDir == "" || o.MicroResults == "" || o.Screenshot == "" || o.Open.Contains("")) { error = $"{a} needs a value"; return null; }
        }
        return o;

        static string Fail(string _) => "";
    }
}

/// <summary>What the bare floor loop draws.</summary>
/// <param name="Bound">Draw the lower bound: only what lies within the fog, in the fewest pieces.</param>
/// <param name="Far">Metres to the fog's end and the far plane (0: the game's own).</param>
/// <param name="Copies">Copies of the town side by side (1, 2 or 4).</param>
public sealed record FloorOptions(bool Bound = false, float Far = 0, int Copies = 1);
