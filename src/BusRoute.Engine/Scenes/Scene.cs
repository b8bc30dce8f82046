namespace BusRoute.Engine.Scenes;

/// <summary>A loaded scene: its root objects and, in authored order, every behaviour they carry.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly BehaviourLists _behaviours = new();
    private long _shown;

    public Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>The index of the scene in the build list, or -1 for scenes built outside it.</summary>
    public int BuildIndex { get; internal set; } = -1;

    /// <summary>The engine running the scene; set when the scene is handed to the engine.</summary>
    public EngineHost? Host { get; internal set; }

    /// <summary>What the scene was built from (a checked scene file), the same for every load of it;
    /// null for a scene made in code. Work that depends only on the file can be kept under it.</summary>
    internal object? Template { get; set; }

    /// <summary>True once the scene has been activated; handlers run from then on.</summary>
    public bool Begun { get; private set; }

    /// <summary>A number that grows each time it is asked for: the order in which the scene's cameras
    /// and panels were switched on, so the newest camera is the view and a panel opened over a
    /// cover comes above it.</summary>
    internal long NextShownOrder() => ++_shown;

    /// <summary>Root objects in authored order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The scene's switched-on cameras, in the order they were switched on.</summary>
    internal List<Visuals.Camera> LiveCameras { get; } = new(4);

    /// <summary>Every behaviour in authored (execution) order.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours.All;

    /// <summary>The behaviours again, split by the handlers each phase of the frame calls.</summary>
    internal BehaviourLists Lists => _behaviours;

    /// <summary>Grows on every change of the scene's shape: an object switched on or off, moved to another
    /// parent or destroyed, a component added or removed. What is worked out from the shape (the colliders
    /// that move with a body) is kept while it stands still.</summary>
    internal int Layout;

    /// <summary>The scene's shape as a number that grows on every change of it (see <see cref="Layout"/>):
    /// the same number means what was found by walking the scene's objects is still what a walk would find.</summary>
    public int ShapeVersion => Layout;

    /// <summary>Grows whenever a static object, or anything above it, is moved, turned or scaled: the
    /// same number means every static object stands where it stood.</summary>
    public int StaticMoves { get; internal set; }

    /// <summary>Adds a root object with its whole subtree.</summary>
    public SceneObject Add(SceneObject root)
    {
        _roots.Add(root);
        Adopt(root);
        root.RefreshHierarchy(true, notify: false);
        if (Begun && root.ActiveInHierarchy) EnableTree(root);
        return root;
    }

    /// <summary>Finds an object by path (<c>/A/B</c>), or null.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        SceneObject? current = null;
        foreach (var r in _roots)
            if (r.Name == parts[0]) { current = r; break; }
        for (int i = 1; i < parts.Length && current is not null; i++) current = current.FindChild(parts[i]);
        return current;
    }

    /// <summary>Every object of the scene, depth first in authored order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var ch = o.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].Owner);
        }
    }

    /// <summary>Every live component of a type, depth first.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var o in AllObjects())
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i].Destroyed) yield return t;
        }
    }

    /// <summary>The first component of a type that is live (its object active, itself not destroyed),
    /// depth first in authored order as <see cref="FindAll{T}"/> lists them; walked without allocating.</summary>
    public T? FindFirstLive<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            if (FirstLive<T>(_roots[i]) is { } found) return found;
        return null;
    }

    private static T? FirstLive<T>(SceneObject o) where T : class
    {
        // nothing under an inactive object is live
        if (!o.ActiveInHierarchy) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].IsLive) return t;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstLive<T>(children[i].Owner) is { } found) return found;
        return null;
    }

    internal void Detach(SceneObject root)
    {
        _roots.Remove(root);
        Layout++;
        foreach (var o in Subtree(root))
            foreach (var c in o.Components)
                if (c is Behaviour b) _behaviours.Remove(b);
    }

    internal void Adopt(SceneObject obj)
    {
        obj.Scene = this;
        Layout++;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) Register(comps[i]);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Adopt(children[i].Owner);
    }

    internal void Register(Component c)
    {
        Layout++;
        if (c is Visuals.Camera camera) camera.Relist(this);
        if (c is Behaviour b) _behaviours.Add(b);
    }

    internal void Begin()
    {
        Begun = true;
        foreach (var r in _roots.ToArray())
            if (r.ActiveInHierarchy) EnableTree(r);
        ShownAtBegin = _shown;
    }

    /// <summary>The last <see cref="NextShownOrder"/> handed out while the scene began: what was on
    /// from the start has an order at or below it, what was opened later one above it.</summary>
    internal long ShownAtBegin { get; private set; }

    internal static void EnableTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        // handlers may add components and children: the ones there when it began are the ones handled
        using (var comps = Snapshot.Of(o.Components))
            for (int i = 0; i < comps.Count; i++) if (!comps[i].Destroyed) comps[i].HandleEnabled();
        using var children = Snapshot.Of(o.Transform.Children);
        for (int i = 0; i < children.Count; i++) EnableTree(children[i].Owner);
    }

    /// <summary>Ends the scene: deactivation handlers of active objects run, then every object is destroyed.</summary>
    internal void End()
    {
        Layout++;
        foreach (var r in _roots.ToArray()) DisableTree(r);
        var all = new List<SceneObject>(_behaviours.All.Count * 4 + 16);
        for (int i = 0; i < _roots.Count; i++) Gather(_roots[i], all);
        foreach (var o in all) MarkDestroyed(o);
        _roots.Clear();
        _behaviours.Clear();
        Begun = false;
    }

    /// <summary>An object and its subtree, depth first in authored order, as <see cref="AllObjects"/> lists them.</summary>
    private static void Gather(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i].Owner, into);
    }

    private static void DisableTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        using (var comps = Snapshot.Of(o.Components))
            for (int i = 0; i < comps.Count; i++) if (!comps[i].Destroyed) comps[i].HandleDisabled();
        using var children = Snapshot.Of(o.Transform.Children);
        for (int i = 0; i < children.Count; i++) DisableTree(children[i].Owner);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        foreach (var c in o.Components) { c.HandleDestroyed(); c.Destroyed = true; }
        o.Destroyed = true;
    }

    /// <summary>Removes a destroyed object and its subtree (end of frame).</summary>
    internal void RemoveDestroyed(SceneObject obj)
    {
        if (obj.Destroyed) return;
        bool wasActive = obj.ActiveInHierarchy;
        if (wasActive && Begun)
        {
            // run deactivation handlers before the object disappears
            DisableTree(obj);
        }
        Layout++;
        foreach (var o in Subtree(obj))
        {
            foreach (var c in o.Components)
            {
                c.HandleDestroyed();
                c.Destroyed = true;
                if (c is Behaviour b) _behaviours.Remove(b);
            }
            o.Destroyed = true;
        }
        if (obj.Parent is null) _roots.Remove(obj);
        obj.Transform.RemoveFromParent();
        obj.RefreshHierarchy(false, notify: false);
    }

    internal void RemoveDestroyed(Component c)
    {
        if (c.Destroyed) return;
        if (c.Owner.ActiveInHierarchy && Begun) c.HandleDisabled();
        c.HandleDestroyed();
        c.Destroyed = true;
        if (c is Behaviour b) _behaviours.Remove(b);
        c.Owner.RemoveComponent(c);
        Layout++;
    }

    private static IEnumerable<SceneObject> Subtree(SceneObject root)
    {
        yield return root;
        foreach (var ch in root.Transform.Children.ToArray())
            foreach (var o in Subtree(ch.Owner)) yield return o;
    }
}
