/*
 * Tests the steering wheel, touch buttons and pedals drawn on screen by working them with a
 * simulated mouse. CentreOf turns a control's path into a canvas point, Press and Release set the
 * mouse state and step the world once, and the tests then read the car's speed and steer angle or
 * which controls are active. A change of scheme or of the frozen state is followed by a world step
 * before visibility is checked.
 */
using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Tests.Vehicles;

public class OnScreenControlsTests
{
    /// <summary>
    /// Looks the control up afresh on each call, so it still works after a scene load has replaced
    /// the objects. Hidden controls are found as well, which the ActiveInHierarchy checks rely on,
    /// and a wrong path fails the test by name.
    /// </summary>
    private static SceneObject Control(BusRig rig, string path) => rig.World.Active.Find("/DrivingControls/" + path)
        ?? throw new Xunit.Sdk.XunitException("no control " + path);

    private static Vector2 CentreOf(BusRig rig, string path)
    {
        // The rectangle is resolved against the current canvas and X, Y is its corner, so X 40
        // with width 200 gives a centre at 140.
        var r = Control(rig, path).Require<RectTransform>().Resolve(rig.Input.Canvas);
        return new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
    }

    private static void Press(BusRig rig, Vector2 at)
    {
        // The pointer must be in place before the step, since that step decides which control
        // receives the press.
        rig.Input.Mouse = at;
        rig.Input.MouseDown = true;
        rig.Input.MousePressed = true;
        rig.World.Step();
    }

    private static void Release(BusRig rig)
    {
        rig.Input.MouseDown = false;
        rig.Input.MouseReleased = true;
        rig.World.Step();
    }

    [Fact]
    public void Switching_schemes_swaps_the_on_screen_controls_and_the_keyboard_keeps_steering()
    {
        var rig = new BusRig();
        Assert.True(Control(rig, "SteeringWheel").ActiveInHierarchy);
        Assert.False(Control(rig, "TouchButtons").ActiveInHierarchy);

        VehicleController.SetScheme(rig.Host, ControlScheme.TouchButtons);
        rig.World.Step();
        Assert.Equal(ControlScheme.TouchButtons, rig.Car.Scheme);
        Assert.False(Control(rig, "SteeringWheel").ActiveInHierarchy);
        Assert.True(Control(rig, "TouchButtons").ActiveInHierarchy);
        Assert.True(Control(rig, "Pedals").ActiveInHierarchy);
        rig.Hold(0.5f, Key.D);
        Assert.True(rig.Car.SteerAngle > 10f);
        // Gives the wheels time to return to centre, so the later A press does not start from a
        // right-hand angle.
        rig.Run(1);

        VehicleController.SetScheme(rig.Host, ControlScheme.SteeringWheel);
        rig.World.Step();
        Assert.True(Control(rig, "SteeringWheel").ActiveInHierarchy);
        Assert.False(Control(rig, "TouchButtons").ActiveInHierarchy);
        rig.Hold(0.5f, Key.A);
        Assert.True(rig.Car.SteerAngle < -10f);
    }

    [Fact]
    public void The_players_choice_of_scheme_holds_for_the_next_level_of_the_same_run()
    {
        var rig = new BusRig();
        VehicleController.SetScheme(rig.Host, ControlScheme.TouchButtons);
        var first = rig.Car;
        rig.Host.Scenes.LoadScene("Town");
        rig.World.Step(2);
        // The load creates a new car, so the scheme has to outlive the first one; SetScheme is
        // given the host, not the car.
        Assert.NotSame(first, rig.Car);
        Assert.Equal(ControlScheme.TouchButtons, rig.Car.Scheme);
        Assert.True(Control(rig, "TouchButtons").ActiveInHierarchy);
    }

    [Fact]
    public void Dragging_the_wheel_clockwise_steers_right_and_the_wheel_springs_back_when_let_go()
    {
        var rig = new BusRig();
        var centre = CentreOf(rig, "SteeringWheel/Wheel");
        // Canvas Y grows downwards, so -100 is a point above the centre, at the top of the wheel.
        Press(rig, centre + new Vector2(0, -100));
        // round the top of the wheel to its right side, a quarter turn clockwise on screen
        for (int i = 1; i <= 9; i++)
        {
            float a = MathF.PI / 2 * i / 9;
            // Ten degrees per step: i = 3 gives the offset (50, -86.6) and i = 9 gives (100, 0).
            rig.Input.Mouse = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 100;
            // With the button still down but no new press, these steps continue the drag instead
            // of starting another.
            rig.Input.MousePressed = false;
            rig.World.Step();
        }
        rig.Run(0.5f);
        // The wheel turns by the angle dragged, not to the pointer's own direction, and holds it
        // while the mouse is down.
        Assert.Equal(90f, Control(rig, "SteeringWheel/Wheel/Spoke").Require<Image>().Rotation, 0.5f);
        Assert.True(rig.Car.SteerAngle > 20f, $"wheel angle {rig.Car.SteerAngle}");
        Release(rig);
        rig.Run(0.5f);
        Assert.Equal(0f, Control(rig, "SteeringWheel/Wheel/Spoke").Require<Image>().Rotation);
        Assert.Equal(0f, rig.Car.SteerAngle);
    }

    [Fact]
    public void The_touch_buttons_and_pedals_drive_the_bus_with_the_mouse()
    {
        var rig = new BusRig();
        rig.Car.Scheme = ControlScheme.TouchButtons;
        Press(rig, CentreOf(rig, "Pedals/Accelerator"));
        rig.Run(4);
        Release(rig);
        Assert.True(rig.Car.SpeedKmh > 15f);

        // a button turns the wheel as a key does: gradually, to the lock a key has at this speed
        Press(rig, CentreOf(rig, "TouchButtons/Right"));
        rig.Run(0.2f);
        float early = rig.Car.SteerAngle;
        rig.Run(1.0f);
        // The upper limit rules out a button that snaps straight to the lock; the lower one shows
        // the wheel has begun to move.
        Assert.InRange(early, 0.1f, 3f);
        Assert.True(rig.Car.SteerAngle > 10f, $"wheel at {rig.Car.SteerAngle}");
        Release(rig);

        Press(rig, CentreOf(rig, "Pedals/Brake"));
        rig.Run(3);
        Release(rig);
        Assert.True(rig.Car.Speed < 0.1f);
    }

    [Fact]
    public void The_controls_stay_clear_of_the_top_of_the_screen_and_hide_while_the_bus_is_frozen()
    {
        var rig = new BusRig();
        foreach (var path in new[] { "SteeringWheel/Wheel", "Pedals/Accelerator", "Pedals/Brake" })
        {
            var r = Control(rig, path).Require<RectTransform>().Resolve(rig.Input.Canvas);
            // On a 1280 by 720 canvas this means wholly on screen with the top edge below the
            // middle, at Y 360.
            Assert.True(r.Y > 720 / 2 && r.Y + r.H <= 720 && r.X >= 0 && r.X + r.W <= 1280, $"{path} at {r}");
        }
        Assert.True(rig.Car.Controls!.ActiveInHierarchy);
        rig.Body.Kinematic = true;
        rig.World.Step();
        Assert.False(rig.Car.Controls.ActiveInHierarchy);
        rig.Body.Kinematic = false;
        rig.World.Step();
        Assert.True(rig.Car.Controls.ActiveInHierarchy);
    }

    [Fact]
    public void A_panel_drawn_over_the_pedals_keeps_the_click()
    {
        var rig = new BusRig(s =>
        {
            // Stretched over the whole canvas on layer 20, the panel covers the accelerator, whose
            // centre is still computed as if nothing lay on top.
            var panel = TestWorld.Obj("Pause", new RectTransform { Stretch = true, Size = Vector2.Zero, Layer = 20 }, new Image());
            s.Add(panel);
        });
        Press(rig, CentreOf(rig, "Pedals/Accelerator"));
        rig.Run(2);
        // Exactly zero after two seconds with the mouse down, so the press must not leak through
        // to the pedal even for one step.
        Assert.Equal(0f, rig.Car.Speed);
    }
}
