/*
 * Checks which camera Camera.Current picks as objects are switched on and off, added and
 * destroyed. Each test builds a small scene through TestWorld, changes the state of camera owners
 * or their parents, and asks again after each change, so the steps depend on the ones before them.
 */
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Visuals;

namespace BusRoute.Engine.Tests;

public class CameraTests
{
    [Fact]
    public void The_view_is_the_latest_camera_switched_on_that_is_still_live()
    {
        Camera chase = new(), overview = new(), intro = new();
        SceneObject rig = null!;
        var w = new TestWorld("Game").Scene("Game", s =>
        {
            s.Add(TestWorld.Obj("Chase", chase));
            rig = s.Add(new SceneObject("Rig"));
            rig.AddChild(TestWorld.Obj("Overview", overview));
            // Starts switched off, so although it is added last it is passed over until SetActive
            // turns it on.
            s.Add(TestWorld.Obj("Intro", intro)).SetActiveWhileAuthoring(false);
        });
        w.Host.Boot("Game");
        Assert.Same(overview, Camera.Current(w.Active));

        w.Active.Find("/Intro")!.SetActive(true);
        Assert.Same(intro, Camera.Current(w.Active));

        w.Host.Destroy(intro.Owner);
        w.Step();
        Assert.Same(overview, Camera.Current(w.Active));

        // Only the parent is switched off; its child's camera must drop out with it, which leaves
        // the first one.
        rig.SetActive(false);
        Assert.Same(chase, Camera.Current(w.Active));
        Assert.Null(Camera.Current(null));
    }

    [Fact]
    public void A_camera_added_while_the_scene_runs_is_the_view_until_it_is_switched_off_and_asking_allocates_nothing()
    {
        Camera chase = new(), added = new();
        var w = new TestWorld("Game").Scene("Game", s => s.Add(TestWorld.Obj("Chase", chase)));
        w.Host.Boot("Game");
        var scene = w.Active;
        var holder = scene.Add(new SceneObject("Holder"));
        holder.AddChild(TestWorld.Obj("Added", added));
        Assert.Same(added, Camera.Current(scene));

        // The counter belongs to this thread, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Camera.Current(scene);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        added.Owner.SetActive(false);
        Assert.Same(chase, Camera.Current(scene));
        added.Owner.SetActive(true);
        Assert.Same(added, Camera.Current(scene));
    }
}
