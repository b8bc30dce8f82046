namespace BusRoute.Engine.Content;

/// <summary>A scene (or a prefab checked on its own) as the checks see it: the expanded object tree
/// and what the project knows (tags, build list, classes).</summary>
internal sealed class SceneModel
{
    public required string File { get; init; }
    public required List<AuthoredObject> Roots { get; init; }
    public required TypeCatalog Types { get; init; }
    public required ValueConverter Values { get; init; }
    public required Problems Problems { get; init; }
    public required IReadOnlySet<string> Tags { get; init; }
    public required IReadOnlyList<string> BuildList { get; init; }

    /// <summary>True for a prefab checked alone: paths from the scene root cannot be followed there.</summary>
    public bool Standalone { get; init; }

    /// <summary>Every object, depth first; an object's index is its place here.</summary>
    public List<AuthoredObject> All { get; } = new();

    /// <summary>Links parents and numbers the objects depth first; call once the tree is final.</summary>
    public void Index()
    {
        All.Clear();
        foreach (var r in Roots) Visit(r, null);

        void Visit(AuthoredObject o, AuthoredObject? parent)
        {
            o.Parent = parent;
            o.Index = All.Count;
            All.Add(o);
            foreach (var c in o.Children) Visit(c, o);
        }
    }

    /// <summary>Follows a path: from the scene root when it starts with '/', else from <paramref name="from"/>
    /// ('..' is the parent, '.' the object itself).</summary>
    public AuthoredObject? Resolve(string path, AuthoredObject from, out bool outsidePrefab)
    {
        outsidePrefab = false;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        AuthoredObject? o;
        int i = 0;
        if (path.StartsWith('/'))
        {
            if (Standalone) { outsidePrefab = true; return null; }
            if (parts.Length == 0) return null;
            o = null;
            foreach (var r in Roots) if (r.Name == parts[0]) { o = r; break; }
            i = 1;
        }
        else o = from;
        for (; i < parts.Length && o is not null; i++)
            o = parts[i] switch { "." => o, ".." => o.Parent, _ => o.Child(parts[i]) };
        return o;
    }
}

/// <summary>One concern checked over a scene.</summary>
internal interface ISceneCheck
{
    void Run(SceneModel scene);
}
