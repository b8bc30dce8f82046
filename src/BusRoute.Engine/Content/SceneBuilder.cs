/*
 * Turns a checked scene into live objects in three passes over the model's depth-first list. The
 * first makes the objects and links parents, the second makes the components, and the third sets
 * their members. The arrays of objects and components share the model's numbering, so an authored
 * object's Index finds its live counterpart. SceneModel.Index must therefore have run, and the
 * list must not change during a build.
 */
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Content;

/// <summary>Makes fresh scene objects from a checked scene; the checked tree is kept and reused on every load.</summary>
internal sealed class SceneBuilder(SceneModel model)
{
    public Scene Build(string name)
    {
        var all = model.All;
        var objects = new SceneObject[all.Count];
        var components = new Component[all.Count][];
        for (int i = 0; i < all.Count; i++)
        {
            var authored = all[i];
            var o = new SceneObject(authored.Name, authored.Tag ?? "Untagged") { IsStatic = authored.Static ?? false, BuildSlot = i };
            o.ReserveComponents(authored.Components.Count + authored.Scripts.Count);
            var t = o.Transform;
            if (authored.Children.Count > 0) t.ReserveChildren(authored.Children.Count);
            if (authored.Position is { } p) t.LocalPosition = p;
            if (authored.Rotation is { } r) t.LocalRotation = Transform.FromEuler(r);
            if (authored.Scale is { } s) t.LocalScale = s;
            // Depth-first numbering puts a parent before its children, so its slot is already
            // filled: a root at 0 exists when its child at 1 is made.
            if (authored.Parent is { } parent) objects[parent.Index].AddChild(o);
            if (authored.Active == false) o.SetActiveWhileAuthoring(false);
            objects[i] = o;
        }
        // Components are made for the whole scene before any member is set, because a member of
        // object 0 may refer to a component on object 5.
        for (int i = 0; i < all.Count; i++)
        {
            var authored = all[i];
            var made = new Component[authored.Components.Count + authored.Scripts.Count];
            int k = 0;
            foreach (var part in authored.Components) made[k++] = Make(objects[i], part);
            foreach (var part in authored.Scripts) made[k++] = Make(objects[i], part);
            components[i] = made;
        }
        // Walks the parts in the same order as the pass above, components and then scripts, since
        // k alone pairs a part with its instance.
        for (int i = 0; i < all.Count; i++)
        {
            var authored = all[i];
            int k = 0;
            foreach (var part in authored.Components) Bind(components[i][k++], part, objects);
            foreach (var part in authored.Scripts) Bind(components[i][k++], part, objects);
        }
        var scene = new Scene(name) { Template = model };
        foreach (var root in model.Roots) scene.Add(objects[root.Index]);
        return scene;
    }

    private Component Make(SceneObject owner, AuthoredPart part)
    {
        var c = model.Types.Make(part.Type!);
        owner.AddComponent(c);
        return c;
    }

    /// <summary>
    /// Applies the values already converted and matched to a slot; only references still need
    /// translating into this build's objects.
    /// </summary>
    private static void Bind(Component c, AuthoredPart part, SceneObject[] objects)
    {
        foreach (var m in part.Bound)
        {
            switch (m.Value)
            {
                case ConstValue v: m.Slot.Apply(c, v.Value); break;
                case RefValue r: m.Slot.Apply(c, Pick(r, objects)); break;
                case RefList list:
                {
                    // An array has a fixed length and is filled by index, while a list starts
                    // empty and grows. An item without a target stays as null, so later items keep
                    // their positions.
                    var items = list.MemberType.IsArray
                        ? Array.CreateInstance(list.ElementType, list.Items.Count)
                        : (System.Collections.IList)Activator.CreateInstance(list.MemberType)!;
                    for (int i = 0; i < list.Items.Count; i++)
                    {
                        var value = Pick(list.Items[i], objects);
                        if (items is Array a) a.SetValue(value, i); else items.Add(value);
                    }
                    m.Slot.Apply(c, items);
                    break;
                }
                case ActionList actions:
                {
                    var made = new List<ButtonAction>(actions.Actions.Count);
                    // Actions that come back as null are left out, so the list can be shorter than
                    // the written one.
                    foreach (var a in actions.Actions)
                        if (Action(a, objects) is { } action) made.Add(action);
                    m.Slot.Apply(c, made);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Activate, deactivate and call need a resolved target, and call also needs its method;
    /// otherwise the result is null. Load works from the scene name alone.
    /// </summary>
    private static ButtonAction? Action(AuthoredAction a, SceneObject[] objects)
    {
        var target = a.Target?.Target is { } t ? objects[t.Index] : null;
        return a.Kind switch
        {
            ActionKind.Load => new LoadSceneAction(a.SceneName!),
            ActionKind.Activate when target is not null => new SetActiveAction(target, true),
            ActionKind.Deactivate when target is not null => new SetActiveAction(target, false),
            ActionKind.Call when target is not null && a.Method is not null => new CallAction((Script)Find(target, a.ScriptType!)!, a.Method, a.Argument),
            _ => null,
        };
    }

    /// <summary>
    /// Wanted decides what is handed over: the object itself, its transform, or its first component
    /// that fits the type.
    /// </summary>
    private static object? Pick(RefValue r, SceneObject[] objects)
    {
        if (r.Target is null) return null;
        var o = objects[r.Target.Index];
        if (r.Wanted == typeof(SceneObject)) return o;
        if (r.Wanted == typeof(Transform)) return o.Transform;
        return Find(o, r.Wanted);
    }

    /// <summary>
    /// Accepts subclasses too, and the first match in component order wins when several fit.
    /// </summary>
    private static Component? Find(SceneObject o, Type type)
    {
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++) if (type.IsInstanceOfType(cs[i])) return cs[i];
        return null;
    }
}
