using BusRoute.Desktop.Platform;
using BusRoute.Engine;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Content;
using BusRoute.Engine.Diagnostics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Replays;
using BusRoute.Engine.Storage;

namespace BusRoute.Desktop.Cli;

/// <summary>The engine as the command line asks for it: content, settings file, platform, log and trace.</summary>
public sealed class GameSetup : IDisposable
{
    private readonly DesktopLog _log;
    private readonly DataFolderLock _folderLock;

    private GameSetup(EngineHost host, ContentProject content, FileSettingsStore store, DataFolderLock folderLock, DesktopLog log, string contentDir)
    {
        Host = host;
        Content = content;
        Store = store;
        _folderLock = folderLock;
        _log = log;
        ContentDir = contentDir;
        host.Replays.Shelf = Shelf = new ReplayShelf(Path.Combine(store.Folder, ReplaysFolder), log)
        {
            Writable = folderLock.Held,
            GameVersion = GameVersion.Text,
            ContentHash = ContentHashText,
        };
    }

    /// <summary>The folder of the data folder that holds the replays.</summary>
    public const string ReplaysFolder = "replays";

    public string ContentDir { get; }

    /// <summary>The kept replays.</summary>
    public ReplayShelf Shelf { get; }

    /// <summary>Records the runs of the levels, in the window; null when not recording.</summary>
    public ReplayRecorder? Recorder { get; private set; }

    /// <summary>The fingerprint of the content folder, worked out once.</summary>
    public string ContentHashText => _contentHash ??= Cli.ContentHash.Of(ContentDir);

    private string? _contentHash;

    /// <summary>Starts recording every run of a level onto the shelf.</summary>
    public ReplayRecorder Record()
    {
        if (Recorder is not null) return Recorder;
        var levels = new BusRoute.Game.Replays.RunLevels();
        Host.Replays.Recorder = Recorder = new ReplayRecorder(Host, levels, Shelf, GameVersion.Text, ContentHashText);
        // after the recorder: a run that just became the best is the next one's ghost
        _ = new GhostRider(Host, levels, Shelf);
        return Recorder;
    }

    public EngineHost Host { get; }
    public ContentProject Content { get; }
    public FileSettingsStore Store { get; }

    /// <summary>The game's assembly: every script class lives there, and the content expanders (the route
    /// builder) the content loader finds beside them.</summary>
    public static System.Reflection.Assembly Scripts => typeof(BusRoute.Game.Core.SettingsKeys).Assembly;

    /// <summary>The content folder: the one given, else the copy beside the program, else the first found above the working folder.</summary>
    public static string? FindContent(string? given)
    {
        if (given is not null) return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "build.yaml"))) return beside;
        return ContentProject.FindContentDir(Directory.GetCurrentDirectory());
    }

    /// <summary>The player's stored options as the engine will read them (the window's size and
    /// mode among them), read without writing anything, so the window can open before the engine is made.</summary>
    public static GameOptions StoredOptions(RunOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? FileSettingsStore.DefaultFolder());
        var stored = new GameOptions();
        _ = new OptionsFile(dataDir, stored, new MemoryLog(), mayWrite: false);
        return stored;
    }

    /// <summary>Builds the engine; on failure writes why to <paramref name="error"/> and returns null.</summary>
    /// <remarks>The data folder's lock is taken first: the copy of the game that gets it saves and writes
    /// <c>busroute.log</c>; another copy on the same folder plays without saving and logs to a file of its own.</remarks>
    public static GameSetup? Create(RunOptions options, string contentDir, TextWriter console, TextWriter error)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? FileSettingsStore.DefaultFolder());
        var folderLock = DataFolderLock.Take(dataDir);
        var log = new DesktopLog(console, Path.Combine(dataDir, DesktopLog.FileNameFor(folderLock.Held)));
        if (folderLock.Held) DesktopLog.RemoveEndedCopiesLogs(dataDir, log);
        Stream? trace = null;
        if (options.TracePath is { } tracePath)
        {
            try
            {
                var full = Path.GetFullPath(tracePath);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // unbuffered: the trace buffers its lines itself, so a failed write leaves nothing behind to fail again
                trace = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"busroute: cannot write the trace {tracePath}: {e.Message}");
                log.Dispose();
                folderLock.Dispose();
                return null;
            }
        }
        var content = ContentProject.Open(contentDir, Scripts);
        content.Log = log;
        var store = new FileSettingsStore(dataDir, log, folderLock);
        // headless runs play on the default options, so that a scripted run does the same on every machine
        var gameOptions = new GameOptions();
        var optionsFile = options.Headless ? null : new OptionsFile(dataDir, gameOptions, log, mayWrite: folderLock.Held);
        var eventTrace = new EventTrace();
        if (trace is not null) eventTrace.WriteTo(trace, log, options.TracePath);
        var host = new EngineHost(new EngineOptions
        {
            BuildList = content.BuildList,
            Scenes = content.Factory,
            Settings = store,
            Options = gameOptions,
            OptionsFile = optionsFile,
            Log = log,
            Trace = eventTrace,
            Audio = new SilentAudio(),
            Platform = options.Headless ? new HeadlessPlatform() : new DesktopPlatform(log),
        });
        // one game in the process: a level's objects are made without a collection in the middle
        host.Scenes.LoadsWithoutCollecting = true;
        return new GameSetup(host, content, store, folderLock, log, contentDir);
    }

    /// <summary>Quits if the game has not (which writes the settings), then closes the trace, lets the
    /// data folder go and closes the log.</summary>
    public void Dispose()
    {
        Recorder?.Finish();
        if (!Host.QuitRequested) Host.Quit();
        Host.Trace.Close();
        Store.Dispose();
        _folderLock.Dispose();
        _log.Dispose();
    }
}
