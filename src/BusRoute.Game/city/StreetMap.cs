using BusRoute.Engine.Visuals;

namespace BusRoute.Game.City;

/// <summary>What the ground is at a point of a street.</summary>
public enum StreetSurface
{
    /// <summary>The carriageway: the route's legs, its corner squares and the side streets.</summary>
    Road,
    /// <summary>The kerb stone between the carriageway and a pavement.</summary>
    Kerb,
    /// <summary>A pavement, or a pavement's corner square.</summary>
    Pavement,
    /// <summary>Anything else: grass, a hedge's foot, a wall.</summary>
    Verge,
}

/// <summary>A street's ground plan, published by the route builder on the route's object: the pieces of
/// carriageway, the kerbs and the pavements it made, each a box on the ground. It answers what the ground
/// is at a point and how far the nearest carriageway is, for the feel of the kerbs and for judging a drive.</summary>
public sealed class StreetMap : Component
{
    private Obb2[]? _roads, _kerbs, _pavements;

    /// <summary>The carriageway pieces, each drawn as one box.</summary>
    public List<SceneObject> Roads { get; } = new();

    /// <summary>The kerb stones.</summary>
    public List<SceneObject> Kerbs { get; } = new();

    /// <summary>The pavements and their corner squares.</summary>
    public List<SceneObject> Pavements { get; } = new();

    /// <summary>The map of the street the bus is in: the first map whose level is switched on.</summary>
    public static StreetMap? Active(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<StreetMap>() is { } map) return map;
        return null;
    }

    /// <summary>The carriageway pieces and the pavements as boxes on the ground plane (for drawing a map).</summary>
    public IReadOnlyList<Obb2> RoadBoxes { get { Prepare(); return _roads!; } }
    public IReadOnlyList<Obb2> PavementBoxes { get { Prepare(); return _pavements!; } }

    /// <summary>The ground at a point of the ground plane (x, z): the carriageway wins where pieces overlap.</summary>
    public StreetSurface SurfaceAt(Vector2 p)
    {
        Prepare();
        if (Inside(_roads!, p)) return StreetSurface.Road;
        if (Inside(_kerbs!, p)) return StreetSurface.Kerb;
        if (Inside(_pavements!, p)) return StreetSurface.Pavement;
        return StreetSurface.Verge;
    }

    /// <summary>Distance in metres from a point of the ground plane to the nearest carriageway (0 on it).</summary>
    public float DistanceToRoad(Vector2 p)
    {
        Prepare();
        float best = float.MaxValue;
        foreach (var box in _roads!) best = MathF.Min(best, Distance(box, p));
        return best;
    }

    private void Prepare()
    {
        // the street does not move: its boxes are worked out once, on the first question
        _roads ??= Boxes(Roads);
        _kerbs ??= Boxes(Kerbs);
        _pavements ??= Boxes(Pavements);
    }

    private static Obb2[] Boxes(List<SceneObject> pieces)
    {
        var boxes = new List<Obb2>(pieces.Count);
        foreach (var piece in pieces)
        {
            if (piece.GetComponent<MeshRenderer>() is not { } mesh) continue;
            var t = piece.Transform;
            var centre = Vector3.Transform(mesh.Offset, t.LocalToWorld);
            var half = new Vector2(mesh.Size.X * MathF.Abs(t.LossyScale.X), mesh.Size.Z * MathF.Abs(t.LossyScale.Z)) / 2;
            boxes.Add(new Obb2(new Vector2(centre.X, centre.Z), half, t.Yaw, centre.Y - mesh.Size.Y / 2, centre.Y + mesh.Size.Y / 2));
        }
        return boxes.ToArray();
    }

    private static bool Inside(Obb2[] boxes, Vector2 p)
    {
        foreach (var box in boxes) if (Distance(box, p) == 0) return true;
        return false;
    }

    private static float Distance(in Obb2 box, Vector2 p)
    {
        var rel = p - box.Center;
        float x = MathF.Max(0, MathF.Abs(Vector2.Dot(rel, box.AxisX)) - box.Half.X);
        float z = MathF.Max(0, MathF.Abs(Vector2.Dot(rel, box.AxisZ)) - box.Half.Y);
        return MathF.Sqrt(x * x + z * z);
    }
}
