using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Content;

/// <summary>Reads and parses the content files, keeping each parse until the file changes.</summary>
internal sealed class ContentFiles(string contentDir)
{
    private readonly Dictionary<string, Entry> _cache = new();
    private readonly object _lock = new();
    private readonly string _root = Path.GetDirectoryName(Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar)) ?? "";

    public string ContentDir { get; } = Path.GetFullPath(contentDir);

    public sealed record Entry(DateTime Stamp, long Length, Node? Root, IReadOnlyList<ContentProblem> Problems);

    /// <summary>The full path of a file under the content folder, such as ("scenes", "Game").</summary>
    public string PathOf(string folder, string name) => Path.Combine(ContentDir, folder, name + ".yaml");

    /// <summary>The name messages use for a file: its path from the project folder.</summary>
    public string DisplayName(string fullPath) => Path.GetRelativePath(_root, fullPath).Replace('\\', '/');

    /// <summary>The names (without .yaml) of the files in a content folder, sorted.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var dir = Path.Combine(ContentDir, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var names = Directory.GetFiles(dir, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Pairs of files or folders under the content folder whose paths are the same but for
    /// letter case (full paths, the later of each pair second).</summary>
    public IEnumerable<(string A, string B)> CaseClashes()
    {
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var all = Directory.EnumerateFileSystemEntries(ContentDir, "*", SearchOption.AllDirectories).ToList();
        all.Sort(StringComparer.Ordinal);
        foreach (var path in all)
        {
            var relative = Path.GetRelativePath(ContentDir, path);
            if (seen.TryGetValue(relative, out var first)) yield return (first, path);
            else seen[relative] = path;
        }
    }

    /// <summary>A file's parse, or null when the file does not exist.</summary>
    /// <remarks>The lock only guards the cache: a big file parsed on the background preparation's
    /// thread never holds up a scene load that reads another file, or the same one.</remarks>
    public Entry? Read(string fullPath)
    {
        var info = new FileInfo(fullPath);
        if (!info.Exists) return null;
        lock (_lock)
        {
            if (_cache.TryGetValue(fullPath, out var known) && known.Stamp == info.LastWriteTimeUtc && known.Length == info.Length) return known;
        }
        var problems = new Problems();
        var display = DisplayName(fullPath);
        var root = ContentText.Read(display, fullPath, info.Length, problems) is { } text ? YamlReader.Parse(display, text, problems) : null;
        var e = new Entry(info.LastWriteTimeUtc, info.Length, root, problems.List.ToArray());
        lock (_lock) _cache[fullPath] = e;
        return e;
    }

    /// <summary>True while a file is as it was when <paramref name="entry"/> was read (or still missing).</summary>
    public static bool Unchanged(string fullPath, Entry? entry)
    {
        var info = new FileInfo(fullPath);
        if (entry is null) return !info.Exists;
        return info.Exists && info.LastWriteTimeUtc == entry.Stamp && info.Length == entry.Length;
    }
}
