using System.Reflection;
using BusRoute.Engine.Animation;
using BusRoute.Engine.Content.Checks;
using BusRoute.Engine.Content.Yaml;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Content;

/// <summary>The game's content folder: the build list, tags, scenes, prefabs and animators, checked
/// and turned into scenes.</summary>
/// <remarks>Parsed files and checked scenes are kept until a file they came from changes, so loading
/// a scene again only makes its objects.</remarks>
public sealed class ContentProject
{
    private static readonly ISceneCheck[] Checks =
        [new SiblingNameCheck(), new TagCheck(), new PartCheck(), new ReferenceCheck(), new BindingCheck()];

    private readonly ContentFiles _files;
    private readonly TypeCatalog _types;
    private readonly ContentExpanders _expanders;
    private readonly Dictionary<string, CheckedScene> _scenes = new();
    // the scenes being checked now, on any thread
    private readonly Dictionary<string, Task<CheckedScene>> _checking = new();
    private readonly Dictionary<string, (ContentFiles.Entry? Entry, AnimatorDefinition? Definition, IReadOnlyList<ContentProblem> Problems)> _animators = new();
    private readonly object _lock = new();
    private readonly List<ContentProblem> _projectProblems = new();
    private readonly Dictionary<string, Node> _buildEntries = new();
    // scene name to the name of its file in content/scenes, where the build list gives one
    private readonly Dictionary<string, string> _sceneFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _tags = new(StringComparer.Ordinal);

    private ContentProject(string contentDir, Assembly[] scriptAssemblies)
    {
        _files = new ContentFiles(contentDir);
        _types = new TypeCatalog(scriptAssemblies);
        _expanders = new ContentExpanders(scriptAssemblies);
        BuildList = ReadBuildList();
        ReadTags();
        Factory = new ContentSceneFactory(this);
    }

    /// <summary>Opens a content folder; the script classes, and the expanders of sections such as routes,
    /// come from the given assemblies (and the engine's own components).</summary>
    public static ContentProject Open(string contentDir, params Assembly[] scriptAssemblies) => new(contentDir, scriptAssemblies);

    /// <summary>The scene names of content/build.yaml, in build order.</summary>
    public IReadOnlyList<string> BuildList { get; }

    /// <summary>Builds scenes from their files; a scene that fails its checks is not built and all its problems are the error.</summary>
    public ISceneFactory Factory { get; }

    /// <summary>Where faults of the checker and of the background preparation are written with their stack.</summary>
    public Platform.ILog? Log { get; set; }

    /// <summary>The tags objects may carry (content/tags.yaml).</summary>
    public IReadOnlySet<string> Tags => _tags;

    /// <summary>Checks the scenes of the build list on a background thread, in build order, and builds
    /// each once, so that a scene's first load later only makes its objects. A load never waits for it.</summary>
    /// <remarks>The game starts this once its first scene is up: reading, checking and expanding the
    /// bus level's routes takes a few hundred milliseconds, which would otherwise stall the switch
    /// from the level selection into the level. The scenes built here are thrown away: building one
    /// without an engine runs no handler, and the first build of a scene also runs the loader's
    /// setters and the scripts' constructors for the first time, which costs as much again. What the
    /// first load would otherwise work out while the player waits is kept from each: the following
    /// cameras' obstacle set of its file, and how much a build of it makes (so the load asks for that
    /// room ahead instead of collecting in the middle).</remarks>
    /// <returns>The failures of the preparation itself (a fault of a builder, not a problem of a file),
    /// each also written with its stack to the log; a scene's problems are reported when it is loaded.</returns>
    public Task<IReadOnlyList<string>> PrepareInBackground() => Task.Run(() =>
    {
        var failures = new List<string>();
        foreach (var name in BuildList)
        {
            try
            {
                if (CheckedSceneOf(name).Builder is not { } builder) continue;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var built = builder.Build(name);
                LoadWithoutCollecting.Expect(name, GC.GetAllocatedBytesForCurrentThread() - before);
                Vehicles.SightObstacles.MakeAhead(built);
            }
            catch (Exception e)
            {
                string failure = $"content: preparing the scene \"{name}\" in the background failed ({e.GetType().Name}: {e.Message}); it is built again when it is opened";
                failures.Add(failure);
                Log?.Error(failure, e);
            }
        }
        return (IReadOnlyList<string>)failures;
    });

    /// <summary>Checks every file (build list, tags, scenes, prefabs, animators) and returns all problems found.</summary>
    public IReadOnlyList<ContentProblem> Check()
    {
        var all = new List<ContentProblem>(_projectProblems);
        foreach (var (a, b) in _files.CaseClashes())
            all.Add(new ContentProblem(_files.DisplayName(b), 1, 1,
                $"'{_files.DisplayName(a)}' and '{_files.DisplayName(b)}' differ only in letter case: a file system that ignores case (Windows, macOS) keeps one of them; rename one (the build list can give a scene a file of another name)"));
        foreach (var name in BuildList)
        {
            if (File.Exists(ScenePath(name))) continue;
            var at = _buildEntries[name];
            all.Add(new ContentProblem(at.File, at.Line, at.Column, $"build list entry '{name}' has no scene file content/scenes/{SceneFileName(name)}.yaml"));
        }
        var fileOf = _sceneFiles.ToDictionary(e => e.Value, e => e.Key, StringComparer.Ordinal);
        foreach (var file in _files.List("scenes"))
        {
            if (fileOf.TryGetValue(file, out var scene)) { all.AddRange(CheckedSceneOf(scene).Problems); continue; }
            if (_sceneFiles.TryGetValue(file, out var other))
            {
                all.Add(new ContentProblem(_files.DisplayName(_files.PathOf("scenes", file)), 1, 1,
                    $"this file is never read: the build list takes scene '{file}' from content/scenes/{other}.yaml; remove this file or give it to a scene of its own"));
                continue;
            }
            if (!_buildEntries.ContainsKey(file))
                all.Add(new ContentProblem(_files.DisplayName(_files.PathOf("scenes", file)), 1, 1,
                    $"no build list entry names this scene; add '{file}' to content/build.yaml or remove the file"));
            all.AddRange(CheckedSceneOf(file).Problems);
        }
        foreach (var name in _files.List("prefabs")) all.AddRange(CheckPrefab(name));
        foreach (var name in _files.List("animators"))
        {
            var path = _files.PathOf("animators", name);
            if (_files.Read(path) is { } entry) all.AddRange(Animator(name, out _, entry).Problems);
        }
        return all.Distinct().OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ThenBy(p => p.Column).ToList();
    }

    /// <summary>An animator definition of content/animators by name, or null when it is missing or has problems;
    /// for objects built in code.</summary>
    public AnimatorDefinition? Animator(string name)
    {
        var entry = _files.Read(_files.PathOf("animators", name));
        return entry is null ? null : Animator(name, out _, entry).Definition;
    }

    /// <summary>Walks up from a folder to the one holding content/build.yaml and returns its content folder, or null.</summary>
    public static string? FindContentDir(string startDir)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startDir)); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "build.yaml"))) return content;
        }
        return null;
    }

    /// <summary>The checked form of a scene, reused while its files are unchanged.</summary>
    /// <remarks>No lock is held while a scene is checked, so a load the player asks for never waits
    /// on the background preparation's work on another scene. A load of the very scene being checked
    /// elsewhere takes that check's result: it ends no later than a check begun now would.</remarks>
    internal CheckedScene CheckedSceneOf(string name)
    {
        CheckedScene? known;
        Task<CheckedScene>? running;
        var mine = new TaskCompletionSource<CheckedScene>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            _scenes.TryGetValue(name, out known);
            if (!_checking.TryGetValue(name, out running)) _checking[name] = mine.Task;
        }
        if (running is not null)
        {
            var theirs = running.GetAwaiter().GetResult();
            return theirs.Current() ? theirs : Remember(name, CheckOrReport(name));
        }
        try
        {
            var made = known is not null && known.Current() ? known : Remember(name, CheckOrReport(name));
            mine.SetResult(made);
            return made;
        }
        catch (Exception e)
        {
            mine.SetException(e);
            throw;
        }
        finally
        {
            lock (_lock) _checking.Remove(name);
        }
    }

    private CheckedScene Remember(string name, CheckedScene made)
    {
        lock (_lock) _scenes[name] = made;
        return made;
    }

    private CheckedScene CheckOrReport(string name)
    {
        try { return CheckScene(name); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a fault of the checker itself still names the file rather than ending the game or the check
            var file = _files.DisplayName(ScenePath(name));
            Log?.Error($"content: the checker failed on {file}: {e.GetType().Name}: {e.Message}", e);
            return new CheckedScene(null, [new ContentProblem(file, 1, 1, $"this scene could not be checked ({e.GetType().Name}: {e.Message}); please report it")],
                [(ScenePath(name), null)]);
        }
    }

    private CheckedScene CheckScene(string name)
    {
        var problems = new Problems();
        var deps = new List<(string, ContentFiles.Entry?)>();
        var path = ScenePath(name);
        var entry = _files.Read(path);
        deps.Add((path, entry));
        var display = _files.DisplayName(path);
        if (entry is null)
        {
            var names = _files.List("scenes");
            problems.Add(display, 1, 1, $"no scene named '{name}': content/scenes/{SceneFileName(name)}.yaml does not exist{Hint.Closest(name, names)}");
            return new CheckedScene(null, problems.List, deps);
        }
        problems.AddRange(entry.Problems);
        if (entry.Root is null)
        {
            if (entry.Problems.Count == 0) problems.Add(display, 1, 1, "the scene file is empty; write 'objects:' and a list of objects");
            return new CheckedScene(null, problems.List, deps);
        }
        var values = Converter(problems, deps);
        var objects = new List<AuthoredObject>();
        if (entry.Root is Map map)
        {
            foreach (var (key, value) in map.Entries)
            {
                if (key.Value == "objects") objects = new ObjectReader(problems, values, _expanders).ReadList(value, "'objects'");
                else if (key.Value == "scene")
                {
                    if (value is not Scalar s || s.Value != name)
                        problems.Add(value, SceneFileName(name) == name
                            ? $"the file says scene {value.Describe()} but is named {name}.yaml; make them the same"
                            : $"the file says scene {value.Describe()} but the build list takes scene '{name}' from it; make them the same");
                }
                else problems.Add(key, $"unknown scene key '{key.Value}'; a scene file has 'scene: NAME' and 'objects:'");
            }
        }
        else problems.Add(entry.Root, "a scene file is a mapping with 'scene: NAME' and 'objects:'");
        var prefabs = new PrefabExpander(_files, _types, problems, values, _expanders, (p, e) => deps.Add((p, e)));
        objects = prefabs.Expand(objects, new List<string>());
        // what the sections expand into may use prefabs (a route's figures), so prefabs are expanded again after them
        if (_expanders.Expand(objects, problems, values))
            objects = prefabs.Expand(objects, new List<string>());
        int count = objects.Sum(o => o.CountAll());
        if (count > ContentLimits.MaxObjects)
        {
            problems.Add(entry.Root, $"this scene holds {count:N0} objects once its prefabs and sections are expanded; a scene holds at most {ContentLimits.MaxObjects:N0}");
            return new CheckedScene(null, problems.List, deps);
        }
        var model = Model(display, objects, problems, values, standalone: false);
        if (problems.Count > 0) return new CheckedScene(null, problems.List, deps);
        // kept for the scene's next loads: the objects as built, without the parsed text they came from
        // (a bus level's routes expand into some 170,000 nodes, over a third of what is kept)
        var forgotten = new Scalar(display, 1, 1, "", false);
        var forgottenMap = new Map(display, 1, 1, []);
        foreach (var o in model.All) o.ForgetSource(forgottenMap, forgotten);
        return new CheckedScene(model, problems.List, deps);
    }

    private IReadOnlyList<ContentProblem> CheckPrefab(string name)
    {
        var problems = new Problems();
        var deps = new List<(string, ContentFiles.Entry?)>();
        var values = Converter(problems, deps);
        var at = Map.Of(new Scalar(_files.DisplayName(_files.PathOf("prefabs", name)), 1, 1, "", false));
        var instance = new AuthoredObject { Source = at, Name = name, NameNode = at, Prefab = name, PrefabNode = at };
        var expanded = new PrefabExpander(_files, _types, problems, values, _expanders, (_, _) => { }).Expand(instance, new List<string>());
        Model(_files.DisplayName(_files.PathOf("prefabs", name)), [expanded], problems, values, standalone: true);
        return problems.List;
    }

    private SceneModel Model(string file, List<AuthoredObject> roots, Problems problems, ValueConverter values, bool standalone)
    {
        var model = new SceneModel
        {
            File = file, Roots = roots, Types = _types, Values = values, Problems = problems,
            Tags = _tags, BuildList = BuildList, Standalone = standalone,
        };
        model.Index();
        foreach (var check in Checks) check.Run(model);
        return model;
    }

    private ValueConverter Converter(Problems problems, List<(string, ContentFiles.Entry?)> deps)
        => new(problems, name =>
        {
            var path = _files.PathOf("animators", name);
            var entry = _files.Read(path);
            deps.Add((path, entry));
            return entry is null ? null : Animator(name, out _, entry).Definition;
        }, _files.List("animators"));

    private (ContentFiles.Entry? Entry, AnimatorDefinition? Definition, IReadOnlyList<ContentProblem> Problems) Animator(string name, out bool fresh, ContentFiles.Entry entry)
    {
        fresh = false;
        lock (_lock)
        {
            if (_animators.TryGetValue(name, out var known) && ReferenceEquals(known.Entry, entry)) return known;
        }
        var problems = new Problems();
        problems.AddRange(entry.Problems);
        var def = entry.Root is null ? null : AnimatorReader.Read(name, entry.Root, problems);
        var made = (entry, def, (IReadOnlyList<ContentProblem>)problems.List.ToArray());
        lock (_lock) _animators[name] = made;
        fresh = true;
        return made;
    }

    private IReadOnlyList<string> ReadBuildList()
    {
        var path = Path.Combine(_files.ContentDir, "build.yaml");
        var problems = new Problems();
        var list = new List<string>();
        var entry = _files.Read(path);
        if (entry is null) problems.Add(_files.DisplayName(path), 1, 1, "there is no build list: write content/build.yaml with 'scenes:' and the scene names in build order");
        else
        {
            problems.AddRange(entry.Problems);
            if (entry.Root is Map { } m && m.Get("scenes") is Seq seq)
            {
                var claimed = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var item in seq.Items)
                {
                    if (BuildEntry(item, problems) is not var (s, file)) continue;
                    if (_buildEntries.ContainsKey(s.Value)) { problems.Add(s, $"'{s.Value}' is in the build list twice; keep one"); continue; }
                    if (claimed.TryGetValue(file, out var owner)) { problems.Add(item, $"content/scenes/{file}.yaml is already the file of scene '{owner}'; give each scene a file of its own"); continue; }
                    claimed[file] = s.Value;
                    _buildEntries[s.Value] = s;
                    if (file != s.Value) _sceneFiles[s.Value] = file;
                    list.Add(s.Value);
                }
            }
            else if (entry.Root is not null) problems.Add(entry.Root, "the build list is 'scenes:' followed by the scene names in build order");
            if (list.Count == 0 && problems.Count == 0)
                problems.Add(_files.DisplayName(path), 1, 1, "the build list is empty: write 'scenes:' and the scene names in build order; the first one opens the game");
        }
        _projectProblems.AddRange(problems.List);
        return list;
    }

    /// <summary>A build list entry: a scene name (its file has the same name), or <c>NAME: FILE</c> for a
    /// scene whose file is named otherwise, such as two scenes whose names differ only in letter case.</summary>
    private static (Scalar Name, string File)? BuildEntry(Node item, Problems problems)
    {
        if (item is Scalar { IsNull: false } s) return (s, s.Value);
        if (item is Map { Entries.Count: 1 } m && m.Entries[0] is { Key: { IsNull: false } name, Value: var fileNode })
        {
            if (fileNode is Scalar { IsNull: false } file && file.Value.IndexOfAny(['/', '\\']) < 0 && !file.Value.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase))
                return (name, file.Value);
            problems.Add(fileNode, $"the file of scene '{name.Value}' is the name of a file in content/scenes, without folders or '.yaml', found {fileNode.Describe()}");
            return null;
        }
        problems.Add(item, "each build list entry is a scene name, or 'NAME: FILE' for a scene whose file in content/scenes is named otherwise");
        return null;
    }

    private string SceneFileName(string scene) => _sceneFiles.GetValueOrDefault(scene, scene);

    private string ScenePath(string scene) => _files.PathOf("scenes", SceneFileName(scene));

    private void ReadTags()
    {
        var path = Path.Combine(_files.ContentDir, "tags.yaml");
        var problems = new Problems();
        _tags.Add("Untagged");
        var entry = _files.Read(path);
        if (entry is null) problems.Add(_files.DisplayName(path), 1, 1, "there is no tag list: write content/tags.yaml with 'tags:' and the allowed tags");
        else
        {
            problems.AddRange(entry.Problems);
            if (entry.Root is Map { } m && m.Get("tags") is Seq seq)
            {
                foreach (var item in seq.Items)
                    if (item is Scalar { IsNull: false } s) _tags.Add(s.Value);
                    else problems.Add(item, "each tag is a text");
            }
            else if (entry.Root is not null) problems.Add(entry.Root, "the tag list is 'tags:' followed by the allowed tags");
        }
        _projectProblems.AddRange(problems.List);
    }
}
