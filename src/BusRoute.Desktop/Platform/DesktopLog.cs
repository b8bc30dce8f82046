using System.Globalization;
using BusRoute.Engine.Platform;

namespace BusRoute.Desktop.Platform;

/// <summary>The log of the desktop game: lines go to the console and, when a file is given, to the log file of the data folder.</summary>
public sealed class DesktopLog : ILog, IDisposable
{
    /// <summary>The log file's name inside the data folder; each run starts it afresh.</summary>
    public const string FileName = "busroute.log";

    private readonly TextWriter _console;
    private StreamWriter? _file;

    public DesktopLog(TextWriter console, string? filePath = null)
    {
        _console = console;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"busroute: no log file ({e.Message}); logging to the console only");
        }
    }

    /// <summary>Number of error lines written.</summary>
    public int ErrorCount { get; private set; }

    public void Info(string message) => Write("busroute: " + message);

    public void Error(string message)
    {
        ErrorCount++;
        Write("busroute: error: " + message);
    }

    private void Write(string line)
    {
        _console.WriteLine(line);
        if (_file is null) return;
        try
        {
            _file.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line);
        }
        catch (IOException)
        {
            _file.Dispose();
            _file = null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
