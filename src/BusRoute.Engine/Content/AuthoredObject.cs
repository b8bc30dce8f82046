using System.Numerics;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Content;

/// <summary>An object as written in a scene or prefab file, after prefabs and sections (such as routes) are expanded.</summary>
internal sealed class AuthoredObject
{
    public required Map Source { get; set; }
    public string Name { get; set; } = "";
    public Node? NameNode { get; set; }
    public string? Tag { get; set; }
    public Node? TagNode { get; set; }
    public bool? Active { get; set; }
    public bool? Static { get; set; }
    public Vector3? Position { get; set; }
    public Vector3? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public string? Prefab { get; set; }
    public Node? PrefabNode { get; set; }
    public Map? Overrides { get; set; }
    /// <summary>Sections an expander of the game's content turns into objects, in written order.</summary>
    public List<KeyValuePair<Scalar, Map>>? Sections { get; set; }
    public List<AuthoredPart> Components { get; set; } = new();
    public List<AuthoredPart> Scripts { get; set; } = new();
    public List<AuthoredObject> Children { get; set; } = new();

    /// <summary>Set once the tree is final.</summary>
    public AuthoredObject? Parent { get; set; }

    /// <summary>Depth-first position in the final tree; the built object at the same index.</summary>
    public int Index { get; set; }

    /// <summary>Components first, then scripts: the order they are added to the object.</summary>
    public IEnumerable<AuthoredPart> Parts => Components.Concat(Scripts);

    public string Path => Parent is null ? "/" + Name : Parent.Path + "/" + Name;

    public AuthoredObject? Child(string name)
    {
        foreach (var c in Children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>This object and all below it.</summary>
    public int CountAll()
    {
        int n = 1;
        foreach (var c in Children) n += c.CountAll();
        return n;
    }

    /// <summary>Lets go of the parsed text this object and its parts were read from (kept to name a
    /// problem's line), once its scene has passed its checks: building reads only the bound values,
    /// and a scene whose file changes is read and checked afresh. <paramref name="forgotten"/> stands
    /// in for every node.</summary>
    public void ForgetSource(Map forgotten, Scalar forgottenScalar)
    {
        Source = forgotten;
        NameNode = TagNode = PrefabNode = null;
        Overrides = null;
        Sections = null;
        foreach (var part in Components) part.ForgetSource(forgottenScalar);
        foreach (var part in Scripts) part.ForgetSource(forgottenScalar);
    }

    public AuthoredObject Clone()
    {
        var copy = (AuthoredObject)MemberwiseClone();
        copy.Components = Components.ConvertAll(p => p.Clone());
        copy.Scripts = Scripts.ConvertAll(p => p.Clone());
        copy.Children = Children.ConvertAll(c => c.Clone());
        copy.Parent = null;
        return copy;
    }
}

/// <summary>A component or script as written: its key and its values, bound to members once checked.</summary>
internal sealed class AuthoredPart
{
    public required string Key { get; init; }
    public required Scalar KeyNode { get; set; }
    public required bool IsScript { get; init; }
    public List<KeyValuePair<Scalar, Node>> Values { get; set; } = new();

    /// <summary>The class found for the key, or null when none was.</summary>
    public Type? Type { get; set; }

    /// <summary>Values converted for their members, in written order.</summary>
    public List<BoundMember> Bound { get; } = new();

    /// <summary>See <see cref="AuthoredObject.ForgetSource"/>.</summary>
    public void ForgetSource(Scalar forgotten)
    {
        KeyNode = forgotten;
        Values = new(0);
        for (int i = 0; i < Bound.Count; i++) Bound[i] = Bound[i] with { At = forgotten };
    }

    public AuthoredPart Clone()
    {
        var copy = new AuthoredPart { Key = Key, KeyNode = KeyNode, IsScript = IsScript, Values = new(Values), Type = Type };
        return copy;
    }

    /// <summary>Sets a value, replacing one of the same name.</summary>
    public void Set(Scalar key, Node value)
    {
        for (int i = 0; i < Values.Count; i++)
            if (Values[i].Key.Value == key.Value) { Values[i] = new(key, value); return; }
        Values.Add(new(key, value));
    }
}

/// <summary>A member of a component or script with the value it gets.</summary>
internal sealed record BoundMember(MemberSlot Slot, BoundValue Value, Node At);
