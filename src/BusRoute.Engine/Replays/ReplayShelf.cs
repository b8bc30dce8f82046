using System.Globalization;
using System.Security.Cryptography;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;

namespace BusRoute.Engine.Replays;

/// <summary>The replays folder in the data folder: the last ten runs, and the best run of each level.</summary>
/// <remarks>Each file is written like the settings: a new temporary file, a flush to disk, a rename.
/// The best of a level is its completed run with the higher score, else (while the game gives none)
/// the quicker bus run or the mission with more time left.</remarks>
public sealed class ReplayShelf
{
    /// <summary>How many of the latest runs are kept.</summary>
    public const int RecentKept = 10;

    private const string RecentPrefix = "recent-";
    private const string BestPrefix = "best-";

    private readonly SettingsDisk _disk;
    private readonly ILog _log;

    public ReplayShelf(string folder, ILog log, SettingsDisk? disk = null)
    {
        Folder = folder;
        _log = log;
        _disk = disk ?? SettingsDisk.Real;
    }

    public string Folder { get; }

    /// <summary>Set false when this copy of the game may not write the data folder.</summary>
    public bool Writable { get; init; } = true;

    /// <summary>The version and content this game plays: a best of another is replaced by any completed run.</summary>
    public string GameVersion { get; init; } = "";
    public string ContentHash { get; init; } = "";

    /// <summary>Where the best run of a level is kept.</summary>
    public string BestPath(RunLevel level)
        => Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{BestPrefix}{(level.Kind == RunKind.Bus ? "level" : "mission")}-{level.Number:00}{ReplayFile.Extension}"));

    /// <summary>Keeps a finished run among the recent ones, and as its level's best when it is better;
    /// returns the recent file's path, or null when it could not be written (the log says why).</summary>
    public string? Keep(Replay replay)
    {
        if (!Writable) return null;
        byte[] bytes = ReplayFile.Write(replay);
        string? recent = null;
        try
        {
            _disk.CreateFolder(Folder);
            var numbers = RecentNumbers();
            long next = numbers.Count == 0 ? 1 : numbers[^1] + 1;
            recent = Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{RecentPrefix}{next:000000}{ReplayFile.Extension}"));
            WriteSafely(recent, bytes);
            for (int i = 0; i + RecentKept - 1 < numbers.Count; i++)
                _disk.Delete(Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{RecentPrefix}{numbers[i]:000000}{ReplayFile.Extension}")));
            if (IsBetterThanKept(replay)) WriteSafely(BestPath(replay.Header.Level), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"replays: the run could not be kept in {Folder}: {e.Message}", e);
        }
        return recent;
    }

    /// <summary>The kept replays, newest first: the recent runs, then the bests.</summary>
    public IReadOnlyList<string> List()
    {
        var recent = RecentNumbers();
        var files = new List<string>();
        for (int i = recent.Count - 1; i >= 0; i--)
            files.Add(Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{RecentPrefix}{recent[i]:000000}{ReplayFile.Extension}")));
        var bests = _disk.Files(Folder, BestPrefix + "*" + ReplayFile.Extension).ToList();
        bests.Sort(StringComparer.Ordinal);
        files.AddRange(bests);
        return files;
    }

    /// <summary>Reads a kept replay; throws <see cref="ReplayFormatException"/> when it is not a good one.</summary>
    public Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = _disk.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"it cannot be read ({e.Message})");
        }
        return ReplayFile.Read(bytes);
    }

    /// <summary>The best run of a level that this game can play, or null.</summary>
    public Replay? Best(RunLevel level)
    {
        string path = BestPath(level);
        if (!_disk.Exists(path)) return null;
        try
        {
            var replay = Load(path);
            return ReplayFile.Refusal(replay.Header, GameVersion, ContentHash) is null ? replay : null;
        }
        catch (ReplayFormatException e)
        {
            _log.Info($"replays: the best run {path} is not used: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether run <paramref name="a"/> beats run <paramref name="b"/> (both completed, of one level).</summary>
    public static bool Beats(RunResult a, RunKind kind, RunResult? b)
    {
        if (a.Outcome != RunOutcome.Completed) return false;
        if (b is null || b.Outcome != RunOutcome.Completed) return true;
        if (a.Score is { } sa && b.Score is { } sb && sa != sb) return sa > sb;
        return kind == RunKind.Mission ? a.TimeLeft > b.TimeLeft : a.Time < b.Time;
    }

    private bool IsBetterThanKept(Replay replay)
    {
        if (replay.Result.Outcome != RunOutcome.Completed) return false;
        var kept = Best(replay.Header.Level);
        return Beats(replay.Result, replay.Header.Level.Kind, kept?.Result);
    }

    private List<long> RecentNumbers()
    {
        var numbers = new List<long>();
        foreach (var f in _disk.Files(Folder, RecentPrefix + "*" + ReplayFile.Extension))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (long.TryParse(name.AsSpan(RecentPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n)) numbers.Add(n);
        }
        numbers.Sort();
        return numbers;
    }

    private void WriteSafely(string path, byte[] bytes)
        => _disk.WriteWhole(path, bytes, (temp, e) => _log.Info($"replays: could not remove {temp}: {e.Message}"));
}
