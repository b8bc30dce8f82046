namespace BusRoute.Game.Judge;

/// <summary>A stop's bay, as the route builder painted it: its number and name, which side its kerb
/// is, and where the stop mark for the door lies. Measures how the bus stands in it.</summary>
/// <remarks>In the stop's own space +Z runs along the road and the kerb of a right-hand stop lies
/// toward -X; <see cref="side"/> is 1 for a right-hand stop and -1 for a left-hand one.</remarks>
public sealed class StopBay : Script
{
    /// <summary>The stop's number along the route, from 1.</summary>
    public int number = 1;

    /// <summary>The stop's name on the next-stop board.</summary>
    public string stopName = "";

    /// <summary>1: the kerb is on the right of the road; -1: on the left.</summary>
    public int side = 1;

    /// <summary>The kerb's distance from the road's centre line, in metres.</summary>
    public float kerb = 3.5f;

    /// <summary>The stop mark: where along the road (from the stop) the door should come to rest.</summary>
    public float mark = -2.8f;

    /// <summary>The gap between the bus's side and the kerb that the stop mark is painted for, in metres.</summary>
    public const float IdealGap = 0.2f;

    /// <summary>Whether the bus has come to this stop: its zones have gone.</summary>
    public bool Reached
    {
        get
        {
            var children = Owner.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var o = children[i].Owner;
                if (o.Name.StartsWith("Zone", StringComparison.Ordinal) && o.ActiveSelf) return false;
            }
            return true;
        }
    }

    /// <summary>Whether a collider is one of this stop's zones.</summary>
    public bool IsZone(Collider c) => c.Owner.Transform.Parent == Owner.Transform && c.Owner.Name.StartsWith("Zone", StringComparison.Ordinal);

    /// <summary>Along the road, world ground plane.</summary>
    public Vector2 Along => Flat(Vector3.TransformNormal(Vector3.UnitZ, Owner.Transform.LocalToWorld));

    /// <summary>Toward the kerb, world ground plane.</summary>
    public Vector2 ToKerb => Flat(Vector3.TransformNormal(-Vector3.UnitX * side, Owner.Transform.LocalToWorld));

    /// <summary>The stop mark where the door should be, world ground plane.</summary>
    public Vector2 MarkPoint => Flat(Owner.Transform.Position) + Along * mark + ToKerb * (kerb - IdealGap);

    /// <summary>How the bus stands in the bay now: the door's distance to the stop mark (and how much of it
    /// lies ahead, along the road), the gap from its kerb side to the kerb (below 0 over it), its angle to
    /// the kerb in degrees.</summary>
    public Docking Measure(Transform bus, Vector3 door, Vector2 halfSize)
    {
        var along = Along;
        var toKerb = ToKerb;
        var origin = Flat(Owner.Transform.Position);
        var m = bus.LocalToWorld;
        float outmost = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = Flat(Vector3.Transform(new Vector3(i % 2 == 0 ? halfSize.X : -halfSize.X, 0, i < 2 ? halfSize.Y : -halfSize.Y), m));
            outmost = MathF.Max(outmost, Vector2.Dot(corner - origin, toKerb));
        }
        var d = MarkPoint - Flat(door);
        float yaw = bus.Yaw;
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(forward, along), -1f, 1f)) * 180f / MathF.PI;
        return new Docking(d.Length(), Vector2.Dot(d, along), kerb - outmost, angle);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>How a bus stands at a stop: door to stop mark (m), how much of that is still ahead (m, below 0
/// past the mark), the gap from its side to the kerb (m, below 0 over the kerb), its angle to the kerb (degrees).</summary>
public readonly record struct Docking(float DoorToMark, float MarkAhead, float KerbGap, float Angle);
