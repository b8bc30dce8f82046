/*
 * Checks two scene props, the rotator and the arrow zone, in scenes built in code instead of
 * loaded from content. World boots a one-scene host from a build delegate, and the tests catch the
 * objects they need through captured variables. ArrowWorld adds the zone and a moving cart on top
 * of it, and Pass carries the cart through.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Game.Props;

namespace BusRoute.Game.Tests.Bus;

public class PropTests
{
    /// <summary>
    /// The delegate runs while the scene loads, so variables it assigns are set once World returns.
    /// </summary>
    private static (EngineHost Host, Scene Scene, MemoryLog Log) World(Action<Scene> build)
    {
        var log = new MemoryLog();
        var host = new EngineHost(new EngineOptions { BuildList = ["Props"], Scenes = new CodeSceneFactory().Add("Props", build), Log = log });
        host.Boot("Props");
        return (host, host.Scenes.Active!, log);
    }

    /// <summary>
    /// The angle is speed times frames: 3 x 30 = 90 and -2 x 45 = -90. With several flags X comes
    /// before Y and Y before Z, and with no flag nothing turns.
    /// </summary>
    [Theory]
    [InlineData(3f, true, false, true, 30, "X", 90f)]
    [InlineData(3f, false, true, true, 30, "Y", 90f)]
    [InlineData(-2f, false, false, true, 45, "Z", -90f)]
    [InlineData(0f, true, true, true, 30, "X", 0f)]
    [InlineData(5f, false, false, false, 30, "X", 0f)]
    public void A_rotator_turns_a_fixed_angle_per_frame_about_its_first_flagged_axis_even_when_paused(
        float speed, bool x, bool y, bool z, int frames, string axis, float degrees)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        rotate spinner = null!;
        var (host, _, _) = World(s =>
        {
            var fan = s.Add(new SceneObject("Fan"));
            fan.Transform.LocalRotation = tilt;
            spinner = fan.AddComponent(new rotate { rotateSpeed = speed, rotateX = x, rotateY = y, rotateZ = z });
        });
        // With game time stopped, a turn scaled by elapsed game time would stay at zero.
        host.Clock.TimeScale = 0;
        host.Step(frames);
        var unit = axis switch { "X" => Vector3.UnitX, "Y" => Vector3.UnitY, _ => Vector3.UnitZ };
        // about its own axis: the turn comes after the rotation it already had
        var expected = tilt * Quaternion.CreateFromAxisAngle(unit, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.Transform.LocalRotation)) > 0.9999f,
            $"{spinner.Transform.LocalRotation} is not {expected}");
    }

    [Fact]
    public void A_rotator_turns_by_frames_not_seconds()
    {
        rotate spinner = null!;
        // rotateSpeed is left at the component's default, so the expected 60 degrees depend on
        // that default too.
        var (host, _, _) = World(s => spinner = s.Add(new SceneObject("Sign")).AddComponent(new rotate { rotateY = true }));
        for (int i = 0; i < 30; i++) host.Frame(1f / 30f);
        Assert.Equal(60f, spinner.Transform.LocalEulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// With sameGroup both references point at one object, which then starts shown. With noCurrent
    /// only the zone's reference is empty; ArrowsA still exists and is returned.
    /// </summary>
    private static (EngineHost, SceneObject Walker, SceneObject Current, SceneObject Next, MemoryLog) ArrowWorld(bool sameGroup = false, bool noCurrent = false)
    {
        SceneObject walker = null!, current = null!, next = null!;
        var (host, _, log) = World(s =>
        {
            current = s.Add(new SceneObject("ArrowsA"));
            next = sameGroup ? current : s.Add(new SceneObject("ArrowsB"));
            if (!sameGroup) next.SetActiveWhileAuthoring(false);
            var zone = s.Add(new SceneObject("ArrowZone") { IsStatic = true });
            zone.AddComponent(new TriggerVolume { Size = new Vector3(6, 4, 2) });
            zone.AddComponent(new ArrowsOnOff { currentarrows = noCurrent ? null : current, nextarrows = next });
            // anything that moves through the zone, not only the bus
            walker = s.Add(new SceneObject("Cart"));
            // The zone reaches 1 m either side of the origin along Z, so the cart starts well
            // outside it.
            walker.Transform.Position = new Vector3(0, 0, -10);
            walker.AddComponent(new PhysicsBody());
            walker.AddComponent(new BoxCollider());
        });
        return (host, walker, current, next, log);
    }

    /// <summary>
    /// Sets the cart down inside the zone and then beyond it, with a few steps each time for
    /// physics to notice the entry and the exit. Calling it again jumps back in from z = 10, which
    /// counts as a new entry.
    /// </summary>
    private static void Pass(EngineHost host, SceneObject walker)
    {
        walker.Transform.Position = Vector3.Zero;
        host.Step(3);
        walker.Transform.Position = new Vector3(0, 0, 10);
        host.Step(3);
    }

    [Fact]
    public void Passing_an_arrow_zone_switches_the_groups_every_time_and_leaving_it_does_nothing()
    {
        var (host, walker, current, next, _) = ArrowWorld();
        Pass(host, walker);
        Assert.False(current.ActiveSelf);
        Assert.True(next.ActiveSelf);
        // Puts the groups back to their first state, so the second pass has to switch them itself.
        current.SetActive(true);
        next.SetActive(false);
        Pass(host, walker);
        Assert.False(current.ActiveSelf);
        Assert.True(next.ActiveSelf);
    }

    [Fact]
    public void One_group_as_both_current_and_next_ends_shown()
    {
        var (host, walker, current, _, _) = ArrowWorld(sameGroup: true);
        Pass(host, walker);
        // Ending shown means the current group is switched off first and the next one on
        // afterwards; the other order would leave the group hidden.
        Assert.True(current.ActiveSelf);
    }

    [Fact]
    public void Without_the_current_group_the_next_stays_off_and_the_log_says_why()
    {
        var (host, walker, _, next, log) = ArrowWorld(noCurrent: true);
        Pass(host, walker);
        // The empty reference stops the switch before the next group's turn, so nothing is half
        // done.
        Assert.False(next.ActiveSelf);
        Assert.Contains(log.Errors, e => e.Contains("currentarrows is empty"));
    }
}
