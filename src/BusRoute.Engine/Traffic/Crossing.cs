using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Traffic;

/// <summary>A zebra crossing over a street. Pedestrians count themselves on and off it; cars and the
/// autopilot stop before it while anyone is on it.</summary>
/// <remarks>The object stands in the middle of the road facing along it: its local X runs across the road
/// from kerb to kerb, its local Z along the road.</remarks>
public sealed class Crossing : Component
{
    /// <summary>The painted area: X across the road (kerb to kerb), Z along the road (the stripes' length).</summary>
    [NotNegative]
    public Vector3 Size { get; set; } = new(7, 0, 4);

    /// <summary>How many pedestrians are on the crossing now; the pedestrians keep the count.</summary>
    public int Walkers { get; set; }

    /// <summary>True while anyone is on the crossing.</summary>
    public bool Occupied => Walkers > 0;

    /// <summary>True while no car and no bus is on the crossing or close to it: a pedestrian may step out.
    /// The traffic keeps it up to date every step; with no traffic only the player's vehicle counts.</summary>
    public bool ApproachClear { get; internal set; } = true;

    /// <summary>The centre of the crossing on the ground plane (x, z).</summary>
    public Vector2 Centre
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Z);
        }
    }

    /// <summary>The direction along the road (either way), on the ground plane.</summary>
    public Vector2 Along
    {
        get
        {
            float yaw = Transform.Yaw;
            return new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        }
    }

    /// <summary>Where a pedestrian steps off the kerb: <paramref name="side"/> +1 the road's right, -1 its left,
    /// <paramref name="beyond"/> metres out past the kerb line (on the pavement when positive).</summary>
    public Vector3 Kerb(int side, float beyond = 0.8f)
    {
        var along = Along;
        var right = new Vector2(-along.Y, along.X);
        var c = Centre + right * (Math.Sign(side) * (Size.X / 2 + beyond));
        return new Vector3(c.X, Transform.Position.Y, c.Y);
    }

    /// <summary>Whether a point of the ground plane lies on the crossing, with a margin in metres.</summary>
    public bool Covers(Vector2 p, float margin = 0)
    {
        var rel = p - Centre;
        var along = Along;
        var right = new Vector2(-along.Y, along.X);
        return MathF.Abs(Vector2.Dot(rel, right)) <= Size.X / 2 + margin && MathF.Abs(Vector2.Dot(rel, along)) <= Size.Z / 2 + margin;
    }

    internal protected override void HandleEnabled() => Owner.Host?.Traffic.Add(this);

    internal protected override void HandleDisabled() => Owner.Host?.Traffic.Remove(this);

    internal protected override void HandleDestroyed() => Owner.Host?.Traffic.Remove(this);
}
