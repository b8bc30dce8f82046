/*
 * Works the bus's switches and pedals through simulated keys and reads the result twice: from the
 * lights component's state and from the colours, textures and rotations of the bus's scene
 * objects. Lamps are compared with a colour taken while they were dark, so no exact shade is fixed
 * here. Key presses take effect only when the level is stepped, so each test steps before it
 * reads.
 */
using BusRoute.Engine.Input;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;
using System.Numerics;
using BusRoute.Game.Look;
using BusRoute.Game.Tests.Bus;
using BusRoute.Tests;

namespace BusRoute.Game.Tests.Look;

/// <summary>The bus's lamps, indicators, reversing beep, wheels and displays on the shipped levels.</summary>
[Collection("Level registers")]
public class BusLightsTests
{
    private static BusLights Lights(ShippedLevel level) => level.Bus.Require<BusLights>();

    private static Rgba Colour(ShippedLevel level, string path) => level.Find(path).Require<MeshRenderer>().Color;

    /// <summary>
    /// The step belongs to the press: without it the caller would read the state from before the
    /// key was handled.
    /// </summary>
    private static void Tap(ShippedLevel level, Key key)
    {
        level.Host.Input.TapKey(key);
        level.Step();
    }

    [Fact]
    public void The_left_indicator_blinks_and_goes_out_by_itself_once_the_bus_has_turned_the_corner()
    {
        var level = new ShippedLevel(0);
        var lights = Lights(level);
        Tap(level, Key.Z);
        Assert.Equal(-1, lights.Indicator);
        // Only the left side is signalling, so the right lamp supplies the unlit colour for the
        // comparisons.
        var dark = Colour(level, "/Bus/Lights/IndicatorRight");
        Assert.NotEqual(dark, Colour(level, "/Bus/Lights/IndicatorLeft"));
        // At 0.6 of a period the lamp is in its dark part; a further 0.5 brings it to 1.1, which
        // is lit again at the start of the next blink.
        level.Seconds(BusLights.BlinkPeriod * 0.6f);
        Assert.False(lights.BlinkLit);
        Assert.Equal(dark, Colour(level, "/Bus/Lights/IndicatorLeft"));
        level.Seconds(BusLights.BlinkPeriod * 0.5f);
        Assert.True(lights.BlinkLit);

        // the first route runs 190 m straight on, then turns left: the indicator stays on until the corner is behind
        float startYaw = level.Bus.Transform.Yaw;
        level.Car.Autopilot = true;
        // A null result would mean the indicator was still on when the limit of 240 ran out.
        Assert.NotNull(level.Host.StepUntil(() => lights.Indicator == 0, 240));
        float turned = MathF.Abs(level.Bus.Transform.Yaw - startYaw) * 180f / MathF.PI;
        // Both conditions for going out are checked: the bus has turned far enough, and the
        // steering is back near the middle.
        Assert.InRange(turned, BusLights.TurnToCancel, 120f);
        Assert.InRange(MathF.Abs(level.Car.SteerAngle), 0f, BusLights.WheelBack);
    }

    [Fact]
    public void The_hazard_lights_blink_both_sides_together_until_switched_off_and_a_second_press_puts_an_indicator_out()
    {
        var level = new ShippedLevel(1);
        var lights = Lights(level);
        Tap(level, Key.V);
        Assert.True(lights.Hazards);
        Assert.Equal(Colour(level, "/Bus/Lights/IndicatorLeft"), Colour(level, "/Bus/Lights/IndicatorRight"));
        Assert.True(lights.BlinkLit);
        // Five seconds of standing still show that the hazard lights do not cancel themselves.
        level.Seconds(5);
        Assert.True(lights.Hazards);
        Tap(level, Key.V);
        Assert.False(lights.Hazards);
        Assert.False(lights.BlinkLit);

        Tap(level, Key.X);
        Assert.Equal(1, lights.Indicator);
        Tap(level, Key.X);
        Assert.Equal(0, lights.Indicator);
    }

    [Fact]
    public void Backing_up_lights_the_reversing_lamps_and_braking_the_brake_lamps()
    {
        var level = new ShippedLevel(0);
        var lights = Lights(level);
        var reverseOff = Colour(level, "/Bus/Lights/Reverse");
        var tailOff = Colour(level, "/Bus/Lights/Tail");
        level.Host.Input.SetKey(Key.Up, true);
        // The bus needs forward speed first, because the Down key brakes while it rolls forward
        // and backs it up only afterwards.
        level.Seconds(3);
        level.Host.Input.SetKey(Key.Up, false);
        level.Host.Input.SetKey(Key.Down, true);
        // After three steps the bus is still rolling forward, so the same key must light the brake
        // lamps and not the reversing lamps.
        level.Step(3);
        Assert.True(lights.Braking);
        Assert.False(lights.Reversing);
        Assert.NotEqual(tailOff, Colour(level, "/Bus/Lights/Tail"));
        Assert.NotNull(level.Host.StepUntil(() => level.Car.Speed < -0.3f, 20));
        level.Step();
        Assert.True(lights.Reversing);
        Assert.NotEqual(reverseOff, Colour(level, "/Bus/Lights/Reverse"));
        level.Host.Input.SetKey(Key.Down, false);
        // Space brings the bus to rest from backing up, and the reversing lamps must then return
        // to their unlit colour.
        level.Host.Input.SetKey(Key.Space, true);
        Assert.NotNull(level.Host.StepUntil(() => !lights.Reversing, 10));
        Assert.Equal(reverseOff, Colour(level, "/Bus/Lights/Reverse"));
    }

    [Theory]
    [InlineData(0, false)]   // a morning route
    [InlineData(4, true)]    // a route at dusk
    public void The_headlights_are_on_after_dark_and_the_switch_turns_them_the_other_way(int levelIndex, bool dusk)
    {
        var level = new ShippedLevel(levelIndex);
        var lights = Lights(level);
        Assert.Equal(dusk, lights.Headlights);
        // One press turns the lights to the opposite of what the level chose: on in the morning,
        // off at dusk.
        Tap(level, Key.L);
        Assert.Equal(!dusk, lights.Headlights);
    }

    [Fact]
    public void The_displays_show_the_routes_number_and_its_last_stop_and_the_wheels_roll_and_steer()
    {
        var level = new ShippedLevel(4);
        level.Step(2);
        // Level index 4 is shown as route 5, and both ends of the bus carry the same text.
        Assert.Equal("sign:5  Central Station", level.Find("/Bus/Sign/Front").Require<MeshRenderer>().Texture);
        Assert.Equal("sign:5  Central Station", level.Find("/Bus/Sign/Rear").Require<MeshRenderer>().Texture);

        var front = level.Find("/Bus/Wheels/FrontLeft").Transform;
        var rear = level.Find("/Bus/Wheels/RearLeft").Transform;
        level.Host.Input.SetKey(Key.Up, true);
        level.Host.Input.SetKey(Key.Left, true);
        level.Seconds(1.5f);
        Assert.NotEqual(Quaternion.Identity, rear.LocalRotation);
        // Rolling turns a wheel about its own X axis and leaves that axis where it was; only
        // steering swings it toward Z. A Z part above 0.1 means about six degrees or more, while
        // the rear axle must stay at practically 0.
        var steer = Vector3.Transform(Vector3.UnitX, front.LocalRotation);
        Assert.True(MathF.Abs(steer.Z) > 0.1f, "the front wheels steer");
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, rear.LocalRotation).Z) < 1e-3f, "the rear wheels only roll");
    }
}
