namespace BusRoute.Engine.Storage;

/// <summary>The file operations the settings store uses, in one place, so that a test can put a full,
/// locked or unreadable disk behind the store.</summary>
public class SettingsDisk
{
    /// <summary>The real file system.</summary>
    public static readonly SettingsDisk Real = new();

    /// <summary>What a path names (a link's own length is that of the name it holds, so callers resolve links first).</summary>
    public virtual EntryKind Kind(string path)
    {
        if (Directory.Exists(path)) return EntryKind.Folder;
        if (!File.Exists(path)) return EntryKind.Missing;
        // A pipe or a device has no length; opening one to read would wait for a writer that never comes.
        return new FileInfo(path).Length == 0 ? EntryKind.Empty : EntryKind.File;
    }

    /// <summary>The final target of a symbolic link, or null when the path is not a link.</summary>
    public virtual string? LinkTarget(string path)
        => new FileInfo(path).LinkTarget is null ? null : File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName;

    public virtual byte[] Read(string path) => File.ReadAllBytes(path);

    /// <summary>Creates a file that did not exist; a link or file already at the path makes it fail.</summary>
    public virtual Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);

    /// <summary>Writes a file whole or not at all: a temporary file beside it under a new name each time
    /// (created exclusively, so nothing already at that name, a planted link or another writer's file,
    /// is ever opened), a flush to disk and a rename over <paramref name="path"/>. A failed write throws
    /// and leaves the old file as it was; a temporary file that cannot be removed after it goes to
    /// <paramref name="unremoved"/>.</summary>
    public void WriteWhole(string path, ReadOnlySpan<byte> bytes, Action<string, Exception> unremoved)
    {
        string temp = path + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        bool created = false;
        try
        {
            using (var stream = CreateNew(temp))
            {
                created = true;
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            Replace(temp, path);
            created = false;
        }
        finally
        {
            if (created)
            {
                try { Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { unremoved(temp, e); }
            }
        }
    }

    /// <summary>Renames a file over another in one step.</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Renames a file to a name that is free.</summary>
    public virtual void MoveAside(string from, string to) => File.Move(from, to, overwrite: false);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    public virtual void CreateFolder(string path) => Directory.CreateDirectory(path);

    public virtual IEnumerable<string> Files(string folder, string pattern)
        => Directory.Exists(folder) ? Directory.EnumerateFiles(folder, pattern) : [];

    /// <summary>Opens a file for this process alone; fails with an <see cref="IOException"/> while another holds it.</summary>
    public virtual Stream OpenExclusive(string path) => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
}

/// <summary>What is found at a path.</summary>
public enum EntryKind
{
    Missing,
    Folder,
    /// <summary>A file of no length, or a pipe or device, which tell no length.</summary>
    Empty,
    File,
}
