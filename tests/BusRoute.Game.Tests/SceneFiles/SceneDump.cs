using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using BusRoute.Engine;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Game.Tests.SceneFiles;

/// <summary>A loaded scene as canonical text: every object in tree order with its tag, flags, local
/// transform and the public state of each component where it differs from a new component of its
/// class, references written as paths.</summary>
/// <remarks>Only what differs from a new component is written, so a member added to a class (or a
/// default changed in code) does not change the text of every scene: the text is about what the scene
/// files say. The objects a route expands into are left out unless asked for: the route builder's own
/// tests cover them.</remarks>
internal static class SceneDump
{
    public static string Of(Scene scene, bool withRouteStreets = false)
    {
        var text = new StringBuilder();
        foreach (var root in scene.Roots) Object(root, text, withRouteStreets);
        return text.ToString();
    }

    private static void Object(SceneObject o, StringBuilder text, bool withRouteStreets)
    {
        var t = o.Transform;
        text.Append(o.Path).Append(" tag=").Append(o.Tag).Append(" active=").Append(o.ActiveSelf).Append(" static=").Append(o.IsStatic)
            .Append(" at=").Append(Value(t.LocalPosition, 0)).Append(" turn=").Append(Value(t.LocalRotation, 0)).Append(" scale=").Append(Value(t.LocalScale, 0)).Append('\n');
        foreach (var c in o.Components)
        {
            text.Append("  ").Append(c.GetType().Name).Append('\n');
            var fresh = Fresh(c.GetType());
            foreach (var (name, value) in Members(c))
                if (!fresh.Contains((name, value))) text.Append("    ").Append(name).Append(" = ").Append(value).Append('\n');
        }
        if (!withRouteStreets && o.GetComponent<RouteLine>() is not null) return;
        foreach (var child in t.Children) Object(child.Owner, text, withRouteStreets);
    }

    private static readonly Dictionary<Type, HashSet<(string, string)>> Defaults = new();

    /// <summary>The members of a new component of a class, as written here; empty when it cannot be made alone.</summary>
    private static HashSet<(string, string)> Fresh(Type type)
    {
        if (Defaults.TryGetValue(type, out var known)) return known;
        known = new HashSet<(string, string)>();
        if (type.GetConstructor(Type.EmptyTypes) is not null && MadeAlone(type) is { } fresh) known.UnionWith(Members(fresh));
        Defaults[type] = known;
        return known;
    }

    /// <summary>A new component of the class, or null when its constructor needs more than itself (then every member is listed).</summary>
    private static object? MadeAlone(Type type)
    {
        try
        {
            return Activator.CreateInstance(type);
        }
        catch (TargetInvocationException)
        {
            return null;
        }
    }

    private static IEnumerable<(string Name, string Value)> Members(object o, int depth = 0)
    {
        var type = o.GetType();
        var list = new List<(string, string)>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            list.Add((f.Name, Read(() => f.GetValue(o), depth)));
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            if (p.Name is "Owner" or "Transform" or "Host" or "Scene" or "EqualityContract") continue;
            list.Add((p.Name, Read(() => p.GetValue(o), depth)));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    private static string Read(Func<object?> get, int depth)
    {
        try { return Value(get(), depth + 1); }
        catch (Exception e) { return "!" + (e.InnerException ?? e).GetType().Name; }
    }

    private static string Value(object? v, int depth) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable when v.GetType().IsPrimitive || v.GetType().IsEnum => ((IFormattable)v).ToString(null, CultureInfo.InvariantCulture),
        bool b => b.ToString(),
        SceneObject so => "@" + so.Path,
        Transform tr => "@" + tr.Owner.Path + "#Transform",
        Component c => "@" + c.Owner.Path + "#" + c.GetType().Name,
        MemberInfo m => m.Name,
        Delegate or EngineHost or Scene => v.GetType().Name,
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(x => Value(x, depth))) + "]",
        _ when depth > 4 => v.GetType().Name,
        _ => v.GetType().Name + "{" + string.Join(", ", Members(v, depth).Select(m => m.Name + "=" + m.Value)) + "}",
    };
}
