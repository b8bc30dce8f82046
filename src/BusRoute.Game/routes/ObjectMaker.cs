/*
 * Builds authored objects in memory, with YAML nodes for their component values. Shape combines
 * Obj and Mesh, Mesh collects its values for Part, and Part passes each one through Node. The
 * nodes made here take their place from the one map given to the constructor, so they all point to
 * the same spot in the file.
 */
using System.Globalization;
using System.Numerics;
using BusRoute.Engine.Content;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Game.Routes;

/// <summary>Makes the objects a route expands into, as if they had been written at the route's place
/// in the file, so the same checks and the same build apply to them.</summary>
internal sealed class ObjectMaker(Map at)
{
    public Map At { get; } = at;

    /// <summary>
    /// Defaults are left unset: a yaw of 0 gives no rotation and a non-static object gets null, not
    /// false. A yaw of 90 becomes the rotation (0, 90, 0).
    /// </summary>
    public AuthoredObject Obj(string name, Vector3 position, float yawDegrees = 0, bool isStatic = true)
        => new()
        {
            Source = At, Name = name, NameNode = At, Position = position,
            Rotation = yawDegrees == 0 ? null : new Vector3(0, yawDegrees, 0),
            Static = isStatic ? true : null,
        };

    /// <summary>An object with one mesh: a box (or other shape) standing on its origin when lifted.</summary>
    public AuthoredObject Shape(string name, Vector3 position, float yawDegrees, string shape, Vector3 size, string color,
        string? texture = null, Vector2? textureScale = null, bool isStatic = true)
    {
        var o = Obj(name, position, yawDegrees, isStatic);
        o.Components.Add(Mesh(shape, size, color, texture, textureScale, Vector3.Zero));
        return o;
    }

    public AuthoredPart Mesh(string shape, Vector3 size, string color, string? texture, Vector2? textureScale, Vector3 offset)
    {
        // Shape, size and color are always written; the others only when given, and the offset
        // only when it isn't zero.
        var values = new List<(string, object?)> { ("shape", shape), ("size", size), ("color", color) };
        if (texture is not null) values.Add(("texture", texture));
        if (textureScale is { } ts) values.Add(("textureScale", ts));
        if (offset != Vector3.Zero) values.Add(("offset", offset));
        return Part("mesh", false, values.ToArray());
    }

    public AuthoredPart Part(string key, bool script, params (string Name, object? Value)[] values)
    {
        var part = new AuthoredPart { Key = key, KeyNode = Scalar.Of(At, key), IsScript = script };
        // Values keep the order they are passed in, each under a name node of its own.
        foreach (var (name, value) in values) part.Values.Add(new(Scalar.Of(At, name), Node(value)));
        return part;
    }

    /// <summary>
    /// Chooses the node by the value's runtime type. A ready-made node passes through unchanged and
    /// keeps its own place. Vectors become sequences, so (1, 2, 3) gives three scalars, and lists
    /// convert item by item through this same method. A type without a case, such as double,
    /// throws, so a new kind of value needs its own case here.
    /// </summary>
    public Node Node(object? value) => value switch
    {
        null => Scalar.Of(At, ""),
        Node n => n,
        string s => new Scalar(At.File, At.Line, At.Column, s, true),
        bool b => Scalar.Of(At, b),
        float f => Scalar.Of(At, f),
        int i => Scalar.Of(At, i.ToString(CultureInfo.InvariantCulture)),
        Vector2 v => Seq.Of(At, Scalar.Of(At, v.X), Scalar.Of(At, v.Y)),
        Vector3 v => Seq.Of(At, Scalar.Of(At, v.X), Scalar.Of(At, v.Y), Scalar.Of(At, v.Z)),
        IEnumerable<Vector3> list => Seq.Of(At, list.Select(p => Node(p)).ToArray()),
        IEnumerable<string> paths => Seq.Of(At, paths.Select(p => Node(p)).ToArray()),
        IEnumerable<int> ints => Seq.Of(At, ints.Select(i => Node(i)).ToArray()),
        IEnumerable<float> floats => Seq.Of(At, floats.Select(f => Node(f)).ToArray()),
        _ => throw new ArgumentException($"no YAML form for {value.GetType().Name}"),
    };
}
