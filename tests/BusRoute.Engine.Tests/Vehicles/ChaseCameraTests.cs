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

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
