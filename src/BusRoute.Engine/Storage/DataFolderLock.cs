namespace BusRoute.Engine.Storage;

/// <summary>The data folder's lock: the one copy of the game that holds it saves; any other copy
/// started on the same folder plays without saving, so it can never write over the first one's progress.</summary>
/// <remarks>The lock is the operating system's lock on <c>busroute.lock</c>, not the file's presence: it
/// ends with the process however the process ends, so a killed game never leaves the folder locked.</remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "busroute.lock";

    private Stream? _held;

    private DataFolderLock(string path, Stream? held, bool busy, string? problem)
    {
        Path = path;
        _held = held;
        HeldElsewhere = busy;
        Problem = problem;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>True while this process holds the lock.</summary>
    public bool Held => _held is not null;

    /// <summary>True when another running copy of the game holds the lock.</summary>
    public bool HeldElsewhere { get; }

    /// <summary>Why the lock could not be taken, when it was not.</summary>
    public string? Problem { get; }

    /// <summary>Takes the lock of a folder, creating the folder when it is missing; never throws.</summary>
    public static DataFolderLock Take(string folder, SettingsDisk? disk = null)
    {
        disk ??= SettingsDisk.Real;
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            disk.CreateFolder(folder);
            return new DataFolderLock(path, disk.OpenExclusive(path), busy: false, problem: null);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            return new DataFolderLock(path, null, busy: true, "another copy of the game is using this data folder");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(path, null, busy: false, FileProblem.Short(e));
        }
    }

    /// <summary>A lock taken by nobody, for a store that is not to save.</summary>
    internal static DataFolderLock None(string folder, string problem) => new(System.IO.Path.Combine(folder, FileName), null, false, problem);

    /// <summary>Sharing and lock violations on Windows; the lock call's "would block" on Linux and on macOS.</summary>
    private static bool IsHeldByAnother(IOException e)
        => (e.HResult & 0xFFFF) is 32 or 33 && (e.HResult & unchecked((int)0xFFFF0000)) == unchecked((int)0x80070000)
            || e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    /// <summary>Lets the lock go.</summary>
    public void Dispose()
    {
        _held?.Dispose();
        _held = null;
    }
}

/// <summary>Short forms of file errors for the player's eyes.</summary>
internal static class FileProblem
{
    /// <summary>The exception's message without the path that .NET appends on Unix (" : '/the/path'").</summary>
    public static string Short(Exception e)
    {
        string m = e.Message;
        int at = m.IndexOf(" : '", StringComparison.Ordinal);
        return (at > 0 ? m[..at] : m).TrimEnd('.', ' ');
    }
}
