/*
 * Compares each object's tag with the scene's tag set and reports an unknown one at the tag's own
 * node, or at the object's when it has none; an object without a tag passes.
 */
namespace BusRoute.Engine.Content.Checks;

/// <summary>Every tag is one of content/tags.yaml, character for character.</summary>
internal sealed class TagCheck : ISceneCheck
{
    public void Run(SceneModel scene)
    {
        foreach (var o in scene.All)
        {
            if (o.Tag is null || scene.Tags.Contains(o.Tag)) continue;
            scene.Problems.Add(o.TagNode ?? o.Source, $"unknown tag '{o.Tag}' on {o.Path}{Hint.Closest(o.Tag, scene.Tags)}; tags are listed in content/tags.yaml and compared with case");
        }
    }
}
