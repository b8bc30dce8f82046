/*
 * Checks the life of scenes and their objects: the order of activation, start and update handlers,
 * delayed loads and destruction, transforms under a parent, and loading with garbage collection
 * held off. Most tests build scenes in a TestWorld, boot one and step frames, reading the order of
 * events from a log shared by the Recorder scripts. Load and destroy requests are queued by the
 * host and carried out at the end of the frame, so tests look both before and after that point.
 */
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Scene_start_runs_enable_then_start_in_authored_order_before_the_first_update()
    {
        var log = new List<string>();
        var w = new TestWorld("A").Scene("A", s =>
        {
            s.Add(TestWorld.Obj("One", new Recorder { Log = log, Id = "1" }));
            var hidden = s.Add(TestWorld.Obj("Hidden", new Recorder { Log = log, Id = "h" }));
            hidden.SetActiveWhileAuthoring(false);
            s.Add(TestWorld.Obj("Two", new Recorder { Log = log, Id = "2" }));
        });
        w.Host.Boot("A");
        w.Step();
        Assert.Equal(["1:enable", "2:enable", "1:start", "2:start", "1:update", "2:update"], log);
        log.Clear();
        w.Active.Find("/Hidden")!.SetActive(true);
        w.Step();
        // The late start comes ahead of "1:update" because starts run as a pass of their own
        // before the updates. Within the updates the object takes its authored place, between One
        // and Two.
        Assert.Equal(["h:enable", "h:start", "1:update", "h:update", "2:update"], log);
    }

    [Fact]
    public void Activation_handlers_follow_the_hierarchy_and_run_when_the_scene_is_replaced()
    {
        var log = new List<string>();
        var w = new TestWorld("A", "B").Scene("A", s =>
        {
            var parent = s.Add(new SceneObject("Panel"));
            parent.AddChild(TestWorld.Obj("Child", new Recorder { Log = log, Id = "c" }));
            var off = parent.AddChild(TestWorld.Obj("Off", new Recorder { Log = log, Id = "off" }));
            off.SetActiveWhileAuthoring(false);
        }).Scene("B", _ => { });
        w.Host.Boot("A");
        w.Step();
        var panel = w.Active.Find("/Panel")!;
        panel.SetActive(false);
        Assert.False(w.Active.Find("/Panel/Child")!.ActiveInHierarchy);
        panel.SetActive(true);
        // The enable and disable handlers have already run inside the two SetActive calls, so
        // clearing here leaves the disable caused by the scene change as the one expected entry.
        // "off" was never enabled and therefore gets no disable.
        log.Clear();
        w.Host.Scenes.LoadScene("B");
        w.Step();
        Assert.Equal(["c:disable"], log.Where(l => !l.EndsWith(":update")));
        Assert.Equal("B", w.Host.Scenes.Active!.Name);
        Assert.Equal(1, w.Host.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Loads_take_effect_at_the_end_of_the_frame_and_the_last_request_wins()
    {
        var w = new TestWorld("A", "B", "C").Scene("A", _ => { }).Scene("B", _ => { }).Scene("C", _ => { });
        w.Host.Boot("A");
        w.Host.Scenes.LoadScene("C");
        // A number picks a scene by its place in the list given to TestWorld, so 1 is "B". It
        // replaces the pending request for "C", and the active scene stays "A" until the step.
        w.Host.Scenes.LoadScene(1);
        Assert.Equal("A", w.Active.Name);
        w.Step();
        Assert.Equal("B", w.Active.Name);
        // Three scenes have the indexes 0 to 2. A bad index throws in the call itself and does not
        // wait for the end of the frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Host.Scenes.LoadScene(3));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_objects_and_single_components()
    {
        var log = new List<string>();
        var volume = new Physics.TriggerVolume();
        var w = new TestWorld("A").Scene("A", s =>
        {
            s.Add(TestWorld.Obj("Gone", new Recorder { Log = log, Id = "g" }));
            s.Add(TestWorld.Obj("Zone", volume));
        });
        w.Host.Boot("A");
        w.Step();
        var gone = w.Active.Find("/Gone")!;
        w.Host.Destroy(gone);
        w.Host.Destroy(volume);
        Assert.NotNull(w.Active.Find("/Gone"));
        // Ending the frame is enough to carry out the destruction; no further update is needed.
        // Destroying the single component leaves its object "/Zone" in the scene.
        w.Host.EndFrame();
        Assert.Null(w.Active.Find("/Gone"));
        Assert.True(gone.Destroyed);
        Assert.Null(w.Active.Find("/Zone")!.GetComponent<Physics.TriggerVolume>());
        Assert.Contains("g:disable", log);
    }

    [Fact]
    public void Persistent_objects_outlive_scene_loads()
    {
        var w = new TestWorld("A", "B").Scene("A", _ => { }).Scene("B", _ => { });
        w.Host.Boot("A");
        var keep = new SceneObject("Ads");
        // The object was never added to a scene, so this call is what ties it to the host. It has
        // to stay active through the change, not merely undestroyed.
        w.Host.Scenes.KeepAcrossLoads(keep);
        w.Host.Scenes.LoadScene("B");
        w.Step();
        Assert.False(keep.Destroyed);
        Assert.True(keep.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(10, -45, 5)]
    [InlineData(-30, 180, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // Rotations are compared, not angles, because different angle triples can describe the
        // same turn. Abs is needed since q and -q are the same rotation; 0.9999 allows a
        // difference of about 1.6 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void World_position_and_rotation_follow_the_parent()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalEulerAngles = new(0, 90, 0);
        var child = parent.AddChild(new SceneObject("C"));
        child.Transform.LocalPosition = new(0, 0, 2);
        var p = child.Transform.Position;
        // A yaw of 90 degrees turns the child's local +Z into world +X, so its offset of 2 lands
        // at 10 + 2 = 12 on X and adds nothing on Z.
        Assert.Equal(12, p.X, 3);
        Assert.Equal(0, p.Z, 3);
        child.Transform.Position = new(0, 0, 0);
        Assert.Equal(0, child.Transform.Position.X, 3);
        // Setting the world position must leave the rotation alone: the child still has its
        // parent's yaw of 90 degrees, which is pi / 2.
        Assert.Equal(MathF.PI / 2, child.Transform.Yaw, 3);
    }
}

public class QuietLoadTests
{
    [Fact]
    public void Loads_kept_clear_of_collections_load_a_big_scene_again_and_one_bigger_than_asked_for_and_hand_the_collector_back()
    {
        // The scene's builder captures this variable, not its value, so assigning it in the loop
        // below changes how many houses the next load makes.
        int objects = 20_000;
        var w = new TestWorld("Big").Scene("Big", s =>
        {
            var root = s.Add(new SceneObject("Town"));
            for (int i = 0; i < objects; i++) root.AddChild(new SceneObject("House"));
        });
        w.Host.Scenes.LoadsWithoutCollecting = true;

        // the first load is measured; the second asks for room for as much again; the third makes three times as much
        foreach (int size in new[] { 20_000, 20_000, 60_000 })
        {
            objects = size;
            Assert.True(w.Host.Scenes.LoadNow("Big"));
            // The runtime reports NoGCRegion for as long as collection is held off. Each load must
            // have left that mode by the time it returns, including the one that outgrows its
            // room, or the game would play on inside it.
            Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
            Assert.Equal(size, w.Active.Roots[0].Transform.ChildCount);
        }
    }
}
