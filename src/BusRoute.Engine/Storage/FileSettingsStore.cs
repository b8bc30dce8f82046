using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using BusRoute.Engine.Platform;

namespace BusRoute.Engine.Storage;

/// <summary>The settings store on disk: <c>settings.json</c>, one JSON object of key to integer.</summary>
/// <remarks>Every write goes to a new temporary file that is flushed to disk and then renamed over the
/// old one, so a kill at any moment leaves either the old file or the new one, whole. A file whose
/// contents are not settings is renamed aside and never written over; a file that cannot be read at
/// all (no permission, an I/O error) is left as it is, and the run keeps its settings in memory. Only
/// the copy of the game that holds the data folder's lock writes; a second copy plays without saving,
/// so it never writes over the first one's progress.</remarks>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    /// <summary>The name of the settings file inside the data folder.</summary>
    public const string FileName = "settings.json";

    private const string TemporaryMark = ".tmp-";

    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly SettingsDisk _disk;
    private readonly DataFolderLock _lock;
    private readonly bool _ownsLock;
    private string _writePath;
    private bool _dirty;
    private bool _memoryOnly;

    /// <summary>Opens the store in a folder, creating the folder when it is missing. Without a lock given,
    /// the store takes the folder's lock itself and lets it go when disposed.</summary>
    public FileSettingsStore(string folder, ILog log, DataFolderLock? folderLock = null, SettingsDisk? disk = null)
    {
        _log = log;
        _disk = disk ?? SettingsDisk.Real;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _writePath = FilePath;
        _ownsLock = folderLock is null;
        _lock = folderLock ?? DataFolderLock.Take(Folder, _disk);
        if (!_lock.Held)
        {
            SaveProblem = _lock.HeldElsewhere
                ? "another copy of BusRoute is running on this data folder, so this one plays without saving"
                : $"progress cannot be saved ({_lock.Problem})";
            _log.Error($"settings: {SaveProblem}: {_lock.Path}");
        }
        Load();
    }

    /// <summary>The data folder holding the file.</summary>
    public string Folder { get; }

    /// <summary>The full path of <c>settings.json</c>.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved on start-up, or null when it read cleanly.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>False when this run keeps its settings in memory only: the file could not be read,
    /// another copy of the game holds the folder, or the folder cannot be written.</summary>
    public bool Writable => _lock.Held && !_memoryOnly;

    /// <summary>Why progress is not being saved, in a sentence for the player; null while saving works.</summary>
    public string? SaveProblem { get; private set; }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the values through a new temporary file, a flush to disk and a rename.</summary>
    /// <remarks>A failed write keeps the values and is tried again with the next one; the first failure of
    /// a run of them is logged and becomes <see cref="SaveProblem"/>.</remarks>
    public void Flush()
    {
        if (!_dirty || !Writable) return;
        try
        {
            _disk.WriteWhole(_writePath, Serialize(), (temp, e) => _log.Error($"settings: could not remove the unfinished {temp}: {e.Message}"));
            _dirty = false;
            if (SaveProblem is not null) _log.Info($"settings: saving to {_writePath} works again");
            SaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (SaveProblem is null)
            {
                SaveProblem = $"progress cannot be saved ({FileProblem.Short(e)}); this run keeps it until the game closes";
                _log.Error($"settings: progress cannot be saved: could not write {_writePath} ({e.Message}); it is kept in memory until the game closes", e);
            }
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            json.WriteStartObject();
            foreach (var (key, value) in _values) json.WriteNumber(key, value);
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        // a link is followed: its target is read, and written in place (the link stays a link)
        if (_disk.LinkTarget(FilePath) is { } target) _writePath = target;
        if (_lock.Held) RemoveAbandonedTemporaries();
        switch (_disk.Kind(_writePath))
        {
            case EntryKind.Missing:
                return;
            case EntryKind.Folder:
                KeepInMemory($"{FilePath} is a folder, not a file");
                return;
            case EntryKind.Empty:
                SetAside("it is empty, or not a plain file");
                return;
        }
        byte[] bytes;
        try
        {
            bytes = _disk.Read(_writePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be whole and only out of reach for now: it is left as it is.
            KeepInMemory($"{FilePath} cannot be read ({FileProblem.Short(e)})");
            return;
        }
        if (Parse(bytes, _values) is not { } problem) return;
        _values.Clear();
        SetAside(problem);
    }

    private void KeepInMemory(string why)
    {
        _memoryOnly = true;
        SaveProblem ??= $"progress cannot be saved: {why}";
        _log.Error($"settings: {why}; it is left as it is and the settings of this run are kept in memory only");
    }

    /// <summary>Deletes temporary files left by a copy of the game killed while writing.</summary>
    /// <remarks>Only the holder of the folder's lock writes, so while this copy holds it, every temporary
    /// file in the folder belongs to a writer that is gone.</remarks>
    private void RemoveAbandonedTemporaries()
    {
        try
        {
            foreach (var temp in _disk.Files(Folder, FileName + TemporaryMark + "*")) _disk.Delete(temp);
            // the temporary files of a linked file are made beside its target
            if (_writePath != FilePath && Path.GetDirectoryName(_writePath) is { } beside)
                foreach (var temp in _disk.Files(beside, Path.GetFileName(_writePath) + TemporaryMark + "*")) _disk.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info($"settings: a temporary file left by an earlier run could not be removed: {e.Message}");
        }
    }

    /// <summary>Reads a settings file into the dictionary; returns what is wrong with it, or null.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, int> into)
    {
        // Editors on Windows like to start a file with a byte order mark; the JSON reader does not.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            return "not valid JSON (" + e.Message + ")";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"expected one object of key to integer, found {root.ValueKind.ToString().ToLowerInvariant()}";
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    return $"the value of \"{p.Name}\" is not a 32-bit integer: {p.Value.GetRawText()}";
                into[p.Name] = v;
            }
        }
        return null;
    }

    private void SetAside(string problem)
    {
        if (!_lock.Held)
        {
            // another copy owns the folder: what to do with the file is its decision
            _log.Error($"settings: {FilePath} could not be read ({problem}); this copy starts with empty settings and leaves it to the copy that holds the folder");
            return;
        }
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = FilePath + ".corrupt-" + stamp;
        for (int n = 1; _disk.Exists(aside); n++) aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            _disk.MoveAside(FilePath, aside);
            SetAsidePath = aside;
            _writePath = FilePath;
            _log.Error($"settings: {FilePath} could not be read ({problem}); kept it as {Path.GetFileName(aside)} and started with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _memoryOnly = true;
            SaveProblem = $"progress cannot be saved: {FilePath} is unreadable and could not be moved aside";
            _log.Error($"settings: {FilePath} could not be read ({problem}) nor moved aside ({e.Message}); settings of this run are kept in memory only");
        }
    }

    /// <summary>Lets the data folder's lock go, when the store took it.</summary>
    public void Dispose()
    {
        if (_ownsLock) _lock.Dispose();
    }

    /// <summary>The usual per-user data folder of the game on this system.</summary>
    /// <remarks>Linux and other Unix: <c>$XDG_DATA_HOME/busroute</c>, else <c>~/.local/share/busroute</c>;
    /// Windows: <c>%APPDATA%\BusRoute</c>; macOS: <c>~/Library/Application Support/BusRoute</c>.</remarks>
    public static string DefaultFolder()
    {
        // DoNotVerify: a home folder that does not exist yet is still the player's; without it the
        // runtime answers "" and the saves would land under whatever folder the game started from
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "BusRoute");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "BusRoute");
        return UnixFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    /// <summary>The XDG rule: a relative or empty XDG_DATA_HOME is ignored, as the XDG base directory standard asks.</summary>
    internal static string UnixFolder(string? xdgDataHome, string home)
        => !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, "busroute")
            : Path.Combine(home, ".local", "share", "busroute");
}
