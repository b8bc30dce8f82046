/*
 * Checks that a PathWalker follows its points at the set speed, turns at corners, stops on the
 * last point and holds still when speed or game time is zero. World builds a one-scene host with
 * the walker's figure under a Stop object, and the tests then step the clock and read the figure's
 * transform. Points are in the Stop's space, so the second test moves and turns the Stop to tell
 * local from world positions.
 */
using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Walkers;

namespace BusRoute.Engine.Tests.Walkers;

public class PathWalkerTests
{
    private static (TestWorld, PathWalker, SceneObject) World(Vector3 parentAt = default, float parentYaw = 0)
    {
        // Speed is left unset here, so a test can first see the figure stand still and then choose
        // its own starting moment.
        var walker = new PathWalker();
        // 4 m out, then 8 m to the side: 12 m in all
        walker.Points.AddRange([new(0, 0, 4), new(8, 0, 4)]);
        var figure = TestWorld.Obj("Passenger", walker);
        var w = new TestWorld("A").Scene("A", s =>
        {
            var stop = s.Add(new SceneObject("Stop"));
            stop.Transform.LocalPosition = parentAt;
            stop.Transform.LocalEulerAngles = new(0, parentYaw, 0);
            stop.AddChild(figure);
        });
        w.Host.Boot("A");
        w.Step();
        return (w, walker, figure);
    }

    [Fact]
    public void A_walker_at_speed_3_reaches_its_last_point_after_4_seconds_and_stays()
    {
        var (w, walker, figure) = World();
        w.Step(30);
        Assert.Equal(Vector3.Zero, figure.Transform.LocalPosition);
        // Times are measured from here, because the boot and the idle steps have already advanced
        // the clock.
        double from = w.Host.Clock.Time;
        walker.Speed = 3;
        w.StepUntil(from + 1.0);
        Assert.Equal(3f, figure.Transform.LocalPosition.Z, 0.06f);
        Assert.Equal(0f, figure.Transform.Yaw, 0.001f);
        // After 2 s the walker has gone 6 m, which is 2 m past the corner at 4 m. Yaw is read in
        // radians, while the Stop's Euler angles are set in degrees.
        w.StepUntil(from + 2.0);
        // past the corner it faces the way it now walks, toward +X
        Assert.Equal(MathF.PI / 2, figure.Transform.Yaw, 0.001f);
        // At 3.98 s it has covered 11.94 of the 12 m, so it may not report arrival yet. The next
        // check allows one frame beyond 4 s.
        w.StepUntil(from + 3.98);
        Assert.False(walker.Arrived);
        w.StepUntil(from + 4.0 + TestWorld.Frame);
        Assert.True(walker.Arrived);
        Assert.Equal(new Vector3(8, 0, 4), figure.Transform.LocalPosition);
        w.Step(60);
        Assert.Equal(new Vector3(8, 0, 4), figure.Transform.LocalPosition);
        Assert.Contains(w.Host.Trace.Lines, l => l.Contains("\"walkspeed\"") && l.Contains("/Stop/Passenger"));
    }

    [Fact]
    public void The_path_is_in_the_parents_space_and_a_paused_game_or_speed_0_holds_the_walker()
    {
        var (w, walker, figure) = World(new Vector3(10, 0, 20), 90);
        walker.Speed = 3;
        // Speed is already 3, so only the stopped clock can be holding the figure at the Stop's
        // position.
        w.Host.Clock.TimeScale = 0;
        w.Step(60);
        Assert.Equal(new Vector3(10, 0, 20), figure.Transform.Position);
        w.Host.Clock.TimeScale = 1;
        w.Step(60);
        walker.Speed = 0;
        var standing = figure.Transform.Position;
        w.Step(30);
        Assert.Equal(standing, figure.Transform.Position);
        walker.Speed = 3;
        // Four seconds are enough for the whole path, and part of it is already walked, so the
        // figure ends on its last point: x 10 + 4 = 14 and z 20 - 8 = 12.
        w.Step(60 * 4);
        // the stop is turned to face +X, so its 4 m forward and 8 m to its +X side land at +X and -Z in the world
        var p = figure.Transform.Position;
        Assert.Equal(14f, p.X, 0.01f);
        Assert.Equal(12f, p.Z, 0.01f);
    }
}
