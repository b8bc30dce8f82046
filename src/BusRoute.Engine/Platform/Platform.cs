namespace BusRoute.Engine.Platform;

/// <summary>Where log lines go.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);

    /// <summary>An error with the exception behind it: the line goes where every line goes, and the
    /// exception's full text (type, message, stack, inner exceptions) goes to the log file only.</summary>
    void Error(string message, Exception exception);
}

/// <summary>Services of the operating system that scripts ask for.</summary>
public interface IPlatform
{
    /// <summary>Opens an absolute http or https address in the default browser.</summary>
    /// <returns>False when no browser could be started; true once the address was handed on.</returns>
    bool OpenLink(string url);

    /// <summary>Asks the game to save and close.</summary>
    void Quit();

    /// <summary>Keeps the screen from blanking while a level runs (called every frame).</summary>
    void KeepAwake();
}

/// <summary>A log that keeps its lines and, optionally, echoes them to a writer.</summary>
/// <remarks>Safe to call from the background scene preparation while the frame logs too.</remarks>
public sealed class MemoryLog(TextWriter? echo = null) : ILog
{
    public List<string> Lines { get; } = new();
    public List<string> Errors { get; } = new();

    /// <summary>The exceptions given with errors, in order.</summary>
    public List<Exception> Exceptions { get; } = new();

    public void Info(string message)
    {
        lock (Lines)
        {
            Lines.Add(message);
            echo?.WriteLine(message);
        }
    }

    public void Error(string message)
    {
        lock (Lines)
        {
            Lines.Add("error: " + message);
            Errors.Add(message);
            echo?.WriteLine("error: " + message);
        }
    }

    public void Error(string message, Exception exception)
    {
        lock (Lines)
        {
            Exceptions.Add(exception);
            Error(message);
        }
    }
}

/// <summary>The platform of headless runs: it records what was asked of it.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<string> OpenedLinks { get; } = new();
    public bool QuitRequested { get; private set; }
    public int KeepAwakeCalls { get; private set; }

    /// <summary>Whether a link "opens"; false plays a machine without a browser.</summary>
    public bool BrowserAvailable { get; set; } = true;

    public bool OpenLink(string url)
    {
        OpenedLinks.Add(url);
        return BrowserAvailable;
    }
    public void Quit() => QuitRequested = true;
    public void KeepAwake() => KeepAwakeCalls++;
}

/// <summary>Checks links before they reach the operating system.</summary>
public static class LinkPolicy
{
    /// <summary>True for absolute http and https addresses only.</summary>
    public static bool IsAllowed(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
