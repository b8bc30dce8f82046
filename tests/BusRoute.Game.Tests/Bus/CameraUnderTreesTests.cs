/*
 * Stands the bus under up to forty tree crowns, in twelve poses each, and checks that the live
 * chase camera ends up outside the crown's box. Hits are collected rather than asserted at once,
 * so a failure reports how many there were and the first three.
 */
using System.Numerics;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Traffic;
using BusRoute.Engine.Vehicles;
using BusRoute.Engine.Visuals;
using BusRoute.Game.Tests.People;

namespace BusRoute.Game.Tests.Bus;

[Collection(Mission.MissionRegister.Name)]
public class CameraUnderTreesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void The_chase_camera_keeps_out_of_the_crown_of_a_street_tree_the_bus_stands_under(int level)
    {
        var run = TownRun.Level(level, TrafficDensity.Off);
        run.Seconds(0.2);
        var cam = run.Scene.FindAll<ChaseCamera>().First(c => c.IsLive);
        var body = run.Bus.Require<PhysicsBody>();
        var crowns = run.Scene.AllObjects().Where(o => o.Name == "Crown" && o.ActiveInHierarchy).Take(40).ToList();
        // Without this floor, a scene with no crowns would pass with nothing tested.
        Assert.True(crowns.Count >= 20, $"only {crowns.Count} trees");
        var inside = new List<string>();
        foreach (var crown in crowns)
        {
            var m = crown.Require<MeshRenderer>();
            var centre = Vector3.Transform(m.Offset, crown.Transform.LocalToWorld);
            // the bus stands on the verge under the tree, facing each way, its middle or either half under the crown
            foreach (float yaw in new[] { 0f, MathF.PI / 2, MathF.PI, -MathF.PI / 2 })
                foreach (float shift in new[] { 0f, 2f, -2f })
                {
                    var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
                    run.Host.Physics.Teleport(body, new Vector3(centre.X, 0, centre.Z) + forward * shift, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
                    // Gives the camera time to follow the teleported bus before its position is
                    // read.
                    run.Seconds(0.3);
                    // Each component is negative within the box on that axis, so the camera is
                    // inside only if the largest is; the 0.1 also counts a camera just outside a
                    // face.
                    var d = Vector3.Abs(cam.Transform.Position - centre) - m.Size / 2;
                    if (MathF.Max(d.X, MathF.Max(d.Y, d.Z)) < 0.1f) inside.Add($"{crown.Path} facing {yaw:0.0} shifted {shift}: camera at {cam.Transform.Position}");
                }
        }
        Assert.True(inside.Count == 0, $"{inside.Count} times in a crown, first {string.Join("; ", inside.Take(3))}");
    }
}
