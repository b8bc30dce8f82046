/*
 * Resolves prefab references in a tree of authored objects, working from the inside out. Expand
 * handles an object's own children first, then loads its prefab, expands a clone of it by
 * recursion, and lays the instance's values and then its overrides over that copy. The stack holds
 * the names of the prefabs being expanded; callers start with an empty one, which also marks the
 * outermost instance. Loaded prefabs and the count of copied objects are kept for the life of the
 * expander, so one instance serves one limit. When a prefab cannot be used, the object is returned
 * unexpanded and the problem reported.
 */
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Content;

/// <summary>Replaces prefab instances by copies of their prefab with the instance's changes applied.</summary>
/// <remarks>An instance's own values replace the prefab root's; its components and scripts merge into
/// ones of the same class (value by value) or are added; its children are added; <c>overrides</c>
/// patches a child by its path inside the prefab with the same rules, or leaves it out (<c>removed</c>).</remarks>
internal sealed class PrefabExpander(ContentFiles files, TypeCatalog types, Problems problems, ValueConverter values, ContentExpanders expanders, Action<string, ContentFiles.Entry?> used)
{
    /// <summary>The override that leaves a child of the prefab out: <c>Padlock: removed</c>.</summary>
    public const string Removed = "removed";

    /// <summary>
    /// Failed loads are kept as null, so a prefab that is missing or broken is read and reported
    /// once, however many instances name it.
    /// </summary>
    private readonly Dictionary<string, AuthoredObject?> _loaded = new();
    /// <summary>
    /// Only ever grows: objects that an override later removes still count towards the limit.
    /// </summary>
    private int _copied;
    private Node? _outermost;

    public List<AuthoredObject> Expand(List<AuthoredObject> objects, List<string> stack)
    {
        var result = new List<AuthoredObject>(objects.Count);
        foreach (var o in objects) result.Add(Expand(o, stack));
        return result;
    }

    public AuthoredObject Expand(AuthoredObject o, List<string> stack)
    {
        // These are the children written on the instance, not the prefab's; they must be expanded
        // before Patch adds them to the copy, which is not walked again.
        o.Children = Expand(o.Children, stack);
        if (o.Prefab is null) return o;
        if (stack.Contains(o.Prefab))
        {
            problems.Add(o.PrefabNode!, $"prefab '{o.Prefab}' contains itself ({string.Join(" -> ", stack)} -> {o.Prefab}); remove the loop");
            return o;
        }
        var proto = Load(o.Prefab, o.PrefabNode!);
        if (proto is null) return o;
        // prefabs of prefabs multiply: stop copying before they fill the memory, and name the
        // instance in the file being expanded, where the author can make fewer
        if (stack.Count == 0) _outermost = o.PrefabNode;
        // The count is taken from the prefab as written; prefabs nested in it add their own when
        // the recursion reaches them. The first test makes the problem appear once, at the
        // crossing, and later instances are returned uncopied.
        if (_copied <= ContentLimits.MaxObjects && (_copied += proto.CountAll()) > ContentLimits.MaxObjects)
            problems.Add(_outermost ?? o.PrefabNode!, $"the prefabs of this scene make more than {ContentLimits.MaxObjects:N0} objects from here on; use fewer instances or smaller prefabs");
        if (_copied > ContentLimits.MaxObjects) return o;
        // The name is on the stack only while the copy is expanded, so two siblings may use the
        // same prefab but a prefab may not lead back to itself. Expand writes to the object it is
        // given, hence the clone rather than the cached prefab.
        stack.Add(o.Prefab);
        var copy = Expand(proto.Clone(), stack);
        stack.RemoveAt(stack.Count - 1);
        copy.Prefab = null;
        // The instance goes first, so override paths are looked up in a copy that already has the
        // instance's own children.
        Patch(copy, o);
        if (o.Overrides is { } overrides)
        {
            foreach (var (path, patchNode) in overrides.Entries)
            {
                var target = Find(copy, path.Value);
                if (target is null)
                {
                    var names = copy.Children.Select(c => c.Name);
                    problems.Add(path, $"prefab '{o.Prefab}' has no child '{path.Value}' to override; its children are: {string.Join(", ", names)}{Hint.Closest(path.Value, names)}");
                    continue;
                }
                // Only the unquoted word removes a child; a quoted "removed" goes to the reader,
                // which reports that it is not a mapping.
                if (patchNode is Scalar { Quoted: false, Value: Removed })
                {
                    // For 'Door/Handle' the parent is 'Door'. For 'Door' the parent path is empty,
                    // Find gives null, and the copy itself is the parent.
                    var parentPath = path.Value.Contains('/') ? path.Value[..path.Value.LastIndexOf('/')] : "";
                    (Find(copy, parentPath) ?? copy).Children.Remove(target);
                    continue;
                }
                if (new ObjectReader(problems, values, expanders).Read(patchNode, nameRequired: false) is { } patch)
                    Patch(target, Expand(patch, stack));
            }
        }
        return copy;
    }

    private AuthoredObject? Load(string name, Node at)
    {
        if (_loaded.TryGetValue(name, out var known)) return known;
        var path = files.PathOf("prefabs", name);
        var entry = files.Read(path);
        // Called even when the file does not exist, with a null entry, but once per name because
        // later loads end at the cache.
        used(path, entry);
        AuthoredObject? root = null;
        if (entry is null)
        {
            var names = files.List("prefabs");
            problems.Add(at, $"unknown prefab '{name}': there is no content/prefabs/{name}.yaml{Hint.Closest(name, names)}");
        }
        else
        {
            problems.AddRange(entry.Problems);
            if (entry.Root is not null) root = new ObjectReader(problems, values, expanders).Read(entry.Root, nameRequired: false);
        }
        _loaded[name] = root;
        return root;
    }

    /// <summary>
    /// Gives null for a missing step and also for an empty path, so an override cannot target the
    /// prefab's root; the instance's own keys do that.
    /// </summary>
    private static AuthoredObject? Find(AuthoredObject root, string path)
    {
        AuthoredObject? o = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries)) o = o?.Child(part);
        return o == root ? null : o;
    }

    /// <summary>
    /// Null in the patch means not written and keeps the target's value, so 'active: false'
    /// replaces true. A position or scale is replaced whole, not combined with the prefab's.
    /// </summary>
    private void Patch(AuthoredObject target, AuthoredObject patch)
    {
        if (patch.NameNode is not null) { target.Name = patch.Name; target.NameNode = patch.NameNode; }
        if (patch.TagNode is not null) { target.Tag = patch.Tag; target.TagNode = patch.TagNode; }
        target.Active = patch.Active ?? target.Active;
        target.Static = patch.Static ?? target.Static;
        target.Position = patch.Position ?? target.Position;
        target.Rotation = patch.Rotation ?? target.Rotation;
        target.Scale = patch.Scale ?? target.Scale;
        if (patch.Sections is { } sections)
        {
            // a section of the patch replaces the target's section of the same key
            var merged = target.Sections is null ? new List<KeyValuePair<Scalar, Map>>() : new(target.Sections);
            foreach (var section in sections)
            {
                merged.RemoveAll(s => s.Key.Value == section.Key.Value);
                merged.Add(section);
            }
            target.Sections = merged;
        }
        Merge(target.Components, patch.Components, false);
        Merge(target.Scripts, patch.Scripts, true);
        // Children are appended, not matched by name: a child named like one of the prefab's
        // becomes a second object, and changing the existing one takes an override.
        target.Children.AddRange(patch.Children);
    }

    /// <summary>
    /// A change goes to the first part with the same key or, where two keys resolve to one class,
    /// the same type. A key with no known type can match only by its text. Added parts are searched
    /// as well, so a class listed twice in a patch ends up as one part with the later values
    /// winning.
    /// </summary>
    private void Merge(List<AuthoredPart> into, List<AuthoredPart> changes, bool scripts)
    {
        foreach (var change in changes)
        {
            AuthoredPart? same = null;
            var type = scripts ? types.Script(change.Key, out _) : types.Component(change.Key, out _);
            foreach (var p in into)
            {
                if (p.Key == change.Key) { same = p; break; }
                if (type is not null && (scripts ? types.Script(p.Key, out _) : types.Component(p.Key, out _)) == type) { same = p; break; }
            }
            if (same is null) { into.Add(change.Clone()); continue; }
            foreach (var (k, v) in change.Values) same.Set(k, v);
        }
    }
}
