using BusRoute.Engine.Ads;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Diagnostics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Judging;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Time;
using BusRoute.Engine.Traffic;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine;

/// <summary>What an engine is made of; every part has a headless default.</summary>
public sealed class EngineOptions
{
    public IReadOnlyList<string> BuildList { get; init; } = Array.Empty<string>();
    public ISceneFactory? Scenes { get; init; }
    public ISettingsStore? Settings { get; init; }
    public IPlatform? Platform { get; init; }
    public ILog? Log { get; init; }
    public IAudioBackend? Audio { get; init; }
    public EventTrace? Trace { get; init; }

    /// <summary>The player's options; defaults when not given.</summary>
    public GameOptions? Options { get; init; }

    /// <summary>Where the options are kept, if anywhere; it is written at the end of a frame that changed them.</summary>
    public OptionsFile? OptionsFile { get; init; }
}

/// <summary>Runs the game: the frame loop over the active scene and the engine's services.</summary>
public sealed class EngineHost
{
    private readonly List<object> _destroyQueue = new();
    private readonly OptionsFile? _optionsFile;
    private float _fixedAccumulator;

    public EngineHost(EngineOptions options)
    {
        Trace = options.Trace ?? new EventTrace();
        Clock = new GameClock(Trace);
        Trace.Bind(Clock);
        Log = options.Log ?? new MemoryLog();
        Platform = options.Platform ?? new HeadlessPlatform();
        Notices = new Notices(Clock, Trace);
        Settings = new Settings(options.Settings ?? new MemorySettingsStore(), Trace, Notices);
        Options = options.Options ?? options.OptionsFile?.Options ?? new GameOptions();
        _optionsFile = options.OptionsFile;
        if (_optionsFile?.Notice is { } notice) Notices.Show(notice);
        Bindings = new Bindings(Input, () => Options.Bindings, () => Options.PadDeadZone);
        Subtitles = new Subtitles(Clock, () => Options);
        Sequences = new SequenceRunner(this);
        Physics = new PhysicsWorld(this);
        Traffic = new TrafficWorld(this);
        Audio = new AudioSystem(this, options.Audio ?? new SilentAudio());
        Scenes = new SceneManager(this, options.BuildList, options.Scenes ?? new CodeSceneFactory());
        Ui = new UiInput(this);
        AdScreen = new AdScreen(this);
        Incidents = new IncidentLog(Clock, Trace);
    }

    public GameClock Clock { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>The living town: crossings, and the cars around the player's vehicle.</summary>
    public TrafficWorld Traffic { get; }

    /// <summary>The seed every living thing of the town draws from (cars, pedestrians, their colours);
    /// set it before the first scene. The same seed and the same input give the same run.</summary>
    public int TownSeed { get; set; } = 1;

    /// <summary>How busy the streets are; set it before the first scene. An engine made in code has empty
    /// streets; the game sets it from <c>--traffic</c> or the stored option (normal unless chosen).</summary>
    public TrafficDensity TrafficDensity { get; set; } = TrafficDensity.Off;
    public AudioSystem Audio { get; }
    public Settings Settings { get; }
    public IPlatform Platform { get; }
    public ILog Log { get; }
    public EventTrace Trace { get; }

    /// <summary>Messages to the player about the game itself (saving, scenes that fail to open).</summary>
    public Notices Notices { get; }
    public InputState Input { get; } = new();

    /// <summary>The incidents of the drive in the scene on screen (walls, kerbs, cars, pedestrians, red
    /// lights, jolts); cleared at every scene start.</summary>
    public IncidentLog Incidents { get; }

    /// <summary>The player's options (display, sound levels, controls, gameplay, accessibility); never null.</summary>
    public GameOptions Options { get; }

    /// <summary>The frame's input read as the player's actions: ask it rather than for keys.</summary>
    public Bindings Bindings { get; }

    /// <summary>Words on screen for meaningful sounds, while the player has them on.</summary>
    public Subtitles Subtitles { get; }

    /// <summary>Press-to-bind: the next key or pad input the player gives, taken before anything else sees it.</summary>
    public InputCapture Capture { get; } = new();

    /// <summary>The pointer on the UI: hover, press and click.</summary>
    public UiInput Ui { get; }

    /// <summary>Where the ad overlay's banners and close button are, and its share of the input.</summary>
    public AdScreen AdScreen { get; }

    /// <summary>The options of the house-ad network; set them before the ad service is created.</summary>
    public AdNetworkOptions AdNetwork { get; } = new();

    /// <summary>The app-wide ad service while it is alive, else null.</summary>
    public AdService? Ads => AdServiceInstance is { IsAlive: true } live ? live : null;

    internal AdService? AdServiceInstance { get; set; }

    /// <summary>What the play buttons of the house ads open in the scene on screen.</summary>
    public HouseAdButtons HouseAdButtons { get; } = new();

    /// <summary>The on-screen control scheme the player chose in this run, if any; vehicles of scenes
    /// loaded later start with it.</summary>
    public ControlScheme? ChosenControlScheme { get; set; }

    /// <summary>Sees each frame's input and length before the frame runs (a recorder), or sets them (a
    /// replay); null for none.</summary>
    public Replays.IFrameHook? FrameHook { get; set; }

    /// <summary>The kept replays and the player's requests to watch one.</summary>
    public Replays.ReplayDesk Replays { get; } = new();

    /// <summary>Raised after a scene has replaced the one before, before its handlers run.</summary>
    public event Action<Scene>? SceneReplaced;

    /// <summary>Set when the game has asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Number of errors contained so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Quits: settings are written out, then the platform closes the game.</summary>
    public void Quit()
    {
        Trace.Quit();
        Settings.FlushAtQuit();
        _optionsFile?.Flush();
        QuitRequested = true;
        Platform.Quit();
    }

    /// <summary>Opens a web address, refusing anything but absolute http(s).</summary>
    public void OpenLink(string url)
    {
        if (!LinkPolicy.IsAllowed(url))
        {
            Log.Error($"link refused (only absolute http or https addresses open): {url}");
            return;
        }
        Trace.Link(url);
        bool opened = Platform.OpenLink(url);
        LinkOpened?.Invoke(url, opened);
    }

    /// <summary>Raised after a link was handed to the platform: the address, and whether a browser
    /// could be started for it (a menu tells the player which).</summary>
    public event Action<string, bool>? LinkOpened;

    /// <summary>Loads the first scene at once (start-up).</summary>
    public bool Boot(string sceneName) => Scenes.LoadNow(sceneName);

    /// <summary>One whole frame: update, then end-of-frame work. Headless runs call this.</summary>
    public void Frame(float realElapsed)
    {
        Update(realElapsed);
        EndFrame();
    }

    /// <summary>The frame up to drawing: time, the input (the ad overlay first, then the pointer on the
    /// UI), fixed steps, starts, updates, sequences, late updates, then the ad overlay's layout.</summary>
    public void Update(float realElapsed)
    {
        if (FrameHook is { } hook) realElapsed = hook.BeforeFrame(this, realElapsed);
        Clock.BeginFrame(realElapsed);
        Capture.Take(Input);
        Ui.Route(taken: AdScreen.TakeInput());
        _fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= GameClock.FixedDelta - 1e-6f && steps < 5)
        {
            ForBehaviours(Phase.Fixed);
            Traffic.Step(GameClock.FixedDelta);
            Physics.Step(GameClock.FixedDelta);
            _fixedAccumulator -= GameClock.FixedDelta;
            steps++;
        }
        if (steps == 5 && _fixedAccumulator > GameClock.FixedDelta) _fixedAccumulator = 0;
        ForBehaviours(Phase.Start);
        ForBehaviours(Phase.Update);
        Sequences.Tick();
        ForBehaviours(Phase.Late);
        AdScreen.Layout();
    }

    /// <summary>End of frame: destroys take effect, a requested scene replaces the active one, settings are written.</summary>
    public void EndFrame()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o when !o.Destroyed:
                    Trace.Destroy(o.Path);
                    o.Scene?.RemoveDestroyed(o);
                    break;
                case Component c when !c.Destroyed:
                    Trace.Destroy(c.Owner.Path + "#" + c.GetType().Name);
                    if (c.Owner.Scene is { } s) s.RemoveDestroyed(c);
                    break;
            }
        }
        _destroyQueue.Clear();
        if (Scenes.PendingLoad is not null) Scenes.ApplyPending();
        Settings.Flush();
        _optionsFile?.Flush();
        Input.EndFrame();
        Trace.FlushOutput();
    }

    /// <summary>Destroys an object with its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => _destroyQueue.Add(obj);

    /// <summary>Destroys a single component (a trigger volume) at the end of the frame.</summary>
    public void Destroy(Component component) => _destroyQueue.Add(component);

    private enum Phase { Fixed, Start, Update, Late }

    private void ForBehaviours(Phase phase)
    {
        if (Scenes.Active is { } active) ForBehaviours(active, phase);
        ForBehaviours(Scenes.Persistent, phase);
    }

    /// <summary>Runs one phase over a scene's behaviours in execution order. Each phase walks only the
    /// behaviours that have something to do in it (those with a handler for it; for the start, those not yet
    /// started), which calls the same handlers in the same order as walking them all.</summary>
    private void ForBehaviours(Scene scene, Phase phase)
    {
        var lists = scene.Lists;
        List<Behaviour> list;
        switch (phase)
        {
            case Phase.Start:
                // nothing was switched on or added since a pass that found nothing to start
                if (lists.QuietAt == lists.Wakes) return;
                list = lists.Unstarted;
                break;
            case Phase.Fixed: list = lists.Fixed; break;
            case Phase.Update: list = lists.Frame; break;
            default: list = lists.Late; break;
        }
        int wakes = lists.Wakes;
        bool started = false;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsLive || !b.WantsUpdate) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Start:
                        if (b.Started) break;
                        b.Started = true;
                        started = true;
                        b.Start();
                        break;
                    case Phase.Fixed:
                        if (b.Started) b.FixedUpdate(GameClock.FixedDelta);
                        break;
                    case Phase.Update:
                        if (b.Started) b.Update();
                        break;
                    case Phase.Late:
                        if (b.Started) b.LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportError(b, phase.ToString(), e);
            }
            if (scene != Scenes.Active && scene != Scenes.Persistent) return;
        }
        if (phase != Phase.Start) return;
        if (started) lists.DropStarted();
        // a pass that started nothing, with nothing switched on meanwhile, would start nothing the next frame
        else if (wakes == lists.Wakes) lists.QuietAt = wakes;
    }

    /// <summary>Runs a handler, containing any error it throws.</summary>
    public void Guard<TB>(TB behaviour, string what, Action<TB> handler) where TB : Component
    {
        try { handler(behaviour); }
        catch (Exception e) { ReportError(behaviour, what, e); }
    }

    /// <summary>Runs a handler with an argument, containing any error it throws.</summary>
    public void Guard<TB, TA>(TB behaviour, TA arg, string what, Action<TB, TA> handler) where TB : Component
    {
        try { handler(behaviour, arg); }
        catch (Exception e) { ReportError(behaviour, what, e); }
    }

    /// <summary>Logs a contained error with the script, its object and its scene.</summary>
    public void ReportError(Component where, string what, Exception e)
    {
        ErrorCount++;
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        string obj = where.Owner?.Path ?? "?";
        string scene = where.Owner?.Scene?.Name ?? "?";
        string msg = $"{where.GetType().Name}.{what} on {obj} in scene \"{scene}\": {e.GetType().Name}: {e.Message}";
        Log.Error(msg, e);
        Trace.Error(msg);
    }

    internal void OnSceneReplaced(Scene next)
    {
        Physics.Clear();
        Traffic.Clear();
        Ui.Forget();
        _fixedAccumulator = 0;
        Incidents.Clear();
        SceneReplaced?.Invoke(next);
    }
}
