using System.Numerics;
using System.Reflection;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Content;

/// <summary>The expanders of the game's content, and the walk that hands each object's sections to them.</summary>
internal sealed class ContentExpanders
{
    private readonly Dictionary<string, IContentExpander> _byKey = new(StringComparer.Ordinal);

    public ContentExpanders(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract || !typeof(IContentExpander).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
                var expander = (IContentExpander)Activator.CreateInstance(type)!;
                _byKey.TryAdd(expander.Key, expander);
            }
        Keys = _byKey.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The object keys the expanders claim.</summary>
    public IReadOnlyList<string> Keys { get; }

    /// <summary>The expander of a key, or null.</summary>
    public IContentExpander? Of(string key) => _byKey.GetValueOrDefault(key);

    /// <summary>Expands every section in the tree, children before their parents; returns true when there was one.</summary>
    public bool Expand(List<AuthoredObject> roots, Problems problems, ValueConverter values)
    {
        bool any = false;
        foreach (var r in roots) any |= Visit(r, Matrix4x4.Identity, problems, values);
        return any;
    }

    private bool Visit(AuthoredObject o, Matrix4x4 parent, Problems problems, ValueConverter values)
    {
        var local = Matrix4x4.CreateScale(o.Scale ?? Vector3.One)
            * Matrix4x4.CreateFromQuaternion(Transform.FromEuler(o.Rotation ?? Vector3.Zero))
            * Matrix4x4.CreateTranslation(o.Position ?? Vector3.Zero);
        var world = local * parent;
        bool any = false;
        foreach (var c in o.Children.ToArray()) any |= Visit(c, world, problems, values);
        if (o.Sections is not { } sections) return any;
        o.Sections = null;
        foreach (var (key, body) in sections) _byKey[key.Value].Expand(o, body, world, problems, values);
        return true;
    }
}
