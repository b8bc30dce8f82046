using System.Globalization;
using System.Text.Json;
using BusRoute.Engine.Platform;

namespace BusRoute.Engine.Storage;

/// <summary>The settings store on disk: <c>settings.json</c>, one JSON object of key to integer.</summary>
/// <remarks>Every write goes to a temporary file that is flushed to disk and then renamed over the
/// old one, so a kill at any moment leaves either the old file or the new one, whole. A file that
/// cannot be read is renamed aside and never written over: a player's progress is not lost to a
/// bad edit or a broken disk sector.</remarks>
public sealed class FileSettingsStore : ISettingsStore
{
    /// <summary>The name of the settings file inside the data folder.</summary>
    public const string FileName = "settings.json";

    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private bool _dirty;
    private bool _writeFailed;

    /// <summary>Opens the store in a folder, creating the folder when it is missing.</summary>
    public FileSettingsStore(string folder, ILog log)
    {
        _log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Load();
    }

    /// <summary>The data folder holding the file.</summary>
    public string Folder { get; }

    /// <summary>The full path of <c>settings.json</c>.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved on start-up, or null when it read cleanly.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>False when the file could neither be read nor moved aside; the store then keeps its values in memory only.</summary>
    public bool Writable { get; private set; } = true;

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the values through a temporary file, a flush to disk and a rename.</summary>
    public void Flush()
    {
        if (!_dirty || !Writable) return;
        // One temporary file per process: a second copy of the game never renames in a file this one is still writing.
        string temp = FilePath + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, s_writerOptions))
                {
                    json.WriteStartObject();
                    foreach (var (key, value) in _values) json.WriteNumber(key, value);
                    json.WriteEndObject();
                }
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            _dirty = false;
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values and try again with the next write; one line per run of failures.
            if (!_writeFailed) _log.Error($"settings: could not write {FilePath}: {e.Message}");
            _writeFailed = true;
        }
    }

    private void Load()
    {
        RemoveAbandonedTemporaries();
        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            problem = Parse(File.ReadAllBytes(FilePath), _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return;
        _values.Clear();
        SetAside(problem);
    }

    /// <summary>Deletes temporary files left by a copy of the game killed while writing.</summary>
    /// <remarks>A writer renames its temporary file within moments of creating it, so one a minute old is abandoned.</remarks>
    private void RemoveAbandonedTemporaries()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var temp in Directory.EnumerateFiles(Folder, FileName + ".tmp-*"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > TimeSpan.FromMinutes(1)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover that cannot be removed does no harm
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
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = FilePath + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            _log.Error($"settings: {FilePath} could not be read ({problem}); kept it as {Path.GetFileName(aside)} and started with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Writable = false;
            _log.Error($"settings: {FilePath} could not be read ({problem}) nor moved aside ({e.Message}); settings of this run are kept in memory only");
        }
    }

    /// <summary>The usual per-user data folder of the game on this system.</summary>
    /// <remarks>Linux and other Unix: <c>$XDG_DATA_HOME/busroute</c>, else <c>~/.local/share/busroute</c>;
    /// Windows: <c>%APPDATA%\BusRoute</c>; macOS: <c>~/Library/Application Support/BusRoute</c>.</remarks>
    public static string DefaultFolder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "BusRoute");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "BusRoute");
        return UnixFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    /// <summary>The XDG rule: a relative or empty XDG_DATA_HOME is ignored, as the base directory spec asks.</summary>
    internal static string UnixFolder(string? xdgDataHome, string home)
        => !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, "busroute")
            : Path.Combine(home, ".local", "share", "busroute");
}
