/*
 * Drives a simulated bus into walls, a parked vehicle and a trigger zone, and checks where it ends
 * up and which events fire. Each test builds its own BusRig, whose callback adds the obstacles to
 * the scene, then holds keys while Host.Frame, Hold or RunUntil advances time. The rig's position
 * is the middle of the bus and the nose is 6 m ahead, so expected stopping points lie that far
 * short of an obstacle's face.
 */
using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Physics;

namespace BusRoute.Engine.Tests.Vehicles;

public class CollisionTests
{
    /// <summary>Full throttle toward a thin wall 120 m ahead, in frames of 0.1 s (five physics steps each).</summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    [InlineData(35f, false)]
    public void A_bus_at_top_speed_in_long_frames_never_passes_through_a_thin_wall(float wallYaw, bool boxOnChild)
    {
        // At 50 km/h the bus covers about 0.28 m in a 0.02 s physics step, more than the wall's
        // 0.2 m thickness, so testing end positions alone could step over it.
        var rig = new BusRig(s => BusRig.Wall(s, "Wall", new(0, 0, 120), new(1200f, 3f, 0.2f), wallYaw), boxOnChild: boxOnChild);
        rig.Input.SetKey(Key.W, true);
        float fastest = 0;
        for (int i = 0; i < 400; i++)
        {
            rig.Host.Frame(0.1f);
            fastest = MathF.Max(fastest, rig.Car.SpeedKmh);
            // the bus's nose never reaches past the wall's near face
            var nose = rig.Position + rig.Bus.Transform.Forward * 6f;
            // Signed distance of the nose along the wall's normal, negative on the side the bus
            // comes from. At yaw 0 it is nose.Z - 120, so a nose at Z 6 gives -114.
            float side = Vector2.Dot(new Vector2(nose.X, nose.Z - 120), new Vector2(MathF.Sin(wallYaw * MathF.PI / 180), MathF.Cos(wallYaw * MathF.PI / 180)));
            Assert.True(side < 0.05f, $"nose {side} m into the wall at {rig.Position}");
        }
        Assert.True(fastest > 45, $"top speed {fastest}");
        // square on, the bus stays pressed against the wall; at an angle it has turned and slides along it
        var f = rig.Bus.Transform.Forward;
        // Heading projected on the wall's normal: 1 is head-on, 0 is parallel, and 0.05 leaves
        // about 3 degrees.
        float across = MathF.Abs(f.X * MathF.Sin(wallYaw * MathF.PI / 180) + f.Z * MathF.Cos(wallYaw * MathF.PI / 180));
        Assert.True(wallYaw == 0 ? rig.Body.Blocked : across < 0.05f, $"heading {across} across the wall");
    }

    [Fact]
    public void A_glancing_hit_slides_the_bus_along_the_wall()
    {
        // a wall along the road on the bus's left (+X), the bus steering into it
        var rig = new BusRig(s => BusRig.Wall(s, "Wall", new(3f, 0, 50), new(0.3f, 3f, 120f)));
        rig.Hold(4, Key.W);
        rig.Input.SetKey(Key.W, true);
        rig.Input.SetKey(Key.A, true);
        float took = rig.RunUntil(() => rig.Body.Blocked, 5);
        Assert.True(took < 5, "the bus reaches the wall");
        rig.Input.SetKey(Key.A, false);
        // Taken after contact, so the 10 m below counts only movement along the wall.
        float z = rig.Position.Z;
        rig.Hold(2, Key.W);
        Assert.True(rig.Position.X < 3f - 1.2f, $"bus at {rig.Position}");
        Assert.True(rig.Position.Z > z + 10f, $"slid {rig.Position.Z - z} m along the wall");
    }

    [Fact]
    public void Another_vehicles_box_stops_the_bus()
    {
        var parked = new PhysicsBody();
        var rig = new BusRig(s =>
        {
            var other = s.Add(TestWorld.Obj("ParkedBus", parked, new BoxCollider { Size = new(2.5f, 3f, 12f), Center = new(0, 1.5f, 0) }));
            other.Transform.LocalPosition = new(0, 0, 40);
        });
        parked.Kinematic = true;
        rig.Input.SetKey(Key.W, true);
        for (int i = 0; i < 100; i++) rig.Host.Frame(0.1f);
        // The parked box spans Z 34 to 46, so the noses meet with this bus at 28; the upper bound
        // tolerates 0.05 m of overlap.
        Assert.InRange(rig.Position.Z, 27.5f, 28.05f);
        Assert.Equal(new Vector3(0, 0, 40), parked.Transform.Position);
    }

    [Fact]
    public void A_bus_whose_box_sits_on_a_child_gets_each_zone_event_once_and_not_from_its_own_sensor()
    {
        var log = new List<string>();
        var rig = new BusRig(s =>
        {
            var zone = s.Add(TestWorld.Obj("Stop", new TriggerVolume { Size = new(6, 4, 4) }));
            zone.IsStatic = true;
            zone.Transform.LocalPosition = new(0, 0, 30);
        }, boxOnChild: true);
        rig.Bus.AddComponent(new Recorder { Log = log, Id = "bus" });
        // This 14 m volume surrounds the bus that carries it, so a sensor that reported its own
        // bus would add an enter line to the log.
        rig.Bus.AddChild(TestWorld.Obj("Sensor", new TriggerVolume { Size = new(3, 3, 14) }));
        rig.Hold(8, Key.W);
        Assert.Equal(["bus:enter:Stop", "bus:exit:Stop"], log.Where(l => l.Contains("enter") || l.Contains("exit")));
    }
}
