using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Tests.Vehicles;

public class RecoveryTests
{
    /// <summary>A straight route up +Z from the bus's start, and a zone on it far ahead.</summary>
    private static BusRig Street(List<string> zoneLog, Action<Scene>? more = null) => new(s =>
    {
        var route = new RouteLine();
        route.Points.AddRange([new Vector3(0, 0, 0), new Vector3(0, 0, 300)]);
        s.Add(TestWorld.Obj("Route", route));
        var zone = TestWorld.Obj("Stop", new TriggerVolume { Size = new(7, 3, 4), Center = new(0, 1.5f, 0) }, new Recorder { Log = zoneLog, Id = "Stop" });
        zone.Transform.LocalPosition = new(0, 0, 150);
        s.Add(zone);
        more?.Invoke(s);
    });

    private static SceneObject? Veil(BusRig rig) => rig.World.Active.Find("/RoadRecoveryFade");

    [Fact]
    public void Back_on_the_road_fades_out_puts_the_bus_at_rest_on_the_route_behind_where_it_left_it_and_fades_in()
    {
        var rig = Street([]);
        rig.Hold(5, Key.W);
        // off the road to the left, into the field
        rig.Input.SetKey(Key.W, true);
        rig.Input.SetKey(Key.A, true);
        rig.RunUntil(() => rig.Position.X > 3f, 5);
        float left = rig.Position.Z;
        rig.Input.SetKey(Key.A, false);
        rig.Hold(3, Key.W);
        Assert.True(rig.Position.X > 8, $"bus at {rig.Position}");

        rig.Hold(0.1f, Key.Backspace);
        Assert.True(rig.Car.Recovering);
        Assert.True(Veil(rig)!.ActiveSelf);
        rig.Run(RoadRecovery.FadeOut);
        Assert.Equal(0f, rig.Position.X, 0.01f);
        Assert.True(rig.Position.Z > left - 12f && rig.Position.Z < left - 4f, $"left the road at {left}, put back at {rig.Position.Z}");
        Assert.Equal(0f, rig.Bus.Transform.Yaw, 0.001f);
        Assert.Equal(0f, rig.Car.Speed);
        rig.Run(RoadRecovery.FadeIn + 0.1f);
        Assert.False(rig.Car.Recovering);
        Assert.False(Veil(rig)!.ActiveSelf);
        Assert.Equal(0f, rig.Car.Speed);
        rig.Hold(2, Key.W);
        Assert.True(rig.Car.Speed > 2f, "it drives off again");
    }

    [Fact]
    public void The_move_sets_off_no_zone_where_the_bus_was_or_where_it_lands()
    {
        var log = new List<string>();
        var rig = Street(log);
        var physics = rig.Host.Physics;
        // the bus stands in the zone, which has seen it come in
        physics.Teleport(rig.Body, new Vector3(0, 0, 136), Quaternion.Identity);
        rig.Hold(3, Key.W);
        Assert.Equal(["Stop:enter:Bus"], log.Where(l => l.Contains("enter") || l.Contains("exit")));
        // out of it without an exit, into it without an enter, and out again without an exit
        physics.Teleport(rig.Body, new Vector3(0, 0, 50), Quaternion.Identity);
        rig.Run(0.5f);
        physics.Teleport(rig.Body, new Vector3(0, 0, 150), Quaternion.Identity);
        rig.Run(0.5f);
        rig.Hold(5, Key.W);
        Assert.True(rig.Position.Z > 160);
        Assert.Equal(["Stop:enter:Bus"], log.Where(l => l.Contains("enter") || l.Contains("exit")));
        // driving into it again counts
        physics.Teleport(rig.Body, new Vector3(0, 0, 136), Quaternion.Identity);
        rig.Hold(6, Key.W);
        Assert.Equal(["Stop:enter:Bus", "Stop:enter:Bus", "Stop:exit:Bus"], log.Where(l => l.Contains("enter") || l.Contains("exit")));
    }

    [Fact]
    public void Back_on_the_road_never_lands_the_bus_in_a_zone_it_has_not_reached()
    {
        var log = new List<string>();
        var rig = Street(log);
        // the bus stands beside the route just past the zone it never drove through
        rig.Bus.Transform.LocalPosition = new(0, 0, 160);
        rig.Run(0.1f);
        rig.Bus.Transform.LocalPosition = new(9, 0, 160);
        rig.Run(0.1f);
        Assert.True(rig.Car.BackOnTheRoad());
        rig.Run(1);
        // the zone's near edge is at 148 and the bus is 12 m long
        Assert.True(rig.Position.Z <= 148 - 6 + 0.01f, $"bus at {rig.Position}");
        Assert.DoesNotContain(log, l => l.Contains("enter") || l.Contains("exit"));
        rig.Hold(6, Key.W);
        Assert.Contains("Stop:enter:Bus", log);
    }

    /// <summary>Where the town's walkers stand, as the game's crowd tells it.</summary>
    private sealed class Walkers(params Vector2[] at) : Traffic.IWalkerMap
    {
        public bool AnyIn(in Obb2 area)
        {
            foreach (var p in at)
                if (area.Contains(p, 0.3f)) return true;
            return false;
        }
    }

    [Theory]
    [InlineData("a car", false)]
    [InlineData("a walker", true)]
    public void Back_on_the_road_never_puts_the_bus_on_a_car_or_a_walker_standing_where_it_would_land(string what, bool walker)
    {
        // the bus left the road at 100, so it would land at 92; something stands in the lane at 90
        var rig = Street([], s =>
        {
            if (walker) return;
            var car = TestWorld.Obj("Car", new BoxCollider { Layer = ColliderLayer.Traffic, Size = new(1.8f, 1.5f, 4.4f), Center = new(0, 0.75f, 0) });
            car.Transform.LocalPosition = new(0.3f, 0, 90);
            s.Add(car);
        });
        if (walker) rig.Host.Traffic.Walkers = new Walkers(new Vector2(-0.5f, 90));
        rig.Bus.Transform.LocalPosition = new(0, 0, 100);
        rig.Run(0.1f);
        rig.Bus.Transform.LocalPosition = new(9, 0, 104);
        rig.Run(0.1f);
        Assert.True(rig.Car.BackOnTheRoad());
        rig.Run(1);
        // the bus is 12 m long, the car 4.4 m, and a little room is kept between them
        float clear = walker ? 90 - 0.3f - 6 : 90 - 2.2f - 6;
        Assert.True(rig.Position.Z < clear - 0.5f, $"{what}: bus put back at {rig.Position}");
        Assert.True(rig.Position.Z > clear - 10, $"{what}: bus put back far behind, at {rig.Position}");
        Assert.Equal(0f, rig.Position.X, 0.01f);
    }

    [Fact]
    public void A_bus_that_drove_on_beside_its_road_is_put_back_near_where_it_stands_but_not_past_a_zone_it_has_not_driven_through()
    {
        var log = new List<string>();
        var rig = Street(log);
        // on the road up to 20, then along the verge 6 m to the side, up to 80
        rig.Bus.Transform.LocalPosition = new(0, 0, 20);
        rig.Run(0.1f);
        rig.Bus.Transform.LocalPosition = new(6, 0, 80);
        rig.Run(0.1f);
        Assert.True(rig.Car.BackOnTheRoad());
        rig.Run(1);
        Assert.Equal(0f, rig.Position.X, 0.01f);
        Assert.True(rig.Position.Z > 65 && rig.Position.Z < 80, $"bus put back at {rig.Position}");

        // on along the verge past the zone at 150: back on the road short of it, which is still to come
        rig.Bus.Transform.LocalPosition = new(6, 0, 190);
        rig.Run(0.1f);
        Assert.True(rig.Car.BackOnTheRoad());
        rig.Run(1);
        Assert.Equal(0f, rig.Position.X, 0.01f);
        Assert.True(rig.Position.Z < 142 && rig.Position.Z > 120, $"bus put back at {rig.Position}");
        Assert.DoesNotContain(log, l => l.Contains("enter"));
        rig.Hold(6, Key.W);
        Assert.Contains("Stop:enter:Bus", log);
    }

    [Fact]
    public void Back_on_the_road_is_not_offered_while_a_zone_holds_the_bus_or_it_is_frozen()
    {
        var rig = Street([]);
        rig.Body.Drag = 10;
        Assert.False(rig.Car.BackOnTheRoad());
        rig.Body.Drag = 0.01f;
        rig.Body.Kinematic = true;
        Assert.False(rig.Car.BackOnTheRoad());
        rig.Body.Kinematic = false;
        Assert.True(rig.Car.CanRecover);
        // the pad's Back button asks for it as Backspace does
        rig.Input.SetPad(PadButton.Back, true);
        rig.World.Step();
        Assert.True(rig.Car.Recovering);
    }

    [Theory]
    [InlineData("a wall square across the road", false)]
    [InlineData("a corner of two walls", true)]
    public void A_bus_stopped_dead_against_a_wall_reverses_out(string what, bool corner)
    {
        var rig = new BusRig(s =>
        {
            BusRig.Wall(s, "Wall", new(0, 0, 30), new(40f, 3f, 0.4f));
            if (corner) BusRig.Wall(s, "Side", new(1.6f, 0, 20), new(0.4f, 3f, 20f));
        });
        rig.Hold(8, Key.W);
        Assert.True(rig.Car.SpeedKmh < 1f, $"{what}: the bus still moves");
        var at = rig.Position;
        rig.Hold(4, Key.S);
        Assert.True(Vector3.Distance(rig.Position, at) > 3f, $"{what}: reversed only {Vector3.Distance(rig.Position, at)} m");
    }
}
