using System.Numerics;
using BusRoute.Engine.Input;

namespace BusRoute.Engine.Tests.Vehicles;

public class WallSlideTests
{
    private const float WallZ = 40f;

    /// <summary>Degrees between the bus's heading and the wall's face (0 = driving along it).</summary>
    private static float OffFace(BusRig rig)
    {
        var f = rig.Bus.Transform.Forward;
        return MathF.Asin(Math.Clamp(MathF.Abs(f.Z) / new Vector2(f.X, f.Z).Length(), 0f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>How far the bus's furthest corner reaches past the wall's near face.</summary>
    private static float PastFace(BusRig rig)
    {
        var t = rig.Bus.Transform;
        float worst = float.MinValue;
        foreach (var (x, z) in new[] { (1.25f, 6f), (-1.25f, 6f), (1.25f, -6f), (-1.25f, -6f) })
            worst = MathF.Max(worst, Vector3.Transform(new Vector3(x, 0, z), t.LocalToWorld).Z - (WallZ - 0.15f));
        return worst;
    }

    /// <summary>Full throttle at a long wall across the road, the bus turned some degrees off its normal.</summary>
    [Theory]
    [InlineData(25f, 0.02f)]
    [InlineData(50f, 0.02f)]
    [InlineData(-70f, 0.02f)]
    [InlineData(40f, 0.1f)]
    public void A_bus_hitting_a_wall_at_an_angle_turns_along_it_and_drives_on(float yaw, float frame)
    {
        var rig = new BusRig(s => BusRig.Wall(s, "Wall", new(0, 0, WallZ), new(400f, 3f, 0.3f)), yawDegrees: yaw);
        rig.Input.SetKey(Key.W, true);
        float lastOff = 90f, worst = float.MinValue;
        for (float time = 0; time < 14f; time += frame)
        {
            rig.Host.Frame(frame);
            worst = MathF.Max(worst, PastFace(rig));
            float off = OffFace(rig);
            // once touching, the heading only ever swings toward the face: no rocking back and forth
            if (rig.Body.Blocked) Assert.True(off <= lastOff + 0.2f, $"heading swung back from {lastOff} to {off} degrees at {time} s");
            lastOff = MathF.Min(lastOff, off);
        }
        Assert.True(worst < 0.05f, $"a corner reached {worst} m into the wall");
        Assert.True(OffFace(rig) < 3f, $"still {OffFace(rig)} degrees into the wall");
        // it drove on along the wall, on the side it was heading to
        Assert.True(MathF.Sign(yaw) * rig.Position.X > 60f, $"bus at {rig.Position}");
        Assert.True(rig.Car.SpeedKmh > 20f, $"speed {rig.Car.SpeedKmh}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void A_head_on_hit_only_stops_the_bus(float yaw)
    {
        var rig = new BusRig(s => BusRig.Wall(s, "Wall", new(0, 0, WallZ), new(400f, 3f, 0.3f)), yawDegrees: yaw);
        rig.Hold(10, Key.W);
        Assert.True(rig.Body.Blocked || rig.Car.SpeedKmh < 1f);
        Assert.Equal(yaw, rig.Bus.Transform.Yaw * 180f / MathF.PI, 0.01f);
        Assert.True(MathF.Abs(rig.Position.X) < 3f, $"bus at {rig.Position}");
    }

    [Fact]
    public void Reversing_into_a_wall_at_an_angle_turns_the_tail_along_it()
    {
        // the wall behind the bus, which backs into it 40 degrees off square
        var rig = new BusRig(s => BusRig.Wall(s, "Wall", new(0, 0, -WallZ + 30f), new(400f, 3f, 0.3f)), yawDegrees: 40f);
        rig.Hold(25, Key.S);
        var f = rig.Bus.Transform.Forward;
        float off = MathF.Asin(MathF.Abs(f.Z) / new Vector2(f.X, f.Z).Length()) * 180f / MathF.PI;
        Assert.True(off < 3f, $"still {off} degrees into the wall");
        Assert.True(rig.Position.Z > -10f + 1.2f, $"bus at {rig.Position}");
    }
}
