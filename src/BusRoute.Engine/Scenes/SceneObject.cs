using System.Text;

namespace BusRoute.Engine.Scenes;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates a detached object; add it to a scene or parent it to place it in the world.</summary>
    public SceneObject(string name, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Zone and figure tag, compared character for character.</summary>
    public string Tag { get; set; }

    /// <summary>Geometry that never moves; the renderer bakes it and the physics grid indexes it once.</summary>
    public bool IsStatic { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object lives in, or null while detached.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The engine that runs this object's scene, or null while detached.</summary>
    public EngineHost? Host => Scene?.Host;

    /// <summary>The object's place in the scene file it was built from (depth first, authored order),
    /// or -1 for an object made in code; lets work done once per scene file be matched to a new load.</summary>
    internal int BuildSlot { get; set; } = -1;

    /// <summary>Makes room for this many components, so that building a scene adds them without growing the list.</summary>
    internal void ReserveComponents(int count) => _components.EnsureCapacity(count);

    /// <summary>Set at the end of the frame in which the object was destroyed.</summary>
    public bool Destroyed { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>The object's components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The parent object, or null for a root.</summary>
    public SceneObject? Parent => Transform.Parent?.Owner;

    /// <summary>The path from the scene root, such as <c>/Levels/Level1/Start</c>.</summary>
    public string Path
    {
        get
        {
            var sb = new StringBuilder();
            Append(this, sb);
            return sb.ToString();

            static void Append(SceneObject o, StringBuilder sb)
            {
                if (o.Parent is { } p) Append(p, sb);
                sb.Append('/').Append(o.Name);
            }
        }
    }

    /// <summary>The first child object; throws when there is none.</summary>
    public SceneObject FirstChild => Transform.GetChild(0).Owner;

    /// <summary>Adds a component and returns it.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner is not null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        Scene?.Register(component);
        if (Scene is { Begun: true } && ActiveInHierarchy) component.HandleEnabled();
        return component;
    }

    /// <summary>The first component of a type, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    /// <summary>The first component of a type; throws a clear error when the object lacks one.</summary>
    public T Require<T>() where T : class
        => GetComponent<T>() ?? throw new MissingComponentException(this, typeof(T));

    /// <summary>The first component of a type on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Owner.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>A child by name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        // indexed, as scripts look children up while they play
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Owner.Name == name) return children[i].Owner;
        return null;
    }

    /// <summary>Adds a child object at the end of the children.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.Transform.SetParent(Transform);
        if (Scene is not null && child.Scene != Scene)
        {
            Scene.Adopt(child);
            child.RefreshHierarchy(ActiveInHierarchy, notify: false);
            if (Scene.Begun) Scene.EnableTree(child);
        }
        else
        {
            child.RefreshHierarchy(ActiveInHierarchy, notify: Scene is { Begun: true });
        }
        return child;
    }

    /// <summary>Activates or deactivates the object; activation handlers run on every object whose
    /// active-in-hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        Host?.Trace.Active(this, value);
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchy(Parent?.ActiveInHierarchy ?? true, notify: Scene is { Begun: true });
    }

    /// <summary>Sets the active flag while authoring, without handlers or trace.</summary>
    public void SetActiveWhileAuthoring(bool value)
    {
        _activeSelf = value;
        RefreshHierarchy(Parent?.ActiveInHierarchy ?? true, notify: false);
    }

    internal void RefreshHierarchy(bool parentActive, bool notify)
    {
        bool now = parentActive && _activeSelf && !Destroyed;
        bool changed = now != ActiveInHierarchy;
        ActiveInHierarchy = now;
        if (changed && Scene is { } scene)
        {
            scene.Layout++;
            // a behaviour switched on may start on the next frame
            if (now) scene.Lists.Wakes++;
        }
        if (changed && notify)
        {
            for (int i = 0; i < _components.Count; i++)
            {
                if (now) _components[i].HandleEnabled();
                else _components[i].HandleDisabled();
            }
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Owner.RefreshHierarchy(now, notify);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        if (Scene is { } scene) scene.Layout++;
    }

    public override string ToString() => Path;
}

/// <summary>Thrown when a script needs a component that the object lacks.</summary>
public sealed class MissingComponentException(SceneObject obj, Type type)
    : Exception($"{obj.Path} has no {type.Name}");
