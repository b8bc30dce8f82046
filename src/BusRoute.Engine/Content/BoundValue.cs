using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Content;

/// <summary>A value read from a file and converted for the member it is written to.</summary>
internal abstract class BoundValue;

/// <summary>A plain value: a number, text, vector, colour, list of them.</summary>
internal sealed class ConstValue(object? value) : BoundValue
{
    public object? Value { get; } = value;
}

/// <summary>A reference to an object by path, to the object itself, its transform or one of its components.</summary>
internal sealed class RefValue(Node at, string? path, Type wanted) : BoundValue
{
    public Node At { get; } = at;

    /// <summary>The path as written, or null for an empty reference.</summary>
    public string? Path { get; } = path;

    /// <summary><see cref="Scenes.SceneObject"/>, <see cref="Scenes.Transform"/> or a component type.</summary>
    public Type Wanted { get; } = wanted;

    /// <summary>The object the path names, once resolved.</summary>
    public AuthoredObject? Target { get; set; }
}

/// <summary>A list of references, written out or taken from the children of one object.</summary>
internal sealed class RefList(Node at, Type memberType, Type elementType) : BoundValue
{
    public Node At { get; } = at;
    public Type MemberType { get; } = memberType;
    public Type ElementType { get; } = elementType;
    public List<RefValue> Items { get; } = new();

    /// <summary>Set for <c>{ children: PATH }</c>; the items are filled in when the path resolves.</summary>
    public RefValue? ChildrenOf { get; set; }
}

/// <summary>The actions of a button's click.</summary>
internal sealed class ActionList : BoundValue
{
    public List<AuthoredAction> Actions { get; } = new();
}

internal enum ActionKind { Call, Activate, Deactivate, Load }

/// <summary>One click action as written.</summary>
internal sealed class AuthoredAction
{
    public required ActionKind Kind { get; init; }
    public required Node At { get; init; }
    public RefValue? Target { get; init; }
    public string? Operation { get; init; }
    public Node? OperationNode { get; init; }
    public int? Argument { get; init; }
    public Node? ArgumentNode { get; init; }
    public string? SceneName { get; init; }

    /// <summary>Found when checked: the script class on the target and its operation.</summary>
    public Type? ScriptType { get; set; }
    public System.Reflection.MethodInfo? Method { get; set; }
}
