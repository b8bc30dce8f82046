using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Content;

/// <summary>A scene after its checks: the model to build from when it passed, every problem when not,
/// and the files it came from with the versions read.</summary>
internal sealed class CheckedScene(SceneModel? model, IReadOnlyList<ContentProblem> problems, List<(string Path, ContentFiles.Entry? Entry)> deps)
{
    private readonly (string Path, ContentFiles.Entry? Entry)[] _deps = deps.DistinctBy(d => d.Path).ToArray();
    private SceneBuilder? _builder;

    public SceneModel? Model { get; } = model;
    public IReadOnlyList<ContentProblem> Problems { get; } = problems;

    public SceneBuilder? Builder => Model is null ? null : _builder ??= new SceneBuilder(Model);

    /// <summary>True while none of its files has changed.</summary>
    public bool Current()
    {
        foreach (var (path, entry) in _deps) if (!ContentFiles.Unchanged(path, entry)) return false;
        return true;
    }
}

/// <summary>Builds scenes from the content folder for the scene manager.</summary>
internal sealed class ContentSceneFactory(ContentProject project) : ISceneFactory
{
    public Scene? TryBuild(string name, EngineHost host, out string? error)
    {
        var scene = project.CheckedSceneOf(name);
        if (scene.Builder is not { } builder)
        {
            error = string.Join("\n", scene.Problems);
            return null;
        }
        error = null;
        return builder.Build(name);
    }
}
