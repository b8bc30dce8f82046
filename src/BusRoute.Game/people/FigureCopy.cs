using BusRoute.Engine.Visuals;

namespace BusRoute.Game.People;

/// <summary>Copies a figure authored in the scene (the passenger prefab) part by part: its child objects, their
/// meshes, and its dress. The crowd makes its pedestrians so, once, when the level starts.</summary>
/// <remarks>The walk of a pedestrian is the crowd's own, so the copy has no animator and no glance: the crowd
/// swings the limbs by the distance each has walked and turns the heads of those near the camera, and
/// nothing of it reaches the trace.</remarks>
internal static class FigureCopy
{
    public static SceneObject Of(SceneObject figure, string name)
    {
        var copy = new SceneObject(name);
        CopyInto(figure, copy);
        return copy;
    }

    private static void CopyInto(SceneObject from, SceneObject to)
    {
        var t = from.Transform;
        to.Transform.LocalPosition = t.LocalPosition;
        to.Transform.LocalRotation = t.LocalRotation;
        to.Transform.LocalScale = t.LocalScale;
        var comps = from.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer m:
                    to.AddComponent(new MeshRenderer { Shape = m.Shape, Color = m.Color, Texture = m.Texture, TextureScale = m.TextureScale, Offset = m.Offset, Size = m.Size });
                    break;
                case Dress d:
                    to.AddComponent(new Dress { uniform = d.uniform });
                    break;
            }
        }
        var children = from.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = new SceneObject(children[i].Owner.Name);
            CopyInto(children[i].Owner, child);
            to.AddChild(child);
        }
    }
}
