/*
 * Checks how the bus answers its controls: top speed, reverse, steering, drag, freezing, parking
 * brake, autopilot and horn. Each test builds a fresh BusRig, feeds it keys or pad values,
 * advances time, and reads the result from the car, the body and the transform. Some set
 * Body.Velocity directly to start at a chosen speed instead of accelerating. Signs matter
 * throughout: forward is +Z, the player's right is -X with negative yaw, and a steer to the right
 * is a positive SteerAngle.
 */
using System.Numerics;
using BusRoute.Engine.Input;

namespace BusRoute.Engine.Tests.Vehicles;

public class DrivingTests
{
    [Fact]
    public void Full_throttle_tops_out_near_fifty_kmh_and_reverse_is_walking_pace()
    {
        var rig = new BusRig();
        rig.Hold(25, Key.W);
        Assert.InRange(rig.Car.SpeedKmh, 45f, 50.5f);
        Assert.True(rig.Position.Z > 100, $"bus at {rig.Position}");
        rig.Hold(20, Key.S);
        // Speed is signed while SpeedKmh is a magnitude, which is why the reverse pace below is
        // checked as a positive range.
        Assert.True(rig.Car.Speed < 0, "holding the brake at a standstill reverses");
        Assert.InRange(rig.Car.SpeedKmh, 4f, 6f);
    }

    [Theory]
    [InlineData(Key.D, -1)]
    [InlineData(Key.Right, -1)]
    [InlineData(Key.A, 1)]
    [InlineData(Key.Left, 1)]
    public void Steering_right_turns_the_bus_to_the_players_right_which_is_minus_x(Key key, int sideOfX)
    {
        var rig = new BusRig();
        rig.Hold(2, Key.W);
        rig.Hold(3, Key.W, key);
        Assert.Equal(sideOfX, Math.Sign(rig.Position.X));
        Assert.Equal(sideOfX, Math.Sign(rig.Bus.Transform.Yaw));
        // The wheel angle has the opposite sign to yaw and X: D gives a positive SteerAngle but a
        // negative yaw.
        Assert.Equal(-sideOfX, Math.Sign(rig.Car.SteerAngle));
    }

    [Fact]
    public void The_gamepad_drives_and_steers_like_the_keyboard()
    {
        var rig = new BusRig();
        rig.Input.PadConnected = true;
        rig.Input.PadThrottle = 1;
        rig.Input.PadSteer = 1;
        rig.Run(4);
        Assert.True(rig.Car.SpeedKmh > 15);
        Assert.True(rig.Position.X < -1, "stick right turns right");
        rig.Input.PadThrottle = 0;
        rig.Input.PadSteer = 0;
        rig.Input.PadBrake = 1;
        rig.Run(4);
        // The bound is one-sided, so a bus that has stopped and begun to reverse on the held brake
        // passes too.
        Assert.True(rig.Car.Speed <= 0.01f);
    }

    [Theory]
    [InlineData(10f, 0.3f, 3.0f, 1.2f)]
    [InlineData(100f, 0f, 0.35f, 0.05f)]
    public void Zone_drag_stops_a_bus_at_city_speed(float drag, float minMetres, float maxMetres, float withinSeconds)
    {
        var rig = new BusRig();
        rig.Hold(8, Key.W);
        Assert.True(rig.Car.SpeedKmh > 35);
        var from = rig.Position;
        rig.Body.Drag = drag;
        float took = rig.RunUntil(() => rig.Body.Speed < 0.05f, 5);
        Assert.True(took <= withinSeconds, $"stopped after {took} s");
        // Two more seconds run before measuring, so any creep after the near-stop at 0.05 counts
        // towards the distance.
        rig.Run(2);
        Assert.InRange(Vector3.Distance(from, rig.Position), minMetres, maxMetres);
    }

    [Fact]
    public void A_released_bus_rolls_on_with_the_low_drag()
    {
        var rig = new BusRig();
        rig.Hold(8, Key.W);
        float speed = rig.Car.Speed;
        rig.Body.Drag = 0.01f;
        rig.Run(3);
        Assert.True(rig.Car.Speed > 0.9f * speed, $"{rig.Car.Speed} of {speed}");
    }

    [Fact]
    public void A_kinematic_bus_stands_still_under_throttle_and_drives_on_as_it_was_once_released()
    {
        var rig = new BusRig();
        rig.Hold(3, Key.W, Key.D);
        float speed = rig.Car.Speed, steer = rig.Car.SteerAngle;
        rig.Body.Kinematic = true;
        var at = rig.Position;
        rig.Hold(2, Key.W, Key.D);
        Assert.Equal(at, rig.Position);
        // While frozen the car reports zero speed, yet the body keeps the velocity it had.
        // Clearing Kinematic brings it back with no step in between, and the steer angle is
        // unchanged although D was held during the freeze.
        Assert.Equal(0f, rig.Car.Speed);
        rig.Body.Kinematic = false;
        Assert.Equal(speed, rig.Car.Speed, 0.01f);
        Assert.Equal(steer, rig.Car.SteerAngle);
        rig.Run(0.5f);
        Assert.True(rig.Position.Z > at.Z + 1);

        // a hold that wants the bus back at rest says so
        rig.Body.Kinematic = true;
        // Writing the velocity during the freeze replaces the kept one, so the release has nothing
        // to restore.
        rig.Body.Velocity = Vector2.Zero;
        rig.Body.Kinematic = false;
        Assert.Equal(0f, rig.Car.Speed);
    }

    [Fact]
    public void The_steering_lock_narrows_with_speed_and_the_wheels_return_to_centre()
    {
        var rig = new BusRig();
        rig.Hold(1, Key.D);
        Assert.Equal(rig.Car.MaxSteerAngle, rig.Car.SteerAngle, 0.01f);
        // At a standstill the wheels turn to full lock but the heading must not change, since only
        // a moving bus can turn.
        Assert.Equal(0f, rig.Bus.Transform.Yaw, 0.0001f);
        rig.Run(0.5f);
        Assert.Equal(0f, rig.Car.SteerAngle);

        rig.Hold(25, Key.W);
        // the stick is the wheel itself: at speed it reaches the wheels' narrowed lock at once
        rig.Input.PadSteer = 1;
        rig.Hold(0.3f, Key.W);
        Assert.Equal(rig.Car.LockAt(rig.Car.Speed), rig.Car.SteerAngle, 0.5f);
        Assert.True(rig.Car.SteerAngle < rig.Car.MaxSteerAngle / 2.5f, $"lock {rig.Car.SteerAngle} at {rig.Car.SpeedKmh} km/h");
        // the tyres hold the turn: the heading follows the velocity instead of the bus sliding sideways
        var heading = rig.Bus.Transform.Forward;
        var v = rig.Body.Velocity;
        // A cosine above 0.99 keeps the velocity within about 8 degrees of the heading.
        Assert.True(Vector2.Dot(Vector2.Normalize(v), Vector2.Normalize(new Vector2(heading.X, heading.Z))) > 0.99f);
        // Yaw rate times speed is the sideways acceleration of the turn, which must stay within
        // Grip however far the wheels are turned.
        Assert.True(MathF.Abs(rig.Body.YawRate * rig.Car.Speed) <= rig.Car.Grip + 0.01f);
    }

    /// <summary>The bus at a steady speed on a straight, then one key held for a while and let go.</summary>
    private static (BusRig Rig, float SideMetres, float TurnDegrees) Steer(float kmh, float holdSeconds, float watchSeconds)
    {
        var rig = new BusRig();
        // Dividing km/h by 3.6 gives m/s, so 40 becomes 11.1. With rolling resistance set to 0 as
        // well, the bus keeps that speed without a throttle key.
        rig.Body.Velocity = new Vector2(0, kmh / 3.6f);
        rig.Car.RollingResistance = 0;
        rig.Hold(holdSeconds, Key.Right);
        rig.Run(watchSeconds);
        // Both values are negated so that a move or turn to the right comes out positive; yaw is
        // in radians, so -0.02 becomes about 1.15 degrees.
        return (rig, -rig.Position.X, -rig.Bus.Transform.Yaw * 180f / MathF.PI);
    }

    [Theory]
    [InlineData(5f, 0.1f, 0.01f, 0.3f)]     // a tap at walking pace is a small correction
    [InlineData(10f, 0.4f, 0.5f, 2.5f)]    // a short press at 10 km/h nudges the bus within its lane
    [InlineData(40f, 0.4f, 0.2f, 1.2f)]    // the same press at 40 km/h swerves less, not more
    public void A_key_turns_the_wheel_gradually_so_a_short_press_is_a_correction(float kmh, float hold, float minDegrees, float maxDegrees)
    {
        var (rig, side, turn) = Steer(kmh, hold, 2f);
        Assert.InRange(turn, minDegrees, maxDegrees);
        Assert.True(side < 1.0f, $"moved {side} m sideways");
        // An exact zero: the wheel has to settle at centre within the two watched seconds, not
        // merely come close.
        Assert.Equal(0f, rig.Car.SteerAngle);
    }

    [Fact]
    public void A_held_key_takes_a_right_angle_corner_at_fifteen_kmh_in_one_sweep()
    {
        var rig = new BusRig();
        rig.Body.Velocity = new Vector2(0, 15 / 3.6f);
        rig.Car.RollingResistance = 0;
        rig.Input.SetKey(Key.Right, true);
        // The key is let go 0.12 rad early, at about 83 degrees, because the bus goes on turning
        // while the wheels return to centre. The second that follows completes the corner, and the
        // position ranges below include the distance driven in it.
        float took = rig.RunUntil(() => rig.Bus.Transform.Yaw < -MathF.PI / 2 + 0.12f, 10);
        rig.Input.SetKey(Key.Right, false);
        rig.Run(1);
        float yaw = -rig.Bus.Transform.Yaw * 180f / MathF.PI;
        // held from the start of the corner to its end: a sweep of a few seconds on a radius a street takes
        Assert.InRange(took, 2.5f, 6f);
        Assert.InRange(yaw, 80f, 100f);
        Assert.InRange(rig.Position.Z, 7f, 15f);
        Assert.InRange(-rig.Position.X, 7f, 15f);
    }

    [Fact]
    public void Space_stops_the_bus_from_twelve_kmh_within_a_second_and_holds_it_until_the_throttle()
    {
        var rig = new BusRig();
        rig.Body.Velocity = new Vector2(0, 12 / 3.6f);
        rig.Input.SetKey(Key.Space, true);
        // The comparison is exact, so braking must end at zero itself and not just approach it.
        // From 12 km/h, stopping within a second takes an average of at least 3.3 m/s².
        float took = rig.RunUntil(() => rig.Car.Speed == 0, 3);
        Assert.True(took <= 1f, $"stopped after {took} s");
        rig.Run(1);
        Assert.True(rig.Car.ParkingBrake);
        rig.Input.SetKey(Key.Space, false);
        // From here no key is down, so only the latched parking brake holds the bus; the throttle
        // is what clears it.
        var at = rig.Position;
        rig.Run(2);
        Assert.Equal(at, rig.Position);
        Assert.True(rig.Car.ParkingBrake);
        rig.Hold(1, Key.W);
        Assert.False(rig.Car.ParkingBrake);
        Assert.True(rig.Car.Speed > 1f);
    }

    [Fact]
    public void A_lower_steering_sensitivity_gives_a_smaller_steer_for_the_same_key()
    {
        var rig = new BusRig();
        rig.Car.SteeringSensitivity = 0.5f;
        rig.Hold(1, Key.D);
        // Sensitivity scales the angle that is reached: the same one-second hold at the default
        // setting ends at the full MaxSteerAngle.
        Assert.Equal(rig.Car.MaxSteerAngle / 2, rig.Car.SteerAngle, 0.01f);
    }

    [Fact]
    public void The_autopilot_key_toggles_the_autopilot_demo_and_H_sounds_the_buses_horn()
    {
        var rig = new BusRig();
        // With PlayOnActivate off the source starts silent, so finding it in Playing later can
        // only come from the H key.
        var horn = new Audio.AudioSource { Clip = "horn", PlayOnActivate = false };
        rig.Bus.AddChild(TestWorld.Obj("Horn", horn));
        rig.Hold(0.1f, Key.F2);
        Assert.True(rig.Car.Autopilot);
        // Hold lets the key go at its end, so this is a second press. One press must toggle once
        // however many steps it lasts.
        rig.Hold(0.1f, Key.F2);
        Assert.False(rig.Car.Autopilot);
        Assert.DoesNotContain(horn, rig.Host.Audio.Playing);
        rig.Hold(0.1f, Key.H);
        Assert.Contains(horn, rig.Host.Audio.Playing);
    }
}
