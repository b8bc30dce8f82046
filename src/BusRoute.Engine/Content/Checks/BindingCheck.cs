/*
 * Checks the click actions found among a scene's bound members. Run hands each action to Check,
 * which looks up a Load in the build list and a Call among the methods of the target's scripts. A
 * match is stored on the action as its script type and method; a miss adds one problem, worded by
 * how close the call came. Targets and script types must be resolved beforehand, because a Call
 * without a target is passed over.
 */
using System.Reflection;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Content.Checks;

/// <summary>Button calls name a public operation of a script on their target, with the argument it
/// takes; scene links name a scene of the build list.</summary>
internal sealed class BindingCheck : ISceneCheck
{
    public void Run(SceneModel scene)
    {
        foreach (var o in scene.All)
            foreach (var part in o.Parts)
                foreach (var m in part.Bound)
                    if (m.Value is ActionList actions)
                        foreach (var a in actions.Actions) Check(scene, a);
    }

    private static void Check(SceneModel scene, AuthoredAction a)
    {
        if (a.Kind == ActionKind.Load)
        {
            if (!scene.BuildList.Contains(a.SceneName!))
                scene.Problems.Add(a.At, $"'{a.SceneName}' is not in the build list{Hint.Closest(a.SceneName!, scene.BuildList)}; scenes are: {string.Join(", ", scene.BuildList)}");
            return;
        }
        if (a.Kind != ActionKind.Call || a.Target?.Target is not { } target) return;
        var scripts = target.Scripts.Where(s => s.Type is not null).ToList();
        var candidates = new List<string>();
        foreach (var s in scripts)
        {
            foreach (var method in s.Type!.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                // Property accessors are special names; without that test the setter of an int
                // property would pass as an operation taking one int.
                if (method.ReturnType != typeof(void) || method.DeclaringType == typeof(object) || method.IsSpecialName) continue;
                var ps = method.GetParameters();
                bool noArg = ps.Length == 0, intArg = ps.Length == 1 && ps[0].ParameterType == typeof(int);
                if (!noArg && !intArg) continue;
                // This list only feeds the suggestions in the last message; the matching below
                // does not consult it.
                if (!IsEngineHandler(method)) candidates.Add(method.Name);
                if (method.Name != a.Operation) continue;
                // The argument picks the overload: with Open() and Open(int), 'arg: 3' selects the
                // second and no 'arg' the first. The first fit in script order wins.
                if (noArg && a.Argument is null || intArg && a.Argument is not null)
                {
                    a.ScriptType = s.Type;
                    a.Method = method;
                    return;
                }
            }
        }
        if (scripts.Count == 0)
        {
            scene.Problems.Add(a.OperationNode!, $"{target.Path} has no script to call '{a.Operation}' on; add the script there or point 'target' at the object that has it");
            return;
        }
        // Looks again by name alone, this time keeping parameter shapes the loop skipped, to tell
        // a wrong argument from an unknown name.
        var takesInt = scripts.SelectMany(s => s.Type!.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            .Where(m => m.Name == a.Operation && m.ReturnType == typeof(void)).Select(m => m.GetParameters()).ToList();
        if (takesInt.Count > 0)
        {
            bool wantsInt = takesInt.Any(p => p.Length == 1 && p[0].ParameterType == typeof(int));
            bool wantsNone = takesInt.Any(p => p.Length == 0);
            string msg = wantsInt && a.Argument is null ? $"'{a.Operation}' takes an int argument: add 'arg: N'"
                : wantsNone && a.Argument is not null ? $"'{a.Operation}' takes no argument: remove 'arg'"
                : $"'{a.Operation}' must take no argument or one int to be called by a button";
            scene.Problems.Add((a.Argument is not null ? a.ArgumentNode : a.OperationNode)!, msg);
            return;
        }
        // Overloads, and methods that several scripts inherit, would otherwise be offered more
        // than once.
        var names = candidates.Distinct().ToList();
        scene.Problems.Add(a.OperationNode!, $"no public operation '{a.Operation}' on the scripts of {target.Path} ({string.Join(", ", scripts.Select(s => s.Key))}){Hint.Closest(a.Operation!, names)}; they offer: {string.Join(", ", names)}");
    }

    /// <summary>
    /// An override is traced to the class that first declared it, so a script's own Update counts
    /// as Behaviour's, while a method the script introduces does not.
    /// </summary>
    private static bool IsEngineHandler(MethodInfo m)
        => m.GetBaseDefinition().DeclaringType is { } d && (d == typeof(Behaviour) || d == typeof(Script) || d == typeof(Component));
}
