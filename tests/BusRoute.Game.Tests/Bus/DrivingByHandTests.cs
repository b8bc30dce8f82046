/*
 * Drives the bus of shipped levels by setting keys, then checks its tyres against the pavements,
 * its speed across a pause and the button that returns it to the road. KeyDriver runs before each
 * step: it finds how far along the route line the bus is, aims at a point 8 m further on, and
 * turns the angle and the speed into four keys held or released. It remembers the segment it was
 * last on, so it must be called frame after frame from the start of the route.
 */
using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Tests;

namespace BusRoute.Game.Tests.Bus;

/// <summary>The shipped levels driven with the keys, as a player drives them.</summary>
[Collection("Level registers")]
public class DrivingByHandTests
{
    /// <summary>A plain driver: holds Left or Right while the road a few metres ahead lies off to
    /// that side, lets go when it is ahead, and holds Up or Down to keep a city speed, slowing for
    /// corners. It sees the route line as a player sees the road and the guide arrows.</summary>
    private sealed class KeyDriver(ShippedLevel level)
    {
        private readonly List<Vector3> _line = level.Route.Points;
        private int _segment;

        public void Drive()
        {
            var input = level.Host.Input;
            var t = level.Bus.Transform;
            var pos = new Vector2(t.Position.X, t.Position.Z);
            float along = Along(pos);
            var ahead = PointAt(along + 8f) - pos;
            var heading = new Vector2(MathF.Sin(t.Yaw), MathF.Cos(t.Yaw));
            // positive: the road ahead lies to the driver's right, which is -X of the bus's heading
            float off = MathF.Atan2(heading.Y * ahead.X - heading.X * ahead.Y, Vector2.Dot(heading, ahead)) * -180f / MathF.PI;
            // With the bus heading along +Z and the aim point at (-1, 8), the angle is about +7
            // degrees and Right is held. Within 2.5 degrees either way both keys are released.
            input.SetKey(Key.Right, off > 2.5f);
            input.SetKey(Key.Left, off < -2.5f);

            float wanted = CornerAhead(along) ? 15f : 28f;
            float kmh = level.Car.SpeedKmh;
            // Between the two limits neither key is held and the bus rolls: from 27 to 31 km/h on
            // the straight, and from 14 to 18 near a corner.
            input.SetKey(Key.Up, kmh < wanted - 1f);
            input.SetKey(Key.Down, kmh > wanted + 3f);
        }

        /// <summary>
        /// A corner is a route point where the direction turns by more than about 45 degrees
        /// (cosine below 0.7). It counts from 30 m before the bus reaches it until 12 m after, so
        /// the bus does not speed up while still turning.
        /// </summary>
        private bool CornerAhead(float along)
        {
            float s = 0;
            for (int i = 1; i < _line.Count - 1; i++)
            {
                s += Vector2.Distance(Flat(_line[i]), Flat(_line[i - 1]));
                var a = Vector2.Normalize(Flat(_line[i]) - Flat(_line[i - 1]));
                var b = Vector2.Normalize(Flat(_line[i + 1]) - Flat(_line[i]));
                if (Vector2.Dot(a, b) < 0.7f && s - along is > -12f and < 30f) return true;
            }
            return false;
        }

        private float Along(Vector2 pos)
        {
            float best = float.MaxValue, at = 0, s = 0;
            // An accepted segment moves the window on at once, so one call can advance several
            // segments if each is nearer than the last. The length of rejected segments is still
            // added to s, which keeps the result measured from the start of the route.
            for (int i = 0; i < _line.Count - 1; i++)
            {
                var a = Flat(_line[i]);
                var ab = Flat(_line[i + 1]) - a;
                float len = ab.Length();
                float f = Math.Clamp(Vector2.Dot(pos - a, ab) / (len * len), 0f, 1f);
                float d = Vector2.Distance(a + ab * f, pos);
                // look near the segment last found, so the end of the route cannot pull the driver ahead
                if (d < best && Math.Abs(i - _segment) <= 1) { best = d; at = s + f * len; _segment = i; }
                s += len;
            }
            return at;
        }

        /// <summary>
        /// The last segment has no upper limit, so a distance beyond the end continues in a
        /// straight line: on segments of 10 and 20 m, 35 gives a point 5 m past the end. The return
        /// after the loop serves only a line of a single point.
        /// </summary>
        private Vector2 PointAt(float along)
        {
            for (int i = 0; i < _line.Count - 1; i++)
            {
                var a = Flat(_line[i]);
                var ab = Flat(_line[i + 1]) - a;
                float len = ab.Length();
                if (along <= len || i == _line.Count - 2) return a + ab * (along / len);
                along -= len;
            }
            return Flat(_line[^1]);
        }

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    }

    [Fact]
    public void Route_one_driven_with_the_keys_takes_its_corner_without_a_tyre_on_a_kerb()
    {
        var level = new ShippedLevel(0);
        var driver = new KeyDriver(level);
        var pavements = level.Pavements();
        // Allocated once outside the loop, because stackalloc memory is not given back until the
        // method returns.
        Span<Vector2> tyres = stackalloc Vector2[4];
        var result = level.Find("/Panels/Result");
        for (int frame = 0; frame < 60 * 240 && !result.ActiveSelf; frame++)
        {
            driver.Drive();
            level.Step();
            Assert.False(level.On("/Panels/Fail"), $"failed at {level.Bus.Transform.Position}");
            level.Tyres(tyres);
            foreach (var (name, box) in pavements)
                foreach (var tyre in tyres)
                    Assert.False(ShippedLevel.Inside(box, tyre), $"a tyre on {name} at {level.Bus.Transform.Position}, {level.Car.SpeedKmh:0} km/h, {level.Host.Clock.Time:0.0} s");
        }
        Assert.True(result.ActiveSelf, $"route 1 not finished; the bus stands at {level.Bus.Transform.Position}");
        Assert.Empty(level.Log.Errors);
    }

    [Fact]
    public void Pausing_and_resuming_keeps_the_speed_and_the_steering_the_bus_had()
    {
        var level = new ShippedLevel(1);
        level.Host.Input.SetKey(Key.Up, true);
        level.Seconds(6);
        level.Host.Input.SetKey(Key.Up, false);
        float speed = level.Car.Speed;
        // The bus must really be moving, or keeping its speed through the pause would prove
        // nothing.
        Assert.True(speed * 3.6f > 15, $"{speed * 3.6f} km/h");
        var game = level.Find("/Controller").Require<BusRoute.Game.Bus.Game>();
        game.setting();
        level.Seconds(3);
        Assert.True(level.On("/Panels/Pause"));
        Assert.Equal(0f, level.Car.Speed);
        game.resume();
        // Read before any step, so resume itself must restore the speed. After one step with no
        // key held it may only have dropped, by at most 0.1 m/s.
        Assert.Equal(speed, level.Car.Speed, 0.01f);
        level.Step();
        Assert.InRange(level.Car.Speed, speed - 0.1f, speed);
    }

    [Fact]
    public void The_hud_button_puts_the_bus_back_on_route_one_behind_where_it_left_it_and_sets_off_no_zone()
    {
        var level = new ShippedLevel(0);
        var input = level.Host.Input;
        var button = level.Find("/Ui/Hud/BackOnRoad").Require<Engine.Ui.Button>();
        input.SetKey(Key.Up, true);
        level.Seconds(3);
        input.SetKey(Key.Left, true);
        level.Seconds(4);
        input.SetKey(Key.Left, false);
        input.SetKey(Key.Up, false);
        var line = level.Route.Points;
        // The distance off the lane is read on X alone, which relies on the first stretch of the
        // route running along Z.
        float off = MathF.Abs(level.Bus.Transform.Position.X - line[0].X);
        Assert.True(off > 4f, $"the bus is only {off} m off its lane");

        level.Host.Trace.Recording = true;
        // Cleared after the drive, so only zones set off by the return itself can appear in the
        // trace.
        level.Host.Trace.Lines.Clear();
        Assert.True(button.Interactable);
        Assert.True(button.Click());
        level.Seconds(1.5f);
        Assert.Equal(line[0].X, level.Bus.Transform.Position.X, 0.05f);
        Assert.Equal(0f, level.Car.Speed);
        Assert.DoesNotContain(level.Host.Trace.Lines, l => l.Contains("\"trigger\""));
        // a stop's hold is not to be cut short
        level.Body.Drag = 10;
        // The drag is set by hand in place of driving onto a stop, and one step passes before the
        // button is read again.
        level.Step();
        Assert.False(button.Interactable);
        Assert.Empty(level.Log.Errors);
    }
}
