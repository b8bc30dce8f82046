using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;

namespace BusRoute.Engine.Storage;

/// <summary>The player's options on disk: <c>options.json</c> beside <c>settings.json</c>.</summary>
/// <remarks>Written as the settings are: a new temporary file, flushed to disk, renamed over the old
/// one. What the file holds that this version of the game does not know (a newer game's options, a
/// hand-written note) is kept and written back. A value of the wrong kind keeps its default and a value
/// out of range is clamped, each with a log line. A file that is not an options file at all is renamed
/// aside, the game starts on the defaults and says so once. Only the copy of the game holding the data
/// folder's lock writes.</remarks>
public sealed class OptionsFile
{
    /// <summary>The file's name inside the data folder.</summary>
    public const string FileName = "options.json";

    private const string BindingsKey = "bindings";
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private readonly ILog _log;
    private readonly SettingsDisk _disk;
    private readonly bool _mayWrite;
    private JsonObject _root = new();
    private bool _dirty;
    private bool _failed;
    private bool _keepOff;

    /// <summary>Reads the options of a folder into <paramref name="options"/> and writes their changes
    /// back from then on; <paramref name="mayWrite"/> is false for a copy of the game without the folder's lock.</summary>
    public OptionsFile(string folder, GameOptions options, ILog log, bool mayWrite = true, SettingsDisk? disk = null)
    {
        _log = log;
        _disk = disk ?? SettingsDisk.Real;
        _mayWrite = mayWrite;
        Options = options;
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load();
        options.Changed += () => _dirty = true;
    }

    public GameOptions Options { get; }

    /// <summary>The full path of <c>options.json</c>.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved on start-up, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>What to tell the player once about the file, or null when it read cleanly.</summary>
    public string? Notice { get; private set; }

    /// <summary>Writes the options out when they changed since the last write.</summary>
    public void Flush()
    {
        if (!_dirty || !_mayWrite || _keepOff) return;
        _dirty = false;
        try
        {
            _disk.WriteWhole(FilePath, Serialize(), (temp, e) => _log.Error($"options: could not remove the unfinished {temp}: {e.Message}"));
            if (_failed) _log.Info($"options: saving to {FilePath} works again");
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true;
            if (!_failed) _log.Error($"options: could not write {FilePath} ({e.Message}); they hold for this run", e);
            _failed = true;
        }
    }

    /// <summary>The file's text for the options as they stand, with what it held beyond them kept.</summary>
    internal byte[] Serialize()
    {
        var root = (JsonObject)_root.DeepClone();
        foreach (var field in OptionFields.All) root[field.Name] = field.Write(Options);
        var bindings = root[BindingsKey] as JsonObject ?? new JsonObject();
        foreach (var action in Actions.All)
        {
            var b = Options.Bindings[action];
            var keys = new JsonArray();
            if (b.First != Key.None) keys.Add(b.First.ToString());
            if (b.Second != Key.None) keys.Add(b.Second.ToString());
            bindings[action.ToString()] = new JsonObject { ["keys"] = keys, ["pad"] = b.Pad.ToString() };
        }
        root[BindingsKey] = bindings;
        return Encoding.UTF8.GetBytes(root.ToJsonString(s_indented) + "\n");
    }

    private void Load()
    {
        switch (_disk.Kind(FilePath))
        {
            case EntryKind.Missing:
                return;
            case EntryKind.Folder:
                Notice = "The options file is a folder; this run uses the default options and does not save them.";
                _log.Error($"options: {FilePath} is a folder, not a file; the default options hold for this run");
                _keepOff = true;
                return;
        }
        byte[] bytes;
        try
        {
            bytes = _disk.Read(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice = "The options could not be read; this run uses the defaults.";
            _log.Error($"options: {FilePath} cannot be read ({FileProblem.Short(e)}); it is left as it is and the default options hold for this run");
            _keepOff = true;
            return;
        }
        if (Parse(bytes) is { } problem) SetAside(problem);
    }

    private string? Parse(byte[] bytes)
    {
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text.Span, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            return "not valid JSON (" + e.Message + ")";
        }
        if (node is not JsonObject root) return "expected one object of options";
        _root = root;
        foreach (var field in OptionFields.All)
            if (root[field.Name] is { } value && field.Read(value, Options) is { } wrong) _log.Info("options: " + wrong);
        if (root[BindingsKey] is JsonObject bindings) ReadBindings(bindings);
        else if (root[BindingsKey] is not null) _log.Info("options: \"bindings\" is an object of action to keys and pad; kept the default bindings");
        return null;
    }

    private void ReadBindings(JsonObject bindings)
    {
        foreach (var (name, node) in bindings)
        {
            if (!Enum.TryParse<GameAction>(name, out var action) || int.TryParse(name, out _)) continue;
            var binding = Options.Bindings[action];
            if (node is not JsonObject entry)
            {
                _log.Info($"options: the binding of {name} is an object with \"keys\" and \"pad\"; kept {Describe(binding)}");
                continue;
            }
            if (entry["keys"] is JsonArray keys)
            {
                var read = new List<Key>(2);
                foreach (var k in keys)
                {
                    if (k is JsonValue v && v.TryGetValue(out string? s) && Enum.TryParse<Key>(s, out var key) && Enum.IsDefined(key) && !int.TryParse(s, out _)) { if (key != Key.None && !read.Contains(key)) read.Add(key); }
                    else _log.Info($"options: the binding of {name} names no key {k?.ToJsonString()}; left out");
                }
                if (read.Count > 2) _log.Info($"options: {name} takes two keys; kept the first two");
                binding = binding with { First = read.Count > 0 ? read[0] : Key.None, Second = read.Count > 1 ? read[1] : Key.None };
            }
            if (entry["pad"] is { } padNode)
            {
                if (padNode is JsonValue pv && pv.TryGetValue(out string? p) && Enum.TryParse<PadInput>(p, out var pad) && Enum.IsDefined(pad) && !int.TryParse(p, out _)) binding = binding with { Pad = pad };
                else _log.Info($"options: the binding of {name} names no pad input {padNode.ToJsonString()}; kept {Actions.PadName(binding.Pad)}");
            }
            Options.Bindings.Set(action, binding);
        }
    }

    private static string Describe(ActionBinding b) => $"{Actions.KeyName(b.First)}, {Actions.KeyName(b.Second)}, {Actions.PadName(b.Pad)}";

    private void SetAside(string problem)
    {
        Notice = "The options file could not be read and was kept aside; the game starts on the default options.";
        if (!_mayWrite)
        {
            _log.Error($"options: {FilePath} could not be read ({problem}); this copy uses the defaults and leaves the file to the copy that holds the folder");
            return;
        }
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = FilePath + ".corrupt-" + stamp;
        for (int n = 1; _disk.Exists(aside); n++) aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            _disk.MoveAside(FilePath, aside);
            SetAsidePath = aside;
            _log.Error($"options: {FilePath} could not be read ({problem}); kept it as {Path.GetFileName(aside)} and started on the default options");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepOff = true;
            _log.Error($"options: {FilePath} could not be read ({problem}) nor moved aside ({e.Message}); the defaults hold for this run");
        }
    }
}
