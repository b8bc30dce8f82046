/*
 * Drives a bus-sized body through small scenes and checks drag, trigger crossings, wall contact
 * and the trace lines for triggers. World builds the scene with the bus at the origin, boots it
 * and runs one frame; tests then set the body's velocity and step further frames. Velocity has two
 * components, the second along Z, and the bus box reaches 5 m ahead of and behind its middle,
 * which is where the expected distances come from.
 */
using System.Numerics;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// The extra objects are added after the bus while the scene is being built. On return one
    /// frame has run, so the log already holds the bus's enable, start and first update lines,
    /// which callers have to filter out.
    /// </summary>
    private static (TestWorld, PhysicsBody, List<string>) World(Action<Scene>? more = null)
    {
        var log = new List<string>();
        var body = new PhysicsBody();
        var w = new TestWorld("A").Scene("A", s =>
        {
            var bus = s.Add(TestWorld.Obj("Bus", body, new BoxCollider { Size = new(2.5f, 3, 10), Center = new(0, 1.5f, 0) }, new Recorder { Log = log, Id = "bus" }));
            more?.Invoke(s);
        });
        w.Host.Boot("A");
        w.Step();
        return (w, body, log);
    }

    /// <summary>
    /// Gives a zone 4 m deep, reaching 2 m either side of its position along Z. It gets a Recorder
    /// only when a log is passed; without one the zone still triggers, and the bus's own log shows
    /// it.
    /// </summary>
    private static SceneObject Zone(Scene s, string name, Vector3 at, List<string>? log = null)
    {
        var z = TestWorld.Obj(name, new TriggerVolume { Size = new(6, 4, 4), Center = new(0, 1, 0) });
        if (log is not null) z.AddComponent(new Recorder { Log = log, Id = name });
        z.IsStatic = true;
        z.Transform.LocalPosition = at;
        return s.Add(z);
    }

    [Theory]
    [InlineData(10f, 0.5f, 1.2f)]
    [InlineData(100f, 0f, 0.05f)]
    public void Drag_brakes_a_moving_body(float drag, float minMetres, float maxMetres)
    {
        // Undamped, 12 m/s for 120 frames would cover 24 m. With drag 10 an exponential slowdown
        // covers at most 12 / 10 = 1.2 m, the upper bound. With drag 100 and a fixed step of 0.02
        // s the product is 2, so taking that share off the speed would throw the body backwards;
        // it has to stop instead.
        var (w, body, _) = World();
        body.Velocity = new(0, 12);
        body.Drag = drag;
        var start = body.Transform.Position;
        w.Step(120);
        float travelled = Vector3.Distance(start, body.Transform.Position);
        Assert.InRange(travelled, minMetres, maxMetres);
        Assert.True(body.Speed < 0.01f);
    }

    [Fact]
    public void Low_drag_leaves_the_body_rolling_and_kinematic_bodies_stand_still()
    {
        var (w, body, _) = World();
        body.Velocity = new(0, 10);
        body.Drag = 0.01f;
        w.Step(60);
        Assert.True(body.Speed > 9.8f);
        body.Kinematic = true;
        var at = body.Transform.Position;
        // The velocity is set again after the switch to kinematic, so the body stands still
        // despite having a speed and not for want of one.
        body.Velocity = new(0, 10);
        w.Step(60);
        Assert.Equal(at, body.Transform.Position);
    }

    [Fact]
    public void Trigger_enter_and_exit_are_sent_once_per_crossing_to_both_objects()
    {
        var zoneLog = new List<string>();
        var (w, body, log) = World(s => Zone(s, "Stop", new(0, 0, 20), zoneLog));
        body.Velocity = new(0, 10);
        w.Step(240);
        // The first two lines left after dropping updates are the recorder's enable and start,
        // hence Skip(2). The zone spans Z 18 to 22, so the bus enters when its middle reaches 13
        // and leaves at 27.
        Assert.Equal(["bus:enter:Stop", "bus:exit:Stop"], log.Where(l => !l.Contains("update")).Skip(2));
        Assert.Equal(["Stop:enter:Bus", "Stop:exit:Bus"], zoneLog.Where(l => l.Contains(':') && (l.Contains("enter:") || l.Contains("exit:"))));
    }

    [Fact]
    public void A_deactivated_volume_sends_nothing_more()
    {
        SceneObject? zone = null;
        var (w, body, log) = World(s => zone = Zone(s, "Stop", new(0, 0, 8)));
        body.Velocity = new(0, 4);
        w.Step(30);
        Assert.Contains("bus:enter:Stop", log);
        zone!.SetActive(false);
        // At a steady 4 m/s the 230 frames take the bus to about Z 15.3, past the 15 where its
        // rear clears the zone's far side at 10. An exit would be due by then if the volume still
        // counted.
        w.Step(200);
        Assert.DoesNotContain("bus:exit:Stop", log);
    }

    [Fact]
    public void A_body_is_pushed_out_of_a_wall_and_never_passes_through_it()
    {
        var (w, body, _) = World(s =>
        {
            var wall = s.Add(TestWorld.Obj("Wall", new BoxCollider { Size = new(20, 4, 0.3f) }));
            wall.IsStatic = true;
            wall.Transform.LocalPosition = new(0, 1, 15);
        });
        body.Drag = 0;
        for (int i = 0; i < 60; i++)
        {
            // The speed is renewed before each frame so the bus keeps pressing even if contact
            // takes speed away. At 30 m/s a fixed step of 0.02 s moves it 0.6 m, twice the wall's
            // thickness, so a check of end positions alone could miss the wall.
            body.Velocity = new(0, 30);
            w.Host.Frame(0.1f);
        }
        // The wall's near face is at 15 - 0.15 = 14.85, which puts the middle of a touching bus at
        // 9.85. The limit of 10.1 leaves 0.25 m for overlap.
        Assert.True(body.Transform.Position.Z < 15 - 4.9f, $"bus at {body.Transform.Position.Z}");
    }

    [Fact]
    public void A_body_collides_with_the_boxes_it_carries_now_as_children_come_go_and_switch()
    {
        SceneObject? nose = null;
        var (w, body, _) = World(s =>
        {
            var wall = s.Add(TestWorld.Obj("Wall", new BoxCollider { Size = new(20, 4, 0.3f) }));
            wall.IsStatic = true;
            wall.Transform.LocalPosition = new(0, 1, 15);
        });
        var bus = body.Owner;
        // drives at the wall from the start and tells where the bus's middle stopped
        float Stop()
        {
            // The bus still stands at the wall from the case before, where a newly added nose
            // would reach into it. Going back to the origin first gives each run the same 90
            // frames, enough for 12 m at 8 m/s.
            w.Host.Physics.Teleport(body, Vector3.Zero, Quaternion.Identity);
            body.Drag = 0;
            for (int i = 0; i < 90; i++)
            {
                body.Velocity = new(0, 8);
                w.Step();
            }
            return body.Transform.Position.Z;
        }
        static SceneObject Nose() => TestWorld.Obj("Nose", new BoxCollider { Size = new(1, 2, 1), Center = new(0, 1, 0) });
        // Front is how far the foremost counted box reaches ahead of the bus's middle: a nose 1 m
        // deep at 6 gives 6.5. The cases build on one another through the shared nose variable, so
        // their order matters. Destroy needs the EndFrame call to take effect before the run.
        var changes = new (string What, Action Change, float Front)[]
        {
            ("its own box", () => { }, 5),
            ("a nose added", () => { nose = bus.AddChild(Nose()); nose.Transform.LocalPosition = new(0, 0, 6); }, 6.5f),
            ("the nose switched off", () => nose!.SetActive(false), 5),
            ("the nose switched on", () => nose!.SetActive(true), 6.5f),
            ("the nose's box destroyed", () => { w.Host.Destroy(nose!.GetComponent<BoxCollider>()!); w.Host.EndFrame(); }, 5),
            ("a new nose", () => { nose = bus.AddChild(Nose()); nose.Transform.LocalPosition = new(0, 0, 7); }, 7.5f),
            ("the nose given a body of its own", () => nose!.AddComponent(new PhysicsBody()).Kinematic = true, 5),
            ("the nose moved off the bus", () => { nose!.Transform.SetParent(null); nose.Transform.LocalPosition = new(30, 0, 0); }, 5),
        };
        foreach (var (what, change, front) in changes)
        {
            change();
            float z = Stop();
            // Expected middle is wall face minus front: 14.85 - 5 = 9.85 for the bare bus, 14.85 -
            // 6.5 = 8.35 with the first nose.
            Assert.True(MathF.Abs(15 - 0.15f - front - z) < 0.1f, $"with {what} the bus stopped at {z:0.00}, not {15 - 0.15f - front:0.00}");
        }
    }
}

public class TriggerTraceTests
{
    [Fact]
    public void Entering_and_leaving_a_zone_writes_trigger_lines_naming_the_body_the_zone_and_its_tag()
    {
        var body = new PhysicsBody();
        var w = new TestWorld("A").Scene("A", s =>
        {
            s.Add(TestWorld.Obj("Bus", body, new BoxCollider { Size = new(2.5f, 3, 10), Center = new(0, 1.5f, 0) }));
            var zone = s.Add(TestWorld.Obj("Zone", new TriggerVolume { Size = new(6, 4, 4) }));
            zone.Tag = "L1";
            zone.IsStatic = true;
            zone.Transform.LocalPosition = new(0, 0, 20);
        });
        w.Host.Boot("A");
        body.Velocity = new(0, 10);
        w.Step(240);
        // One crossing in and one out give two lines in total, although both objects are told of
        // it. The line is written from the body's side, with the zone as "other", and needs no
        // script on either object.
        var lines = w.Host.Trace.Parsed().Where(e => e.GetProperty("ev").GetString() == "trigger").ToList();
        Assert.Equal(["enter", "exit"], lines.Select(e => e.GetProperty("kind").GetString()));
        Assert.All(lines, e =>
        {
            Assert.Equal("/Bus", e.GetProperty("path").GetString());
            Assert.Equal("/Zone", e.GetProperty("other").GetString());
            Assert.Equal("L1", e.GetProperty("tag").GetString());
        });
    }
}
