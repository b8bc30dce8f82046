namespace BusRoute.Engine.Storage;

/// <summary>The persistent integer key/value store of the game.</summary>
public interface ISettingsStore
{
    /// <summary>The value under a key, or 0 when there is none.</summary>
    int GetInt(string key);

    /// <summary>Stores a value; it reaches disk at the end of the frame (see <see cref="Flush"/>).</summary>
    void SetInt(string key, int value);

    /// <summary>Whether a value is stored under the key.</summary>
    bool HasKey(string key);

    /// <summary>Writes pending changes out; does nothing when nothing changed.</summary>
    void Flush();

    /// <summary>Why progress is not being saved, in a sentence for the player; null while it is.</summary>
    string? SaveProblem => null;

    /// <summary>A copy of every stored value (a replay starts its level from them).</summary>
    IReadOnlyDictionary<string, int> Snapshot();
}

/// <summary>A store kept in memory, for tests and for runs that must not touch the disk.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    public Dictionary<string, int> Values { get; } = new();

    public int FlushCount { get; private set; }

    public int GetInt(string key) => Values.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => Values[key] = value;
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void Flush() => FlushCount++;
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(Values);
}

/// <summary>The store as scripts use it: every write is traced, and the player is told once when
/// progress cannot be saved.</summary>
public sealed class Settings
{
    private readonly ISettingsStore _store;
    private readonly Diagnostics.EventTrace _trace;
    private readonly Diagnostics.Notices _notices;
    private string? _told;

    internal Settings(ISettingsStore store, Diagnostics.EventTrace trace, Diagnostics.Notices notices)
    {
        _store = store;
        _trace = trace;
        _notices = notices;
        TellProblem();
    }

    public ISettingsStore Store => _store;

    /// <summary>True when a write happened this frame and the store is to be flushed.</summary>
    public bool Dirty { get; private set; }

    public int GetInt(string key) => _store.GetInt(key);

    public bool HasKey(string key) => _store.HasKey(key);

    public void SetInt(string key, int value)
    {
        _trace.Setting(key, value);
        _store.SetInt(key, value);
        Dirty = true;
    }

    /// <summary>Writes this frame's changes out (end of frame and quit).</summary>
    public void Flush()
    {
        if (!Dirty) return;
        Dirty = false;
        _store.Flush();
        TellProblem();
    }

    /// <summary>Writes out at quit, trying once more a write that failed earlier: the disk may have room again.</summary>
    public void FlushAtQuit()
    {
        if (_store.SaveProblem is not null) Dirty = true;
        Flush();
    }

    private void TellProblem()
    {
        var problem = _store.SaveProblem;
        if (problem is not null && problem != _told) _notices.Show(char.ToUpperInvariant(problem[0]) + problem[1..] + ".");
        _told = problem;
    }
}
