using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace BusRoute.Engine.Content;

/// <summary>A settable member of a component or script: a public field, a settable property, a
/// filled list, or a property with an authoring setter that writes no trace line.</summary>
internal sealed class MemberSlot
{
    private readonly Lazy<Action<object, object?>> _set;

    private MemberSlot(MemberInfo member, Type type, Func<Action<object, object?>> makeSetter)
    {
        Name = member.Name;
        Type = type;
        NotNegative = member.IsDefined(typeof(Scenes.NotNegativeAttribute), inherit: true);
        _set = new Lazy<Action<object, object?>>(makeSetter);
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>True for a size or a scale that a scene file may not set below zero.</summary>
    public bool NotNegative { get; }

    /// <summary>Writes a value; arrays and lists are copied so that built scenes never share them.</summary>
    public void Apply(object target, object? value) => _set.Value(target, Fresh(value));

    private static object? Fresh(object? value) => value switch
    {
        Array a => a.Clone(),
        IList list when value.GetType().IsGenericType => Activator.CreateInstance(value.GetType(), list),
        _ => value,
    };

    public static MemberSlot? Find(Type owner, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (owner.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
            return new MemberSlot(field, field.FieldType, () => Compile(owner, field.FieldType, (t, v) => Expression.Assign(Expression.Field(t, field), v)));
        if (owner.GetProperty(name, flags) is not { } prop || prop.GetIndexParameters().Length > 0) return null;
        if (owner.GetMethod($"Set{name}WhileAuthoring", flags, [prop.PropertyType]) is { } quiet)
            return new MemberSlot(prop, prop.PropertyType, () => Compile(owner, prop.PropertyType, (t, v) => Expression.Call(t, quiet, v)));
        if (prop.SetMethod is { IsPublic: true } setter)
            return new MemberSlot(prop, prop.PropertyType, () => Compile(owner, prop.PropertyType, (t, v) => Expression.Call(t, setter, v)));
        if (prop.GetMethod is { IsPublic: true } && IsList(prop.PropertyType))
            return new MemberSlot(prop, prop.PropertyType, () => (t, v) =>
            {
                var list = (IList)prop.GetValue(t)!;
                list.Clear();
                if (v is IEnumerable items) foreach (var item in items) list.Add(item);
            });
        return null;
    }

    /// <summary>A setter compiled once, on first use, so that building a big scene does not pay for reflection on every value.</summary>
    private static Action<object, object?> Compile(Type owner, Type valueType, Func<Expression, Expression, Expression> body)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typedValue = Expression.Convert(value, valueType);
        return Expression.Lambda<Action<object, object?>>(body(Expression.Convert(target, owner), typedValue), target, value).Compile();
    }

    /// <summary>The public settable members of a type, for "did you mean" hints.</summary>
    public static IEnumerable<string> Names(Type owner, bool camelCase)
    {
        var names = new List<string>();
        foreach (var m in owner.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m is not (FieldInfo or PropertyInfo) || m.DeclaringType == typeof(Scenes.Component)) continue;
            if (Find(owner, m.Name) is null) continue;
            names.Add(camelCase ? char.ToLowerInvariant(m.Name[0]) + m.Name[1..] : m.Name);
        }
        return names;
    }

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}
