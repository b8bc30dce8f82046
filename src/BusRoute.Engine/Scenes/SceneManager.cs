namespace BusRoute.Engine.Scenes;

/// <summary>Builds scenes by name; the content loader implements it, tests pass builders of their own.</summary>
public interface ISceneFactory
{
    /// <summary>Builds a fresh, not yet started scene, or returns an error message that names the problem.</summary>
    Scene? TryBuild(string name, EngineHost host, out string? error);
}

/// <summary>A factory of scene builders registered in code, for tests and tools.</summary>
public sealed class CodeSceneFactory : ISceneFactory
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();

    /// <summary>Registers a builder that fills a new scene of that name.</summary>
    public CodeSceneFactory Add(string name, Action<Scene> build) { _builders[name] = build; return this; }

    public Scene? TryBuild(string name, EngineHost host, out string? error)
    {
        if (!_builders.TryGetValue(name, out var build)) { error = $"no scene named \"{name}\""; return null; }
        var scene = new Scene(name);
        build(scene);
        error = null;
        return scene;
    }
}

/// <summary>The build list, the active scene, end-of-frame loads and the objects that outlive them.</summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private string? _pending;

    internal SceneManager(EngineHost host, IReadOnlyList<string> buildList, ISceneFactory factory)
    {
        _host = host;
        BuildList = buildList;
        Factory = factory;
        Persistent = new Scene("(persistent)") { Host = host };
        Persistent.Begin();
    }

    /// <summary>Scene names in build order; a scene's index here is its build index.</summary>
    public IReadOnlyList<string> BuildList { get; }

    public ISceneFactory Factory { get; }

    /// <summary>The scene being played, or null before the first load.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Objects that survive scene loads (the ad service).</summary>
    public Scene Persistent { get; }

    /// <summary>The build index of the active scene.</summary>
    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;

    /// <summary>The scene requested for the end of this frame, if any.</summary>
    public string? PendingLoad => _pending;

    /// <summary>When set, a big scene is built and begun without a garbage collection in the middle
    /// (see <see cref="LoadWithoutCollecting"/>). The game sets it; it holds for the whole process, so
    /// tests that run many engines side by side leave it off.</summary>
    public bool LoadsWithoutCollecting { get; set; }

    /// <summary>Set when the last load failed validation, for the window to show.</summary>
    public string? LastLoadError { get; private set; }

    /// <summary>Asks for a scene by name at the end of the frame; the last request of a frame wins.</summary>
    public void LoadScene(string name) => _pending = name;

    /// <summary>Asks for a scene by build index at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene at that build index");
        _pending = BuildList[buildIndex];
    }

    /// <summary>Loads a scene at once (start-up and tests); returns false and logs when it cannot be built.</summary>
    public bool LoadNow(string name)
    {
        if (!LoadsWithoutCollecting) return Load(name);
        using var quiet = LoadWithoutCollecting.For(name);
        return Load(name);
    }

    private bool Load(string name)
    {
        Scene? scene;
        string? error;
        try
        {
            scene = Factory.TryBuild(name, _host, out error);
        }
        catch (Exception e)
        {
            // a fault of a builder or of a script's constructor, not of the file: its stack goes to the log
            scene = null;
            error = $"{e.GetType().Name}: {e.Message}";
            _host.Log.Error($"scene \"{name}\" could not be built: {error}", e);
        }
        if (scene is null)
        {
            error ??= $"no scene named \"{name}\"";
            LastLoadError = error;
            _host.Log.Error($"scene \"{name}\" not loaded: {error}");
            _host.Trace.Error($"scene \"{name}\" not loaded: {error}");
            return false;
        }
        LastLoadError = null;
        Replace(scene, name);
        return true;
    }

    /// <summary>Moves a root object into the persistent scene so that it survives loads.</summary>
    public void KeepAcrossLoads(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene?.Detach(root);
        Persistent.Add(root);
    }

    internal void ApplyPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        // the player stays where they are and is told which scene failed and where its first problem is
        if (!LoadNow(name)) _host.Notices.Show(LoadFailureNotice(name, LastLoadError!));
    }

    /// <summary>A sentence for the screen: the scene, its first problem, and how many more the log holds.</summary>
    internal static string LoadFailureNotice(string name, string error)
    {
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string first = lines.Length == 0 ? "unknown problem" : lines[0];
        if (first.Length > 160) first = first[..157] + "...";
        string more = lines.Length > 1 ? $" (and {lines.Length - 1} more in the log)" : "";
        return $"The scene \"{name}\" could not be opened: {first}{more}";
    }

    private void Replace(Scene next, string name)
    {
        var old = Active;
        if (old is not null)
        {
            _host.Sequences.EndOwnedBy(old);
            old.End();
            _host.Sequences.EndOwnedBy(old);
        }
        next.Host = _host;
        int idx = -1;
        for (int i = 0; i < BuildList.Count; i++) if (BuildList[i] == name) { idx = i; break; }
        next.BuildIndex = idx;
        Active = next;
        _host.OnSceneReplaced(next);
        _host.Trace.Scene(name, idx);
        _host.Trace.Town(_host.TownSeed, _host.TrafficDensity);
        next.Begin();
    }
}
