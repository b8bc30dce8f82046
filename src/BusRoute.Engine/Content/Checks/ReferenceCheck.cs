/*
 * Links the references that PartCheck bound to the objects they name, by writing the found object
 * into each reference's Target. Single references, lists and button actions all go through
 * Resolve, which looks the path up from the object holding it and then asks HasWanted whether the
 * type fits. A reference that fails keeps its Target unset and adds a problem, worded by Suggest
 * for an unknown path and by Missing for an object lacking the component.
 */
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Content.Checks;

/// <summary>Every path names an object, and a reference of a component type names an object that has one.</summary>
internal sealed class ReferenceCheck : ISceneCheck
{
    public void Run(SceneModel scene)
    {
        foreach (var o in scene.All)
            foreach (var part in o.Parts)
                foreach (var m in part.Bound)
                    switch (m.Value)
                    {
                        case RefValue r: Resolve(scene, o, r, m.Slot.Name); break;
                        case RefList list: ResolveList(scene, o, list, m.Slot.Name); break;
                        case ActionList actions:
                            foreach (var a in actions.Actions)
                                if (a.Target is { } t) Resolve(scene, o, t, "the button action");
                            break;
                    }
    }

    private static void ResolveList(SceneModel scene, AuthoredObject from, RefList list, string member)
    {
        if (list.ChildrenOf is { } parent)
        {
            Resolve(scene, from, parent, member);
            // Resolve has already reported a parent that names nothing, so the list is left as it
            // was.
            if (parent.Target is null) return;
            // The items are rebuilt from the parent's children, in child order; without the clear
            // a second run would append them again.
            list.Items.Clear();
            foreach (var c in parent.Target.Children)
            {
                var item = new RefValue(parent.At, c.Path, list.ElementType) { Target = c };
                // A child without the element type is reported and left out, so the list can end
                // up shorter than the parent's children.
                if (HasWanted(c, list.ElementType)) list.Items.Add(item);
                else Missing(scene, item, c, member);
            }
            return;
        }
        foreach (var item in list.Items) Resolve(scene, from, item, member);
    }

    private static void Resolve(SceneModel scene, AuthoredObject from, RefValue r, string member)
    {
        if (r.Path is null) return;
        var target = scene.Resolve(r.Path, from, out bool outside);
        // A path the scene counts as outside is no problem here, but its Target stays unset.
        if (outside) return;
        if (target is null)
        {
            scene.Problems.Add(r.At, $"'{r.Path}' (for {member} on {from.Path}) names no object{Suggest(scene, r.Path, from)}");
            return;
        }
        if (!HasWanted(target, r.Wanted)) { Missing(scene, r, target, member); return; }
        r.Target = target;
    }

    private static bool HasWanted(AuthoredObject target, Type wanted)
    {
        // These two count as present on any object, so they are accepted without looking at its
        // parts.
        if (wanted == typeof(SceneObject) || wanted == typeof(Transform)) return true;
        foreach (var p in target.Parts)
            if (p.Type is not null && wanted.IsAssignableFrom(p.Type)) return true;
        return false;
    }

    private static void Missing(SceneModel scene, RefValue r, AuthoredObject target, string member)
    {
        var has = target.Parts.Where(p => p.Type is not null).Select(p => p.Type!.Name).ToList();
        // With no short key for the type, FirstOrDefault gives an empty pair whose Key is null,
        // and the message omits the key.
        var key = TypeCatalog.ShortKeys.FirstOrDefault(k => k.Value == r.Wanted).Key;
        scene.Problems.Add(r.At, $"{target.Path} has no {r.Wanted.Name}{(key is null ? "" : $" ('{key}')")} for {member}; " +
            $"it has {(has.Count == 0 ? "no components" : string.Join(", ", has))}: add one there or point at an object that has one");
    }

    private static string Suggest(SceneModel scene, string path, AuthoredObject from)
    {
        // name the deepest part of the path that exists and what lies under it
        int cut = path.LastIndexOf('/');
        // '/Bus' has its last slash at 0, so the root objects are listed; 'Bus' has none (-1) and
        // gets no suggestion.
        if (cut <= 0) return path.StartsWith('/') ? $"; the scene's root objects are: {string.Join(", ", scene.Roots.Select(r => r.Name))}{Hint.Closest(path.Trim('/'), scene.Roots.Select(r => r.Name))}" : "";
        var parent = scene.Resolve(path[..cut], from, out _);
        if (parent is null) return "";
        var names = parent.Children.Select(c => c.Name).ToList();
        // For '/Depot/Bsu' the children of '/Depot' are listed and 'Bsu' is compared with their
        // names.
        return $"; {parent.Path} has {(names.Count == 0 ? "no children" : "children " + string.Join(", ", names))}{Hint.Closest(path[(cut + 1)..], names)}";
    }
}
