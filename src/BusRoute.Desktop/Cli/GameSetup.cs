using BusRoute.Desktop.Platform;
using BusRoute.Engine;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Content;
using BusRoute.Engine.Diagnostics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;

namespace BusRoute.Desktop.Cli;

/// <summary>The engine as the command line asks for it: content, settings file, platform, log and trace.</summary>
public sealed class GameSetup : IDisposable
{
    private readonly DesktopLog _log;
    private readonly Stream? _trace;

    private GameSetup(EngineHost host, ContentProject content, FileSettingsStore store, DesktopLog log, Stream? trace)
    {
        Host = host;
        Content = content;
        Store = store;
        _log = log;
        _trace = trace;
    }

    public EngineHost Host { get; }
    public ContentProject Content { get; }
    public FileSettingsStore Store { get; }

    /// <summary>The scripts' assembly: every script class of the game lives there.</summary>
    public static System.Reflection.Assembly Scripts => typeof(BusRoute.Game.Core.SettingsKeys).Assembly;

    /// <summary>The content folder: the one given, else the copy beside the program, else the first found above the working folder.</summary>
    public static string? FindContent(string? given)
    {
        if (given is not null) return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "build.yaml"))) return beside;
        return ContentProject.FindContentDir(Directory.GetCurrentDirectory());
    }

    /// <summary>Builds the engine; on failure writes why to <paramref name="error"/> and returns null.</summary>
    public static GameSetup? Create(RunOptions options, string contentDir, TextWriter console, TextWriter error)
    {
        var dataDir = options.DataDir ?? FileSettingsStore.DefaultFolder();
        var log = new DesktopLog(console, Path.Combine(dataDir, DesktopLog.FileName));
        Stream? trace = null;
        if (options.TracePath is { } tracePath)
        {
            try
            {
                var full = Path.GetFullPath(tracePath);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                trace = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"busroute: cannot write the trace {tracePath}: {e.Message}");
                log.Dispose();
                return null;
            }
        }
        var content = ContentProject.Open(contentDir, Scripts);
        var store = new FileSettingsStore(dataDir, log);
        var eventTrace = new EventTrace();
        if (trace is not null) eventTrace.WriteTo(trace);
        var host = new EngineHost(new EngineOptions
        {
            BuildList = content.BuildList,
            Scenes = content.Factory,
            Settings = store,
            Log = log,
            Trace = eventTrace,
            Audio = new SilentAudio(),
            Platform = options.Headless ? new HeadlessPlatform() : new DesktopPlatform(log),
        });
        return new GameSetup(host, content, store, log, trace);
    }

    /// <summary>Quits if the game has not (which writes the settings), then closes the trace and the log.</summary>
    public void Dispose()
    {
        if (!Host.QuitRequested) Host.Quit();
        Host.Trace.FlushOutput();
        _trace?.Dispose();
        _log.Dispose();
    }
}
