/*
 * Checks when the door camera view follows the bus being held, by sampling just before and just
 * after each release: about 6 s after entering a stop, about 9.8 s after entering a route end.
 */
namespace BusRoute.Game.Tests.Bus;

[Collection("Level registers")]
public class StopCameraTests
{
    [Fact]
    public void The_door_view_shows_while_a_stop_holds_the_bus_and_the_chase_view_returns_on_release()
    {
        var w = new BusLevelWorld(level: 1, author: l =>
        {
            // The view starts inactive, so seeing it on later proves that StopCamera switched it.
            var view = l.Bus.AddChild(new Engine.Scenes.SceneObject("DoorView"));
            view.SetActiveWhileAuthoring(false);
            l.Bus.AddComponent(new BusRoute.Game.Bus.StopCamera { door = l.Door, bus = l.Body, view = view });
        });
        double t0 = w.Enter(w.Zone("L2"));
        w.Step();
        Assert.True(w.On("/Bus/DoorView"));
        w.StepUntil(t0 + 5.9);
        Assert.True(w.On("/Bus/DoorView"));
        w.StepUntil(t0 + 6.1);
        Assert.False(w.On("/Bus/DoorView"));
        // Fourteen seconds let the first boarding run out before the end zone starts its own hold.
        w.StepUntil(t0 + 14);
        double t1 = w.Enter(w.Zone("L2END"));
        w.StepUntil(t1 + 9.7);
        Assert.True(w.On("/Bus/DoorView"));
        w.StepUntil(t1 + 9.9);
        Assert.False(w.On("/Bus/DoorView"));
    }
}
