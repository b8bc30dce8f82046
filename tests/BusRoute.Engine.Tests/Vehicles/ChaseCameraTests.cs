using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;
using BusRoute.Engine.Visuals;

namespace BusRoute.Engine.Tests.Vehicles;

public class ChaseCameraTests
{
    private static (BusRig, ChaseCamera) Rig(Action<Scene>? build = null)
    {
        ChaseCamera? cam = null;
        SceneObject? bus = null;
        var rig = new BusRig(s =>
        {
            bus = s.Roots[0];
            cam = new ChaseCamera { Target = bus };
            s.Add(TestWorld.Obj("RccCam", new Camera(), cam));
            build?.Invoke(s);
        });
        return (rig, cam!);
    }

    private static float Looking(ChaseCamera cam, Vector3 at)
        => Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(at - cam.Transform.Position));

    [Fact]
    public void The_chase_camera_sits_behind_and_above_the_bus_and_swings_round_smoothly()
    {
        var (rig, cam) = Rig();
        var p = cam.Transform.Position;
        Assert.Equal(-cam.Distance, p.Z - rig.Position.Z, 0.01f);
        Assert.Equal(cam.Height, p.Y, 0.01f);
        Assert.True(Looking(cam, rig.Position) > 0.98f);

        rig.Hold(3, Key.W);
        rig.Hold(2, Key.W, Key.D);
        // a moment after the turn the camera lags, then settles behind the new heading
        var behind = rig.Position - rig.Bus.Transform.Forward * cam.Distance;
        float lag = Vector2.Distance(new(cam.Transform.Position.X, cam.Transform.Position.Z), new(behind.X, behind.Z));
        Assert.True(lag > 0.5f, $"lag {lag}");
        rig.Input.SetKey(Key.Space, true);
        rig.Run(4);
        behind = rig.Position - rig.Bus.Transform.Forward * cam.Distance;
        Assert.True(Vector2.Distance(new(cam.Transform.Position.X, cam.Transform.Position.Z), new(behind.X, behind.Z)) < 0.3f);
        Assert.True(Looking(cam, rig.Position) > 0.95f);
    }

    [Fact]
    public void C_cycles_chase_cockpit_chase()
    {
        var (rig, cam) = Rig();
        rig.Hold(0.1f, Key.C);
        Assert.Equal(CameraView.Cockpit, cam.View);
        var eye = Vector3.Transform(cam.CockpitOffset, rig.Bus.Transform.LocalToWorld);
        Assert.Equal(eye, cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, rig.Bus.Transform.Forward) > 0.99f);
        rig.Hold(0.1f, Key.C);
        Assert.Equal(CameraView.Chase, cam.View);
        Assert.True(cam.Transform.Position.Z < rig.Position.Z - 10f);
    }

    /// <summary>Behind the bus (facing +Z at the origin) the camera wants to sit 15 m back and 6 m up.</summary>
    [Theory]
    [InlineData(12f, true)]   // a tall building 8 m behind: the camera comes in in front of it
    [InlineData(1f, false)]   // a low wall: the line from the bus to the camera passes over it
    public void A_building_behind_the_bus_pulls_the_camera_in_front_of_it_and_it_eases_back_out_when_gone(float height, bool blocks)
    {
        SceneObject? building = null;
        var (rig, cam) = Rig(s => building = BusRig.Wall(s, "Building", new(0, 0, -8), new(20f, height, 2f)));
        rig.Run(0.5f);
        float z = cam.Transform.Position.Z;
        if (!blocks)
        {
            Assert.Equal(-cam.Distance, z, 0.01f);
            return;
        }
        // the building's near face is at z = -7
        Assert.InRange(z, -7f + 0.3f, -2f);
        Assert.True(Looking(cam, rig.Position) > 0.9f);

        // held in front of the building the camera allocates nothing; measured after a second more, so that
        // whatever the runtime first sets up for code no earlier test has run is not counted
        rig.Run(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        rig.Host.Destroy(building!);
        rig.Run(0.1f);
        float early = cam.Transform.Position.Z;
        // no snap: a tenth of a second later it has only started back out
        Assert.InRange(early, -10f, z - 0.05f);
        rig.Run(5);
        Assert.Equal(-cam.Distance, cam.Transform.Position.Z, 0.1f);
    }

    [Fact]
    public void Swinging_round_a_corner_the_camera_never_ends_up_inside_the_building_on_it()
    {
        // the bus has just turned left at a corner whose block stands behind it on the right: the
        // camera swings from behind the old heading to behind the new one, round the block's corner
        SceneObject? block = null;
        var (rig, cam) = Rig(s => block = BusRig.Wall(s, "Block", new(12, 0, -12), new(18f, 20f, 18f)));
        var box = block!.GetComponent<Physics.BoxCollider>()!.WorldBox();
        rig.Bus.Transform.LocalEulerAngles = new(0, -90, 0);
        bool pulled = false;
        for (int i = 0; i < 60 * 4; i++)
        {
            rig.World.Step();
            var p = cam.Transform.Position;
            var d = new System.Numerics.Vector2(p.X, p.Z) - box.Center;
            Assert.False(MathF.Abs(d.X) < box.Half.X && MathF.Abs(d.Y) < box.Half.Y, $"camera inside the block at {p}");
            pulled |= cam.Boom < 0.9f;
        }
        Assert.True(pulled, "the block never stood in the way");
        Assert.Equal(new Vector3(15, 6, 0), cam.Transform.Position, new Vec3Near(0.2f));
    }

    [Fact]
    public void A_tree_crown_right_over_the_back_of_the_bus_lifts_the_camera_over_the_roof_rather_than_into_the_bus()
    {
        // the bus's rear is at z = -6 and its roof 3 m up; the crown hangs over the rear, 3.5 to 5.5 m up
        var (rig, cam) = Rig(s => Piece(s, "Crown", new(0, 4.5f, -6f), new(6f, 2f, 3f)));
        var box = rig.Bus.GetComponent<Physics.BoxCollider>()!.WorldBox();
        rig.Run(0.5f);
        var p = cam.Transform.Position;
        Assert.True(cam.Boom < 0.5f, $"the camera was not pulled in ({cam.Boom})");
        Assert.True(p.Z > -6f, $"the camera at {p} is not over the bus");
        Assert.True(p.Y > box.MaxY + 0.5f, $"the camera at {p} is in the bus, whose roof is at {box.MaxY}");
        Assert.True(Looking(cam, rig.Position + rig.Bus.Transform.Forward * cam.LookAhead) > 0.9f);
    }

    [Fact]
    public void A_tree_crown_reaching_over_the_back_half_of_the_bus_keeps_the_camera_out_of_it_as_it_rises_over_the_roof()
    {
        // the bus stands on the verge by a tree: the crown reaches from 1.5 m behind its middle to past its
        // rear, 3.5 to 6.5 m up, just over the height the camera rises to over the 3 m roof
        SceneObject? crown = null;
        var (rig, cam) = Rig(s => crown = Piece(s, "Crown", new(0, 5f, -4f), new(6f, 3f, 5f)));
        rig.Run(0.5f);
        var p = cam.Transform.Position;
        var box = rig.Bus.GetComponent<Physics.BoxCollider>()!.WorldBox();
        Assert.True(Outside(cam, crown!) > 0.3f, $"the camera at {p} is inside the crown");
        Assert.True(p.Y > box.MaxY + 0.5f, $"the camera at {p} is in the bus, whose roof is at {box.MaxY}");
        Assert.True(Looking(cam, rig.Position + rig.Bus.Transform.Forward * cam.LookAhead) > 0.9f);
    }

    [Theory]
    [InlineData("low over the roof: the camera comes in over the roof toward the front", 4.2f, false)]
    [InlineData("high over the roof: the camera stays over the back, under it", 5.7f, true)]
    public void A_tree_crown_over_the_middle_of_the_bus_with_its_trunk_right_behind_keeps_the_camera_out_of_it(string what, float height, bool under)
    {
        // the trunk stands 1.5 m behind the bus and pulls the camera right in; its crown hangs over the bus's middle
        SceneObject? crown = null;
        var (rig, cam) = Rig(s =>
        {
            Piece(s, "Trunk", new(0, 2f, -7.5f), new(0.5f, 4f, 0.5f));
            crown = Piece(s, "Crown", new(0, height, -1f), new(4f, 2.6f, 6f));
        });
        var box = rig.Bus.GetComponent<Physics.BoxCollider>()!.WorldBox();
        var seen = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            rig.World.Step();
            seen.Add(cam.Transform.Position);
        }
        var p = cam.Transform.Position;
        Assert.True(cam.Boom < 0.5f, $"{what}: the trunk did not pull the camera in ({cam.Boom})");
        Assert.True(Outside(cam, crown!) > 0.3f, $"{what}: the camera at {p} is inside the crown");
        Assert.True(p.Y > box.MaxY + 0.3f, $"{what}: the camera at {p} is in the bus, whose roof is at {box.MaxY}");
        Assert.True(Looking(cam, rig.Position + rig.Bus.Transform.Forward * cam.LookAhead) > 0.8f, $"{what}: the camera does not look ahead");
        Assert.True(under ? p.Z < 0 : p.Z > 2, $"{what}: the camera is at {p}");
        // the bus stands: the camera stands too
        Assert.True(Vector3.Distance(seen[10], seen[^1]) < 0.05f, $"{what}: the camera moved from {seen[10]} to {seen[^1]}");

        // the bus drives out from under the tree: the camera moves with it without a jump and is never in the crown
        rig.Input.SetKey(Key.W, true);
        var last = cam.Transform.Position;
        for (int i = 0; i < 60 * 4; i++)
        {
            rig.World.Step();
            var now = cam.Transform.Position;
            Assert.True(Outside(cam, crown!) > 0.2f, $"{what}: the camera at {now} went into the crown");
            Assert.True(Vector3.Distance(now, last) < 1.5f, $"{what}: the camera jumped from {last} to {now}");
            last = now;
        }
    }

    /// <summary>A drawn piece with no collider: only the camera keeps out of it.</summary>
    private static SceneObject Piece(Scene s, string name, Vector3 at, Vector3 size)
    {
        var o = s.Add(TestWorld.Obj(name, new MeshRenderer { Size = size }));
        o.Transform.LocalPosition = at;
        return o;
    }

    private static float Outside(ChaseCamera cam, SceneObject piece)
    {
        var p = cam.Transform.Position;
        var m = piece.GetComponent<MeshRenderer>()!;
        var c = piece.Transform.Position;
        var d = Vector3.Abs(p - c) - m.Size / 2;
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }

    [Theory]
    [InlineData("a sign board at the camera's height over the lane", 0.5f, 5.8f, 30f, 2.4f, 0.9f, 0.12f)]
    [InlineData("a lamp head at the camera's height over the lane", 0.4f, 6.1f, 20f, 0.45f, 0.3f, 0.45f)]
    [InlineData("a depot gate's bar across the road the bus drives under", 0f, 5f, 25f, 8.6f, 0.8f, 0.3f)]
    public void The_camera_keeps_out_of_drawn_pieces_that_have_no_collider(string what, float x, float y, float z, float w, float h, float d)
    {
        SceneObject? piece = null;
        var (rig, cam) = Rig(s => piece = Piece(s, "Piece", new(x, y, z), new(w, h, d)));
        rig.Input.SetKey(Key.W, true);
        float nearest = float.MaxValue;
        for (int i = 0; i < 60 * 10; i++)
        {
            rig.World.Step();
            float outside = Outside(cam, piece!);
            nearest = MathF.Min(nearest, outside);
            Assert.True(outside > cam.Clearance - 0.05f, $"{what}: the camera came within {outside} m of it");
        }
        Assert.True(nearest < 3f, $"{what}: the camera never came near it");
    }

    private static float Degrees(float radians)
    {
        float d = radians * 180f / MathF.PI;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }

    [Theory]
    [InlineData(12f, 1f)]
    [InlineData(15f, 1f)]
    [InlineData(30f, -0.6f)]
    [InlineData(45f, 0.3f)]
    public void On_a_steady_turn_the_camera_stays_within_ten_degrees_of_the_buses_heading_and_looks_into_the_turn(float kmh, float stick)
    {
        var (rig, cam) = Rig();
        rig.Car.RollingResistance = 0;
        rig.Input.PadConnected = true;
        rig.Input.PadSteer = stick;
        float worst = 0;
        for (int i = 0; i < 60 * 6; i++)
        {
            // a steady speed, whatever the turn takes out of it
            var heading = rig.Bus.Transform.Forward;
            rig.Body.Velocity = new Vector2(heading.X, heading.Z) * (kmh / 3.6f);
            rig.World.Step();
            if (i < 60 * 2) continue;
            float turnSign = -MathF.Sign(rig.Body.YawRate);
            // how far the view trails the bus's heading, in degrees (negative: it looks into the turn)
            float trail = Degrees(cam.Transform.Yaw - rig.Bus.Transform.Yaw) * turnSign;
            worst = MathF.Max(worst, trail);
            Assert.True(trail < 10f, $"the view trails the bus by {trail} degrees at {kmh} km/h");
            Assert.True(trail > -cam.MaxTurnLook - 1f, $"the view leads the bus by {-trail} degrees");
        }
        Assert.True(MathF.Abs(rig.Body.YawRate) > 0.05f, "the bus was turning");
        // and the point looked at lies on the inside of the turn, ahead of the bus
        var f = cam.Transform.Forward;
        var b = rig.Bus.Transform.Forward;
        float side = (f.X * b.Z - f.Z * b.X) * MathF.Sign(rig.Body.YawRate);
        Assert.True(side > 0, $"looking {side} off the turn");
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
