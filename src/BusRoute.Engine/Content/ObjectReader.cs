/*
 * Turns parsed YAML nodes into AuthoredObject trees, adding what does not fit to the problems and
 * carrying on, so that one pass can report several mistakes. Read goes through one mapping key by
 * key and hands children to ReadList, which calls Read again for its items, so a tree is read by
 * recursion. The value helpers give null for a value of the wrong kind, the same as for a key that
 * was not written. Sections claimed by an expander are only stored here, not interpreted. Hint
 * finds the closest known name for the messages, here and for prefab names and override paths.
 */
using System.Numerics;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Content;

/// <summary>Reads objects as written (scene objects, prefab roots, override patches) from parsed YAML.</summary>
internal sealed class ObjectReader(Problems problems, ValueConverter values, ContentExpanders expanders)
{
    private static readonly string[] OwnKeys =
        ["name", "tag", "active", "static", "position", "rotation", "scale", "prefab", "overrides", "components", "scripts", "children"];

    /// <summary>
    /// The built-in keys come first, then those the expanders claim; the messages and the hints for
    /// unknown keys use this joined list, so a new expander's key shows up in them by itself.
    /// </summary>
    private readonly string[] Keys = [.. OwnKeys, .. expanders.Keys];

    /// <summary>Reads a list of objects (a scene's objects, an object's children).</summary>
    public List<AuthoredObject> ReadList(Node? node, string what)
    {
        var list = new List<AuthoredObject>();
        // A missing node and an empty value ('children:' with nothing after it) both mean no
        // objects, and neither is a problem.
        if (node is null || node is Scalar { IsNull: true }) return list;
        if (node is not Seq seq)
        {
            problems.Add(node, $"{what} is a list of objects, each starting with '- name: ...'; found {node.Describe()}");
            return list;
        }
        // An item that is not a mapping is reported by Read and left out; an object without a name
        // is reported too but stays in the list, so its own contents are still read.
        foreach (var item in seq.Items)
            if (Read(item, nameRequired: true) is { } o) list.Add(o);
        return list;
    }

    /// <summary>Reads one object; a prefab root and an override patch may leave out the name.</summary>
    public AuthoredObject? Read(Node node, bool nameRequired)
    {
        if (node is not Map map)
        {
            problems.Add(node, $"an object is a mapping of {string.Join(", ", Keys)}; found {node.Describe()}");
            return null;
        }
        var o = new AuthoredObject { Source = map };
        foreach (var (key, value) in map.Entries)
        {
            switch (key.Value)
            {
                // NameNode is set even when the value is not a text. It records that the key was
                // written: the check at the end then does not also report a missing name, and
                // PrefabExpander copies the name or tag of a patch only when its node is set.
                case "name": o.Name = Text(value, "the name") ?? ""; o.NameNode = value; break;
                case "tag": o.Tag = Text(value, "the tag"); o.TagNode = value; break;
                case "active": o.Active = Flag(value, "'active'"); break;
                case "static": o.Static = Flag(value, "'static'"); break;
                case "position": o.Position = Vector(value, "'position'", false); break;
                case "rotation": o.Rotation = Vector(value, "'rotation' (Euler degrees)", false); break;
                case "scale": o.Scale = Vector(value, "'scale'", true); break;
                case "prefab": o.Prefab = Text(value, "the prefab"); o.PrefabNode = value; break;
                case "overrides":
                    if (value is Map m) o.Overrides = m;
                    else problems.Add(value, $"'overrides' maps a child's path inside the prefab to the values it changes (Door: {{ active: false }}); found {value.Describe()}");
                    break;
                case "components": o.Components = Parts(value, false); break;
                case "scripts": o.Scripts = Parts(value, true); break;
                case "children": o.Children = ReadList(value, "'children'"); break;
                default:
                    // Expanders are asked only after the built-in keys, so an expander claiming a
                    // key such as 'tag' would not be reached for it.
                    if (expanders.Of(key.Value) is { } expander)
                    {
                        // The key node is stored along with the section, which keeps its place in
                        // the file; the list is created at the first section, so Sections stays
                        // null for an object without any.
                        if (value is Map section) (o.Sections ??= new()).Add(new(key, section));
                        else problems.Add(value, $"'{key.Value}' is {expander.Summary}; found {value.Describe()}");
                        break;
                    }
                    problems.Add(key, $"unknown object key '{key.Value}'{Hint.Closest(key.Value, Keys)}; an object has {string.Join(", ", Keys)}");
                    break;
            }
        }
        if (nameRequired && o.NameNode is null) problems.Add(map, "this object has no name; add 'name: ...'");
        return o;
    }

    /// <summary>Reads components or scripts: a list of one-key mappings, or one mapping of keys.</summary>
    public List<AuthoredPart> Parts(Node node, bool scripts)
    {
        // Both accepted shapes are first flattened into one list of key and value pairs, so the
        // loop at the end need not know which was written. An empty value gives an empty list
        // without a problem.
        var list = new List<AuthoredPart>();
        string what = scripts ? "'scripts'" : "'components'";
        var entries = new List<KeyValuePair<Scalar, Node>>();
        if (node is Map map) entries.AddRange(map.Entries);
        else if (node is Seq seq)
        {
            foreach (var item in seq.Items)
            {
                // A list item with two or more keys is reported rather than split, since it
                // usually means wrong indentation. A bare '- Name' counts as an entry without
                // values.
                if (item is Map { Entries.Count: 1 } one) entries.Add(one.Entries[0]);
                else if (item is Scalar { IsNull: false } bare) entries.Add(new(bare, Map.Of(bare)));
                else problems.Add(item, $"each entry of {what} is 'Name: {{ values }}', found {item.Describe()}");
            }
        }
        else if (node is not Scalar { IsNull: true })
        {
            problems.Add(node, $"{what} is a list of 'Name: {{ values }}' entries, found {node.Describe()}");
        }
        foreach (var (key, value) in entries)
        {
            // A part whose values are not a mapping is reported but still added, with no values,
            // so the object keeps the component or script that was named.
            var part = new AuthoredPart { Key = key.Value, KeyNode = key, IsScript = scripts };
            if (value is Map body) part.Values.AddRange(body.Entries);
            else if (value is not Scalar { IsNull: true })
                problems.Add(value, $"the values of '{key.Value}' are a mapping of name: value, found {value.Describe()}");
            list.Add(part);
        }
        return list;
    }

    /// <summary>
    /// An empty value is refused as well: 'name:' with nothing after it is reported, not read as an
    /// empty text.
    /// </summary>
    private string? Text(Node node, string what)
    {
        if (node is Scalar { IsNull: false } s) return s.Value;
        problems.Add(node, $"{what} is a text, found {node.Describe()}");
        return null;
    }

    /// <summary>
    /// Null means not written or not convertible, which is different from false: when a patch is
    /// applied, null keeps the prefab's value while false replaces it.
    /// </summary>
    private bool? Flag(Node node, string what)
        => values.Constant(node, typeof(bool), what, out var v) ? (bool?)v : null;

    /// <summary>
    /// With uniform set, 'scale: 2' becomes (2, 2, 2). A scalar that is no number falls through to
    /// the Vector3 conversion, as does a list.
    /// </summary>
    private Vector3? Vector(Node node, string what, bool uniform)
    {
        // one number scales all three axes alike
        if (uniform && node is Scalar s && (ValueConverter.IsNonFinite(s.Value)
                || double.TryParse(s.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)))
            return values.Constant(node, typeof(float), what, out var f) ? new Vector3((float)f!) : null;
        return values.Constant(node, typeof(Vector3), what, out var v) ? (Vector3?)v : null;
    }
}

/// <summary>"Did you mean" hints for misspelt names.</summary>
internal static class Hint
{
    private const int MaxHintLength = 200;

    /// <summary>" (did you mean 'x'?)" for the closest name within a few edits, or nothing.</summary>
    public static string Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        // the distance costs the product of the lengths: no hint for names no one would misspell
        if (name.Length > MaxHintLength) return "";
        foreach (var c in candidates)
        {
            if (c.Length > MaxHintLength) continue;
            // Names that differ only in case count as distance 0, so 'Position' still gets the
            // hint 'position'. On a tie the earlier candidate stays, because only a smaller
            // distance replaces it.
            int d = string.Equals(c, name, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        // Short names allow fewer edits, or nearly any name would match: 1 edit below four
        // letters, 2 up to eight, then a third of the length, so 12 letters allow 4.
        int allowed = name.Length < 4 ? 1 : Math.Max(2, name.Length / 3);
        return best is not null && bestDistance <= allowed ? $" (did you mean '{best}'?)" : "";
    }

    /// <summary>
    /// Edit distance counting insertions, deletions and substitutions, with only two rows of the
    /// table kept. Swapped letters cost 2: 'tga' against 'tag' gives 2, more than the 1 allowed for
    /// three letters, so there is no hint. The rows are swapped after each pass, which is why the
    /// result is read from prev.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
