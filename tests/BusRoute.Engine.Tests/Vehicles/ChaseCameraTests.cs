using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;
using BusRoute.Engine.Visuals;

namespace BusRoute.Engine.Tests.Vehicles;

public class ChaseCameraTests
{
    private static (BusRig, ChaseCamera) Rig()
    {
        ChaseCamera? cam = null;
        SceneObject? bus = null;
        var rig = new BusRig(s =>
        {
            bus = s.Roots[0];
            cam = new ChaseCamera { Target = bus };
            s.Add(TestWorld.Obj("RccCam", new Camera(), cam));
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
}
