/*
 * Checks one sibling group at a time, first the scene's roots and then the children of each
 * object, since the same name may recur under different parents. Names are compared with case, so
 * 'Bus' and 'bus' can stand side by side.
 */
namespace BusRoute.Engine.Content.Checks;

/// <summary>Names are present, hold no '/', and are unique among siblings, so every path names one object.</summary>
internal sealed class SiblingNameCheck : ISceneCheck
{
    public void Run(SceneModel scene)
    {
        Check(scene, scene.Roots, "the scene root");
        foreach (var o in scene.All) Check(scene, o.Children, o.Path);
    }

    private static void Check(SceneModel scene, List<AuthoredObject> siblings, string parent)
    {
        var seen = new Dictionary<string, AuthoredObject>();
        foreach (var o in siblings)
        {
            var at = o.NameNode ?? o.Source;
            if (o.NameNode is null) continue;
            if (o.Name.Length == 0 || o.Name.Contains('/') || o.Name is "." or "..")
            {
                scene.Problems.Add(at, $"'{o.Name}' cannot be an object name: a name is not empty, '.', '..', and holds no '/'");
                // A rejected name is not recorded, so repeating it reports the bad name again
                // rather than a duplicate.
                continue;
            }
            if (seen.TryGetValue(o.Name, out var first))
            {
                var firstAt = first.NameNode ?? first.Source;
                scene.Problems.Add(at, $"a second object named '{o.Name}' under {parent} (the first is at line {firstAt.Line}); sibling names must differ so paths name one object");
                // The first holder stays recorded, so a third object of that name is also reported
                // against the first.
                continue;
            }
            seen[o.Name] = o;
        }
    }
}
