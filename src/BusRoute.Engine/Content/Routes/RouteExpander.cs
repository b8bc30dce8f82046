/*
 * Walks the object tree depth first, carrying each object's world matrix down, and handles
 * children before their parent's own route. A route section is taken off its object, read into a
 * plan, checked against the built length and then built in place. Positions past the end are only
 * reported; building still goes on.
 */
using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Content.Routes;

/// <summary>Finds the objects with a <c>route:</c> section and expands each into its street.</summary>
internal sealed class RouteExpander(Problems problems, ValueConverter values, bool passengerPrefab)
{
    /// <summary>Expands every route in the tree; returns true when at least one was expanded.</summary>
    public bool Expand(List<AuthoredObject> roots)
    {
        bool any = false;
        foreach (var r in roots) any |= Visit(r, Matrix4x4.Identity);
        return any;
    }

    private bool Visit(AuthoredObject o, Matrix4x4 parent)
    {
        // Row-vector order: scale, rotation, then translation, with the parent last. At scale 2
        // and position x 10, local x 1 lands at 12.
        var local = Matrix4x4.CreateScale(o.Scale ?? Vector3.One)
            * Matrix4x4.CreateFromQuaternion(Transform.FromEuler(o.Rotation ?? Vector3.Zero))
            * Matrix4x4.CreateTranslation(o.Position ?? Vector3.Zero);
        var world = local * parent;
        bool any = false;
        // Walks a snapshot, so changes to the list during a visit cannot break the loop.
        foreach (var c in o.Children.ToArray()) any |= Visit(c, world);
        if (o.Route is not { } map) return any;
        o.Route = null;
        // An unreadable route still counts as true, because its section has already been removed.
        if (new RouteReader(problems, values).Read(map) is not { } plan) return true;
        var builder = new RouteBuilder(plan, passengerPrefab);
        float length = builder.Length;
        foreach (var s in plan.Stops) Within(s.At, s.Source, "stop", length);
        foreach (var s in plan.Streets) Within(s.At, s.Source, s.FailKind is null ? "junction" : "fail zone", length);
        foreach (var a in plan.Arrows) Within(a.From, a.Source, "arrow group", length);
        if (plan.EndAt is { } end) Within(end, map.Get("end")!, "end", length);
        builder.Build(o, world);
        return true;
    }

    private void Within(float at, Yaml.Node node, string what, float length)
    {
        if (at > length) problems.Add(node, $"this {what} stands at {at} m but the route is only {length:0.#} m long; give an 'at' up to {length:0.#}");
    }
}
