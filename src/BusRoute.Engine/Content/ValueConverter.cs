/*
 * Converts parsed YAML nodes into values that can later be put into members, choosing the route by
 * the member's type. Convert sends references, button actions and lists of references to their own
 * readers and everything else to Constant, which calls itself for list items. References are kept
 * as paths here, and SceneBuilder later uses their resolved targets. Failures are reported to the
 * shared problem list with the node they came from, and callers get null or false. The cache of
 * type shapes is static and serves all converters.
 */
using System.Globalization;
using System.Numerics;
using BusRoute.Engine.Animation;
using BusRoute.Engine.Content.Yaml;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Content;

/// <summary>Converts written values to the type of the member they are for; a value of the wrong
/// type becomes a problem that says what was expected.</summary>
internal sealed class ValueConverter(Problems problems, Func<string, AnimatorDefinition?> animators, IEnumerable<string> animatorNames)
{
    /// <summary>Converts a value for a member; returns null (with a problem) when it does not fit.</summary>
    /// <param name="notNegative">True for a size or a scale, which may not be below zero.</param>
    public BoundValue? Convert(Node node, Type type, string what, bool notNegative = false)
    {
        if (IsReference(type)) return Reference(node, type, what);
        // Must come before the element test, which would otherwise treat this type as an ordinary
        // list.
        if (type == typeof(List<ButtonAction>)) return Actions(node, what);
        var element = ElementType(type);
        if (element is not null && IsReference(element)) return References(node, type, element, what);
        if (!Constant(node, type, what, out var value)) return null;
        if (notNegative && IsNegative(value))
        {
            problems.Add(node, $"{what} cannot be negative, found {Written(node)}");
            return null;
        }
        // An accepted null is wrapped as well, so a null result from this method means failure and
        // not an empty value.
        return new ConstValue(value);
    }

    /// <summary>
    /// One component below zero is enough: [1, -2, 1] counts as negative. Zero does not.
    /// </summary>
    private static bool IsNegative(object? value) => value switch
    {
        float f => f < 0,
        double d => d < 0,
        int i => i < 0,
        Vector2 v => v.X < 0 || v.Y < 0,
        Vector3 v => v.X < 0 || v.Y < 0 || v.Z < 0,
        _ => false,
    };

    /// <summary>
    /// Spells out a flat list, so the message shows [1, -2, 1] where Describe would only say "a
    /// list of 3".
    /// </summary>
    private static string Written(Node node) => node is Seq seq && seq.Items.TrueForAll(i => i is Scalar)
        ? "[" + string.Join(", ", seq.Items.Select(i => ((Scalar)i).Value)) + "]"
        : node.Describe();

    /// <summary>Whether values of the type are references to objects rather than constants.</summary>
    public static bool IsReference(Type t) => ShapeOf(t).IsReference;

    public static Type? ElementType(Type t) => ShapeOf(t).Element;

    // asked for every value of every generated object of a route: reflection once per type
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool IsReference, Type? Element)> Shapes = new();

    /// <summary>
    /// The answer depends on the type alone, so entries never go stale, and threads that compute
    /// the same one at once get equal results.
    /// </summary>
    private static (bool IsReference, Type? Element) ShapeOf(Type t)
        => Shapes.TryGetValue(t, out var shape) ? shape : Shapes.GetOrAdd(t, static t => (
            t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t),
            t.IsArray ? t.GetElementType() : MemberSlot.IsList(t) ? t.GetGenericArguments()[0] : null));

    /// <summary>
    /// Records the path without looking it up. An unquoted null is accepted and becomes a reference
    /// with no path, while a list or mapping is a problem.
    /// </summary>
    private RefValue? Reference(Node node, Type type, string what)
    {
        if (node is Scalar s) return new RefValue(node, s.IsNull ? null : s.Value, type);
        problems.Add(node, $"{what} expects a path to an object (such as /Ui/Panel), found {node.Describe()}");
        return null;
    }

    private RefList? References(Node node, Type type, Type element, string what)
    {
        var list = new RefList(node, type, element);
        if (node is Seq seq)
        {
            bool ok = true;
            // A bad item does not stop the loop, so one run reports the other bad items too; the
            // list is then dropped as a whole.
            foreach (var item in seq.Items)
                if (item is Scalar { IsNull: false } s && PathPattern.IsPattern(s.Value))
                {
                    // One pattern can stand for several paths. Each keeps the written item as its
                    // node, so later messages can point at that item.
                    if (PathPattern.Expand(s, problems) is { } paths) foreach (var p in paths) list.Items.Add(new RefValue(item, p, element));
                    else ok = false;
                }
                else if (Reference(item, element, what + " (an item)") is { } r) list.Items.Add(r); else ok = false;
            return ok ? list : null;
        }
        // Only a mapping with this single key is taken. The parent's path is recorded in
        // ChildrenOf and no items are added here.
        if (node is Map map && map.Entries.Count == 1 && map.Get("children") is Scalar { IsNull: false } of)
        {
            list.ChildrenOf = new RefValue(of, of.Value, typeof(SceneObject));
            return list;
        }
        if (node is Scalar { IsNull: true }) return list;
        problems.Add(node, $"{what} expects a list of paths, or {{ children: PATH }} for the children of one object in order, found {node.Describe()}");
        return null;
    }

    private ActionList? Actions(Node node, string what)
    {
        var result = new ActionList();
        // A single action may be written without a list, and an empty value means no actions.
        var items = node is Seq seq ? seq.Items : node is Scalar { IsNull: true } ? new List<Node>() : new List<Node> { node };
        bool ok = true;
        // The &= operator does not short-circuit, so items after a failed one are still read and
        // reported.
        foreach (var item in items) ok &= Action(item, result, what);
        return ok ? result : null;
    }

    /// <summary>
    /// Adds one action to the list and returns true, or reports a problem and returns false. The
    /// forms are tried in the order call, activate, deactivate, load, and the first key present
    /// decides.
    /// </summary>
    private bool Action(Node node, ActionList into, string what)
    {
        const string forms = "{ target: PATH, call: OPERATION, arg: N }, { activate: PATH }, { deactivate: PATH } or { load: SCENE }";
        if (node is not Map map)
        {
            problems.Add(node, $"{what}: an action is one of {forms}, found {node.Describe()}");
            return false;
        }
        // Unknown keys are refused first, so a misspelt 'traget' is named as such and not reported
        // as a missing target.
        foreach (var e in map.Entries)
            if (e.Key.Value is not ("target" or "call" or "arg" or "activate" or "deactivate" or "load"))
            {
                problems.Add(e.Key, $"{what}: unknown action key '{e.Key.Value}'; an action is one of {forms}");
                return false;
            }
        if (map.Get("call") is { } call)
        {
            if (call is not Scalar { IsNull: false } op) { problems.Add(call, $"{what}: 'call' names an operation of a script, found {call.Describe()}"); return false; }
            if (map.Get("target") is not Scalar { IsNull: false } target) { problems.Add(map, $"{what}: a call needs 'target: PATH', the object whose script has '{op.Value}'"); return false; }
            int? arg = null;
            var argNode = map.Get("arg");
            if (argNode is not null)
            {
                // A missing 'arg' leaves the argument null, but a written one must be a whole
                // number. Constant returns true for int only with a boxed int, which makes the
                // cast below valid.
                if (!Constant(argNode, typeof(int), $"{what}: 'arg'", out var a)) return false;
                arg = (int)a!;
            }
            // ScriptType and Method are left unset here; SceneBuilder makes a call only from an
            // action that has its Method.
            into.Actions.Add(new AuthoredAction
            {
                Kind = ActionKind.Call, At = map, Target = new RefValue(target, target.Value, typeof(SceneObject)),
                Operation = op.Value, OperationNode = op, Argument = arg, ArgumentNode = argNode,
            });
            return true;
        }
        foreach (var (key, kind) in new[] { ("activate", ActionKind.Activate), ("deactivate", ActionKind.Deactivate) })
            if (map.Get(key) is { } t)
            {
                if (t is not Scalar { IsNull: false } path) { problems.Add(t, $"{what}: '{key}' needs the path of an object, found {t.Describe()}"); return false; }
                into.Actions.Add(new AuthoredAction { Kind = kind, At = map, Target = new RefValue(path, path.Value, typeof(SceneObject)) });
                return true;
            }
        if (map.Get("load") is { } l)
        {
            if (l is not Scalar { IsNull: false } scene) { problems.Add(l, $"{what}: 'load' needs a scene name, found {l.Describe()}"); return false; }
            into.Actions.Add(new AuthoredAction { Kind = ActionKind.Load, At = scene, SceneName = scene.Value });
            return true;
        }
        // Reached when the keys are known but none picks a form, as with a lone 'target' or an
        // empty mapping.
        problems.Add(map, $"{what}: an action is one of {forms}");
        return false;
    }

    /// <summary>Converts a constant value; adds a problem and returns false when it does not fit.</summary>
    public bool Constant(Node node, Type type, string what, out object? value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        // Null fits nullable and reference types: '~' gives null for int? but goes on to fail as a
        // number for int. A quoted "null" is text and does not match here.
        if (node is Scalar { IsNull: true } && (underlying is not null || !type.IsValueType)) return true;
        type = underlying ?? type;
        if (type == typeof(string))
        {
            if (node is Scalar s) { value = s.Value; return true; }
            return Fail(node, what, "text");
        }
        if (type == typeof(int))
        {
            // Takes a sign but no decimal point or exponent, so '3.0' is refused, as is
            // '3000000000', which overflows int.
            if (node is Scalar s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
            return Fail(node, what, "a whole number");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (!Number(node, what, type == typeof(float), out var d)) return false;
            // The cast to object keeps the float boxed as a float. Without it the conditional
            // would widen both branches to double, and a float member would receive a boxed
            // double.
            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (type == typeof(bool))
        {
            if (node is Scalar { Value: "true" or "True" or "false" or "False" } s) { value = s.Value is "true" or "True"; return true; }
            return Fail(node, what, "true or false");
        }
        if (type.IsEnum)
        {
            // Compares names only, ignoring case, so a number is not taken as an enum value. The
            // message shows names with a small first letter: FadeOut is listed as fadeOut.
            if (node is Scalar s)
                foreach (var n in Enum.GetNames(type))
                    if (string.Equals(n, s.Value, StringComparison.OrdinalIgnoreCase)) { value = Enum.Parse(type, n); return true; }
            return Fail(node, what, "one of " + string.Join(", ", Enum.GetNames(type).Select(n => char.ToLowerInvariant(n[0]) + n[1..])));
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            // A rotation is written as three angles in degrees, so a Quaternion takes three
            // numbers and not four.
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
            if (!Numbers(node, n, out var f, out var infinite))
            {
                // Number is called only for its message: an item noted as infinite fails its
                // checks too, so this returns false.
                if (infinite is not null) return Number(infinite, what, single: true, out _);
                return Fail(node, what, n == 2 ? "[x, y]" : n == 3 ? (type == typeof(Quaternion) ? "[x, y, z] in degrees" : "[x, y, z]") : "[x, y, z, w]");
            }
            value = n == 2 ? new Vector2(f[0], f[1])
                : type == typeof(Quaternion) ? Transform.FromEuler(new Vector3(f[0], f[1], f[2]))
                : n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector4(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (type == typeof(Rgba))
        {
            // The leading '#' is required on top of a successful parse. The message mentions
            // quotes because YAML reads an unquoted '#' after a space as the start of a comment.
            if (node is Scalar s && Rgba.TryParse(s.Value, out var c) && s.Value.StartsWith('#')) { value = c; return true; }
            return Fail(node, what, "a colour \"#rrggbb\" or \"#rrggbbaa\" (in quotes)");
        }
        if (type == typeof(AnimatorDefinition))
        {
            if (node is Scalar s && animators(s.Value) is { } def) { value = def; return true; }
            return Fail(node, what, "the name of an animator in content/animators (" + string.Join(", ", animatorNames) + ")");
        }
        // Lists of constants; Convert has already taken lists of references. Each item goes back
        // through Constant, so the rules for null, range and spelling hold for items too.
        if (ElementType(type) is { } element)
        {
            if (node is not Seq seq) return Fail(node, what, "a list");
            var items = new List<object?>();
            bool ok = true;
            foreach (var item in seq.Items)
            {
                // Failed items are added as null only to keep the loop simple; the list is
                // discarded below if any item failed.
                ok &= Constant(item, element, what + " (an item)", out var v);
                items.Add(v);
            }
            if (!ok) return false;
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                value = array;
            }
            else
            {
                var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                foreach (var v in items) list.Add(v);
                value = list;
            }
            return true;
        }
        problems.Add(node, $"{what} is of type {type.Name}, which a scene file cannot set");
        return false;
    }

    /// <summary>Reads a list of numbers; <paramref name="infinite"/> is the first item that is a
    /// number but not a finite one (NaN, infinity, beyond float range), for its own message.</summary>
    private static bool Numbers(Node node, int count, out float[] values, out Scalar? infinite)
    {
        // The array may be partly filled when the result is false, so callers may use it only on
        // true.
        values = new float[count];
        infinite = null;
        if (node is not Seq seq || seq.Items.Count != count) return false;
        for (int i = 0; i < count; i++)
        {
            if (seq.Items[i] is not Scalar s) return false;
            // YAML's '.inf' does not parse as a .NET number, so it is let through here to be noted
            // as infinite and not taken for plain text.
            if (!double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !IsNonFinite(s.Value)) return false;
            // The cast matters: 1e39 is a finite double but becomes infinity as a float. In [1,
            // .inf, 1e39] the item kept is '.inf', the first one.
            if (!float.IsFinite((float)d) || IsNonFinite(s.Value)) infinite ??= s;
            values[i] = (float)d;
        }
        return infinite is null;
    }

    /// <summary>Reads a number for a float or double; NaN, the infinities and values beyond the
    /// type's range are refused with their own message, as no setting of the game can take them.</summary>
    private bool Number(Node node, string what, bool single, out double d)
    {
        d = 0;
        if (node is not Scalar s) return Fail(node, what, "a number");
        // Tested before parsing because .NET parses 'NaN' but not '.nan'; this way both get the
        // same message.
        if (IsNonFinite(s.Value))
        {
            problems.Add(node, $"{what} expects a finite number; '{s.Value}' is not one");
            return false;
        }
        if (!double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return Fail(node, what, "a number");
        // The limit depends on the target: 1e39 is refused for a float and accepted for a double.
        if (!double.IsFinite(d) || (single && Math.Abs(d) > float.MaxValue))
        {
            problems.Add(node, $"{what} expects a number within ±{(single ? "3.4e38" : "1.7e308")}; '{s.Value}' is beyond that");
            return false;
        }
        return true;
    }

    /// <summary>NaN and infinity as .NET or YAML writes them (NaN, Infinity, .nan, .inf, -.Inf, ...).</summary>
    public static bool IsNonFinite(string text)
    {
        // asked for every number of every generated object: compared in place, without a copy
        var t = text.AsSpan().Trim();
        // Drops one sign, so '-.Inf' is compared as '.Inf' and the word list needs no signed
        // forms.
        if (t.Length > 0 && t[0] is '+' or '-') t = t[1..];
        foreach (var word in NonFiniteWords)
            if (t.Equals(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] NonFiniteWords = ["nan", ".nan", "inf", ".inf", "infinity", "∞"];

    /// <summary>
    /// Returns false so that a caller can report and leave in one statement. The message reads like
    /// "speed expects a number, found 'fast'".
    /// </summary>
    private bool Fail(Node node, string what, string expected)
    {
        problems.Add(node, $"{what} expects {expected}, found {node.Describe()}");
        return false;
    }
}
