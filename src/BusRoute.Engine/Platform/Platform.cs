namespace BusRoute.Engine.Platform;

/// <summary>Where log lines go.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
}

/// <summary>Services of the operating system that scripts ask for.</summary>
public interface IPlatform
{
    /// <summary>Opens an absolute http or https address in the default browser.</summary>
    void OpenLink(string url);

    /// <summary>Asks the game to save and close.</summary>
    void Quit();

    /// <summary>Keeps the screen from blanking while a level runs (called every frame).</summary>
    void KeepAwake();
}

/// <summary>A log that keeps its lines and, optionally, echoes them to a writer.</summary>
public sealed class MemoryLog(TextWriter? echo = null) : ILog
{
    public List<string> Lines { get; } = new();
    public List<string> Errors { get; } = new();

    public void Info(string message)
    {
        Lines.Add(message);
        echo?.WriteLine(message);
    }

    public void Error(string message)
    {
        Lines.Add("error: " + message);
        Errors.Add(message);
        echo?.WriteLine("error: " + message);
    }
}

/// <summary>The platform of headless runs: it records what was asked of it.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<string> OpenedLinks { get; } = new();
    public bool QuitRequested { get; private set; }
    public int KeepAwakeCalls { get; private set; }

    public void OpenLink(string url) => OpenedLinks.Add(url);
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
