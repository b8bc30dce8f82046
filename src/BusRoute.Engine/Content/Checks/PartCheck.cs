/*
 * Turns each authored part into typed data: its key is looked up as a script or component class,
 * then its values are matched to members of that class and converted to their types. The results
 * go into the part's Type and Bound, which ReferenceCheck reads, so this check must run before it.
 * A failure becomes a problem on the scene and the walk goes on, so one run can report several.
 */
namespace BusRoute.Engine.Content.Checks;

/// <summary>Components and scripts name known classes, their values name members, and each value
/// fits its member's type. Binds the values for the build.</summary>
internal sealed class PartCheck : ISceneCheck
{
    public void Run(SceneModel scene)
    {
        foreach (var o in scene.All)
            foreach (var part in o.Parts) Bind(scene, o, part);
    }

    private static void Bind(SceneModel scene, AuthoredObject o, AuthoredPart part)
    {
        var types = scene.Types;
        var problems = scene.Problems;
        // Emptied first so that running the check again over the same part does not bind its
        // values twice.
        part.Bound.Clear();
        string? error;
        if (part.IsScript)
        {
            part.Type = types.Script(part.Key, out error);
            if (part.Type is null)
            {
                problems.Add(part.KeyNode, error ?? (types.IsComponentName(part.Key)
                    ? $"'{part.Key}' is a component, not a script; list it under 'components'"
                    : $"unknown script '{part.Key}'{Hint.Closest(part.Key, types.ScriptNames)}; a script is a class deriving Script, named exactly"));
                // Type stays null and nothing is bound; ReferenceCheck passes over such a part
                // when it looks for a wanted type.
                return;
            }
        }
        else
        {
            part.Type = types.Component(part.Key, out error);
            if (part.Type is null)
            {
                problems.Add(part.KeyNode, error ?? (types.IsScriptName(part.Key)
                    ? $"'{part.Key}' is a script; list it under 'scripts'"
                    : $"unknown component '{part.Key}'{Hint.Closest(part.Key, types.ComponentNames)}; write a short key ({string.Join(", ", TypeCatalog.ShortKeys.Keys)}) or a component class name"));
                return;
            }
        }
        foreach (var (key, value) in part.Values)
        {
            // Component keys start in lower case in the file, so 'maxSpeed' looks up MaxSpeed; a
            // script's field is looked up exactly as written.
            var name = part.IsScript ? key.Value : char.ToUpperInvariant(key.Value[0]) + key.Value[1..];
            var slot = types.Member(part.Type, name);
            if (slot is null)
            {
                var names = MemberSlot.Names(part.Type, camelCase: !part.IsScript).ToList();
                problems.Add(key, $"{(part.IsScript ? "script" : "component")} '{part.Key}' has no {(part.IsScript ? "public field" : "property")} '{key.Value}'{Hint.Closest(key.Value, names)}; it has: {string.Join(", ", names)}");
                continue;
            }
            var what = $"'{key.Value}' of {part.Key} on {o.Path}";
            // A null conversion leaves the member out of Bound, so later checks never see it.
            if (scene.Values.Convert(value, slot.Type, what, slot.NotNegative) is { } bound) part.Bound.Add(new BoundMember(slot, bound, value));
        }
    }
}
