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
            s.Add(TestWorld.Obj("Intro", intro)).SetActiveWhileAuthoring(false);
        });
        w.Host.Boot("Game");
        Assert.Same(overview, Camera.Current(w.Active));

        w.Active.Find("/Intro")!.SetActive(true);
        Assert.Same(intro, Camera.Current(w.Active));

        w.Host.Destroy(intro.Owner);
        w.Step();
        Assert.Same(overview, Camera.Current(w.Active));

        rig.SetActive(false);
        Assert.Same(chase, Camera.Current(w.Active));
        Assert.Null(Camera.Current(null));
    }
}
