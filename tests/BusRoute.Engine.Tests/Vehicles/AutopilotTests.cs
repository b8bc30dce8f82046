/*
 * Lets the autopilot drive a simulated bus along routes and judges it by where the bus ends up,
 * how long it took and whether it touched anything. Each test builds its road in the BusRig
 * callback, before the scene boots, then switches the autopilot on and runs frames. RunUntil calls
 * its condition while the frames run, so the lambdas also gather the worst error or count blocked
 * frames. It returns infinity when time runs out, so a bus that never arrives fails the time
 * check.
 */
using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Engine.Tests.Vehicles;

public class AutopilotTests
{
    /// <summary>
    /// Also the X of the arc's centre, which puts the start of the road at the origin, where the
    /// bus stands.
    /// </summary>
    private const float Radius = 32f;
    private const float RoadWidth = 7f;

    /// <summary>A half circle of road turning left from the origin (centre at +X), with kerbs either side.</summary>
    private static void CurvedRoad(Scene s, float turnDegrees = 180f)
    {
        var route = new RouteLine { CruiseSpeed = 10f };
        var centre = new Vector3(Radius, 0, 0);
        // One segment for every 3 degrees: 180 degrees gives 60 segments and 61 points, as the
        // loop includes both ends.
        int n = (int)(turnDegrees / 3f);
        for (int i = 0; i <= n; i++)
        {
            // The angle runs from 0 at the origin to the full turn. For 180 degrees the last point
            // is (64, 0, 0).
            float a = MathF.PI / 180f * turnDegrees * i / n;
            route.Points.Add(centre + new Vector3(-MathF.Cos(a), 0, MathF.Sin(a)) * Radius);
        }
        s.Add(TestWorld.Obj("Route", route));
        int kerbs = (int)(turnDegrees / 4f);
        // The extra 0.15 is half a kerb's thickness, so the kerb's face, not its middle, stands at
        // the road's edge. The two radii are 28.35 and 35.65.
        foreach (float r in new[] { Radius - RoadWidth / 2 - 0.15f, Radius + RoadWidth / 2 + 0.15f })
        {
            for (int i = 0; i < kerbs; i++)
            {
                // The half step puts each piece at the middle of its share of the arc.
                float a = MathF.PI / 180f * turnDegrees * (i + 0.5f) / kerbs;
                // The chord of the piece's share of the arc, plus 0.1 so that neighbours overlap
                // and leave no gap. With 45 pieces on the outer side it is about 2.49 + 0.1 m.
                float length = 2 * r * MathF.Sin(MathF.PI / 180f * turnDegrees / kerbs / 2) + 0.1f;
                var at = centre + new Vector3(-MathF.Cos(a), 0, MathF.Sin(a)) * r;
                // the kerb piece lies along the tangent of the arc
                BusRig.Wall(s, $"Kerb{r:0}_{i}", at, new(0.3f, 0.25f, length), yawDegrees: a * 180f / MathF.PI);
            }
        }
    }

    /// <summary>
    /// Distance on the ground from the arc's centre, less the radius: 0 on the centre line, and
    /// growing alike toward either kerb.
    /// </summary>
    private static float OffCentre(Vector3 p) => MathF.Abs(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(Radius, 0)) - Radius);

    [Fact]
    public void The_autopilot_keeps_a_curved_route_between_its_kerbs_and_stops_at_its_end()
    {
        var rig = new BusRig(s => CurvedRoad(s));
        rig.Car.Autopilot = true;
        float worst = 0;
        int blocked = 0;
        float took = rig.RunUntil(() =>
        {
            worst = MathF.Max(worst, OffCentre(rig.Position));
            if (rig.Body.Blocked) blocked++;
            return rig.Car.AutopilotArrived;
        }, 60);
        Assert.True(took < 40, $"arrived after {took} s, at {rig.Position}");
        Assert.Equal(0, blocked);
        Assert.True(worst < 1.2f, $"strayed {worst} m from the centre line");
        // The route ends one diameter from its start, at X = 64.
        Assert.True(Vector3.Distance(rig.Position, new Vector3(2 * Radius, 0, 0)) < 1.5f, $"stopped at {rig.Position}");
        // Arriving is not enough: the bus must also be at rest three seconds later.
        rig.Run(3);
        Assert.True(rig.Body.Speed < 0.05f);
    }

    /// <summary>A street north, then right (toward -X) at a junction, with kerbs at a half width
    /// either side of the centre line: a 10 m street has room for the bus's swing, an 8 m one only
    /// just, and there the autopilot may touch the kerb but must back off and get round.</summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(4f, false)]
    public void The_autopilot_gets_round_a_right_angled_corner_of_a_street(float halfWidth, bool clean)
    {
        float w = halfWidth;
        var rig = new BusRig(s =>
        {
            // The route is told the same half width at which the kerbs are built, so the room it
            // reports matches the street.
            var route = new RouteLine { CruiseSpeed = 11f, RoomLeft = w, RoomRight = w };
            route.Points.AddRange([new(0, 0, 0), new(0, 0, 60), new(-60, 0, 60)]);
            s.Add(TestWorld.Obj("Route", route));
            // With w = 5 the centre is at X = 5.15 and the inner face at X = 5. It runs from Z =
            // -10 to 68, past the crossing kerb at 65, so the outer corner is closed.
            BusRig.Wall(s, "OuterNorth", new(w + 0.15f, 0, 29), new(0.3f, 0.25f, 78f));
            BusRig.Wall(s, "OuterCross", new(-29, 0, 60 + w + 0.15f), new(78f, 0.25f, 0.3f));
            // Ends at Z = 60 - w and starts at -12. With w = 5 its middle is at 21.5 and its
            // length 67, so it meets the other inner kerb at the corner (-5, 55).
            BusRig.Wall(s, "InnerNorth", new(-w - 0.15f, 0, (60 - w - 12) / 2), new(0.3f, 0.25f, 60 - w + 12));
            BusRig.Wall(s, "InnerCross", new(-w - 32, 0, 60 - w - 0.15f), new(64f, 0.25f, 0.3f));
        });
        rig.Car.Autopilot = true;
        int blocked = 0;
        float took = rig.RunUntil(() =>
        {
            if (rig.Body.Blocked) blocked++;
            return rig.Car.AutopilotArrived;
        }, 60);
        Assert.True(took < 45, $"still at {rig.Position}");
        // In the 8 m street contact is allowed, so only the arrival and its time are checked
        // there.
        if (clean) Assert.Equal(0, blocked);
        Assert.True(Vector3.Distance(rig.Position, new Vector3(-60, 0, 60)) < 1.5f, $"stopped at {rig.Position}");
    }

    [Fact]
    public void Driven_straight_ahead_the_same_bus_runs_into_the_outer_kerb()
    {
        var rig = new BusRig(s => CurvedRoad(s));
        // No autopilot here. This is the control for the curved road test: it proves that the
        // kerbs do block a bus which fails to steer.
        rig.Input.SetKey(Input.Key.W, true);
        float took = rig.RunUntil(() => rig.Body.Blocked, 20);
        Assert.True(took < 10, "the kerbs stand where the road bends");
        rig.Run(3);
        // After three more seconds of pushing, the middle of the bus must still be within 3.5 m of
        // the centre line, so the kerb holds.
        Assert.True(OffCentre(rig.Position) < RoadWidth / 2, $"bus through the kerb at {rig.Position}");
    }

    [Fact]
    public void A_zone_drag_holds_the_autopilot_with_its_throttle_open_and_it_drives_on_when_released()
    {
        var rig = new BusRig(s =>
        {
            var route = new RouteLine { CruiseSpeed = 9f };
            route.Points.AddRange([new(0, 0, 0), new(0, 0, 200)]);
            s.Add(TestWorld.Obj("Route", route));
        });
        rig.Car.Autopilot = true;
        rig.Run(6);
        Assert.InRange(rig.Car.Speed, 8f, 9.6f);
        // Heavy drag stands in for a zone that holds the bus. The autopilot must keep asking for
        // throttle against it and not count the standstill as an arrival or a blocked road.
        rig.Body.Drag = 10;
        rig.Run(4);
        Assert.True(rig.Body.Speed < 0.5f);
        Assert.True(rig.Car.LastInput.Throttle > 0.9f, $"throttle {rig.Car.LastInput.Throttle}");
        // The same drag that BusRig gives the body at the start.
        rig.Body.Drag = 0.01f;
        rig.Run(4);
        Assert.True(rig.Car.Speed > 6f, $"speed {rig.Car.Speed} after the release");
    }

    [Fact]
    public void The_autopilot_follows_the_live_route_and_not_a_closer_inactive_one()
    {
        var rig = new BusRig(s =>
        {
            var near = new RouteLine();
            // Passes right through the bus's starting point, so a choice by distance alone would
            // take this one.
            near.Points.AddRange([new(0, 0, 0), new(0, 0, 100)]);
            var other = new RouteLine();
            other.Points.AddRange([new(-8, 0, 0), new(-8, 0, 100)]);
            var hidden = s.Add(TestWorld.Obj("Level1", near));
            hidden.SetActiveWhileAuthoring(false);
            s.Add(TestWorld.Obj("Level2", other));
        });
        rig.Car.Autopilot = true;
        rig.Run(12);
        Assert.Equal("Level2", rig.Car.AutopilotRoute?.Owner.Name);
        // The live route lies at X = -8, and the bus must have moved over to within 0.6 m of it.
        Assert.InRange(rig.Position.X, -8.6f, -7.4f);
    }

    [Fact]
    public void A_bus_that_starts_nose_against_a_wall_backs_off_and_finds_its_route()
    {
        var rig = new BusRig(s =>
        {
            var route = new RouteLine { CruiseSpeed = 8f };
            route.Points.AddRange([new(0, 0, 0), new(0, 0, 80)]);
            s.Add(TestWorld.Obj("Route", route));
            // facing right across the road, its nose a hand's width from a wall
            BusRig.Wall(s, "Wall", new(-6.3f, 0, 0), new(0.4f, 2f, 20f));
        }, yawDegrees: -90f);
        // The bus is 12 m long and faces -X, so its nose is at X = -6, with the wall's face at
        // -6.1. It cannot turn toward +Z without reversing first.
        rig.Car.Autopilot = true;
        float took = rig.RunUntil(() => rig.Car.AutopilotArrived, 60);
        Assert.True(took < 50, $"still at {rig.Position} facing {rig.Bus.Transform.Yaw}");
        // The route ends at Z = 80; the bus may stop up to 2 m short of it or 1 m beyond.
        Assert.InRange(rig.Position.Z, 78f, 81f);
    }

    [Fact]
    public void A_bus_facing_away_from_its_route_turns_round_and_follows_it()
    {
        var rig = new BusRig(s =>
        {
            var route = new RouteLine();
            // The route runs toward +Z while the bus starts at a yaw of 180 degrees, facing -Z, so
            // it has to turn fully round before it can follow.
            route.Points.AddRange([new(0, 0, 0), new(0, 0, 120)]);
            s.Add(TestWorld.Obj("Route", route));
        }, yawDegrees: 180f);
        rig.Car.Autopilot = true;
        float took = rig.RunUntil(() => rig.Car.AutopilotArrived, 60);
        Assert.True(took < 50, $"still at {rig.Position} facing {rig.Bus.Transform.Yaw}");
        Assert.InRange(rig.Position.Z, 118f, 121f);
    }
}
