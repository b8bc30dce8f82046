using System.Diagnostics;
using System.Globalization;
using System.Text;
using BusRoute.Engine.Platform;

namespace BusRoute.Desktop.Platform;

/// <summary>The log of the desktop game: lines go to the console and, when a file is given, to the log file of the data folder.</summary>
/// <remarks>Each line reaches the file in one unbuffered write, so nothing waits in a buffer: a write
/// that fails (a full disk) loses that line only, the file is closed without a second failure, and the
/// game goes on logging to the console. An error given with its exception writes the exception's full
/// text to the file; the console keeps the one line. Lines may come from the background scene preparation.</remarks>
public sealed class DesktopLog : ILog, IDisposable
{
    /// <summary>The log file's name inside the data folder, for the copy of the game that holds the folder; each run starts it afresh.</summary>
    public const string FileName = "busroute.log";

    private readonly TextWriter _console;
    private readonly object _gate = new();
    private Stream? _file;

    public DesktopLog(TextWriter console, string? filePath = null)
    {
        _console = console;
        FilePath = filePath;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // The last run's log goes and a new file is made in its place: whatever else stands at the
            // name (a pipe, which would hold the start until something reads it, or a link) is never opened.
            File.Delete(filePath);
            _file = new FileStream(filePath, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"busroute: no log file ({e.Message}); logging to the console only");
        }
    }

    /// <summary>A log writing to a stream of the caller's (tests give one that fails).</summary>
    internal DesktopLog(TextWriter console, Stream file, string filePath)
    {
        _console = console;
        _file = file;
        FilePath = filePath;
    }

    /// <summary>The log file, or null for a console-only log.</summary>
    public string? FilePath { get; }

    /// <summary>False once the file could not be opened or a write to it failed.</summary>
    public bool Writing => _file is not null;

    /// <summary>Number of error lines written.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>The log file's name for a copy of the game: the one that holds the data folder writes
    /// <c>busroute.log</c>, any other copy a file named after its process, so no copy writes over another's log.</summary>
    public static string FileNameFor(bool holdsDataFolder)
        => holdsDataFolder ? FileName : $"busroute-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.log";

    /// <summary>Deletes the logs of other copies of the game that have ended (the holder of the data folder calls this).</summary>
    public static void RemoveEndedCopiesLogs(string folder, ILog log)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var path in Directory.EnumerateFiles(folder, "busroute-*.log"))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                if (int.TryParse(name.AsSpan("busroute-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !Running(pid))
                    File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"the log of an earlier copy of the game could not be removed: {e.Message}");
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public void Info(string message) => Write("busroute: " + message, null);

    public void Error(string message) => WriteError(message, null);

    public void Error(string message, Exception exception) => WriteError(message, exception);

    private void WriteError(string message, Exception? exception)
    {
        lock (_gate) ErrorCount++;
        Write("busroute: error: " + message, exception);
    }

    private void Write(string line, Exception? exception)
    {
        lock (_gate)
        {
            _console.WriteLine(line);
            if (_file is null) return;
            var text = new StringBuilder(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture)).Append(line).Append('\n');
            if (exception is not null)
                foreach (var l in exception.ToString().Split('\n')) text.Append("    ").Append(l.TrimEnd('\r')).Append('\n');
            try
            {
                _file.Write(Encoding.UTF8.GetBytes(text.ToString()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                _console.WriteLine($"busroute: the log file {FilePath} cannot be written ({e.Message}); logging to the console only");
                Close();
            }
        }
    }

    private void Close()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException e)
        {
            _console.WriteLine($"busroute: the log file {FilePath} did not close cleanly: {e.Message}");
        }
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }
}
