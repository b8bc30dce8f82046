using System.Numerics;
using BusRoute.Engine.Diagnostics;
using BusRoute.Engine.Time;

namespace BusRoute.Engine.Judging;

/// <summary>One incident of a drive: what it was, where the bus was and when (game time).</summary>
public readonly record struct Incident(IncidentKind Kind, Vector3 Where, double Time);

/// <summary>The incidents of the drive in the scene on screen, in the order they happened. Anything
/// that sees an incident reports it here; the judgement of the drive reads it. Cleared at every scene start.</summary>
/// <remarks>Reporting allocates nothing: the log keeps the first <see cref="Capacity"/> incidents in a
/// buffer made once, and past that only counts them.</remarks>
public sealed class IncidentLog
{
    /// <summary>Below this speed, in metres a second, the bus stands still: what walks or rolls up against
    /// it then is not the driver's doing.</summary>
    public const float StandingSpeed = 0.5f;

    /// <summary>How many incidents are kept one by one; later ones are only counted.</summary>
    public const int Capacity = 256;

    private static readonly string[] Names = Enum.GetNames<IncidentKind>();
    private static readonly int[] Costs = { 60, 30, 100, 200, 80, 20 };
    private readonly Incident[] _kept = new Incident[Capacity];
    private readonly int[] _counts = new int[Names.Length];
    private readonly GameClock? _clock;
    private readonly EventTrace? _trace;
    private int _total;

    public IncidentLog(GameClock? clock = null, EventTrace? trace = null)
    {
        _clock = clock;
        _trace = trace;
    }

    /// <summary>How many incidents there have been since the scene started.</summary>
    public int Count => _total;

    /// <summary>How many of them are kept one by one (at most <see cref="Capacity"/>).</summary>
    public int KeptCount => Math.Min(_total, Capacity);

    /// <summary>The kept incident at an index, oldest first.</summary>
    public Incident this[int index] => index >= 0 && index < KeptCount ? _kept[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Raised after each report.</summary>
    public event Action<Incident>? Reported;

    /// <summary>How many incidents of a kind there have been.</summary>
    public int CountOf(IncidentKind kind) => _counts[(int)kind];

    /// <summary>The points an incident of a kind costs the drive.</summary>
    public static int CostOf(IncidentKind kind) => Costs[(int)kind];

    /// <summary>The points all incidents so far cost.</summary>
    public int TotalCost
    {
        get
        {
            int sum = 0;
            for (int i = 0; i < _counts.Length; i++) sum += _counts[i] * Costs[i];
            return sum;
        }
    }

    /// <summary>The name of a kind as the trace writes it ("Wall", "RedLight"), made without allocating.</summary>
    public static string NameOf(IncidentKind kind) => Names[(int)kind];

    /// <summary>Notes an incident where the bus is now.</summary>
    public void Report(IncidentKind kind, Vector3 where)
    {
        var incident = new Incident(kind, where, _clock?.Time ?? 0);
        if (_total < Capacity) _kept[_total] = incident;
        _total++;
        _counts[(int)kind]++;
        _trace?.Incident(NameOf(kind), where.X, where.Z);
        Reported?.Invoke(incident);
    }

    /// <summary>Forgets every incident (a new scene starts a new drive).</summary>
    public void Clear()
    {
        _total = 0;
        Array.Clear(_counts);
    }
}
