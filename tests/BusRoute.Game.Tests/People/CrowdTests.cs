/*
 * Runs whole town levels frame by frame and checks the pedestrians against rules that must hold
 * throughout: where they walk, when they cross, how they avoid the bus and what they cost. TownRun
 * builds the level, and the autopilot or a simulated key drives the bus while each test inspects
 * the crowd after a step. Positions are compared on the ground plane as X and Z. Several tests
 * also require a minimum number of events, so that a run in which nothing happened cannot pass.
 */
using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Judging;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Traffic;
using BusRoute.Engine.Visuals;
using BusRoute.Game.City;
using BusRoute.Game.People;

namespace BusRoute.Game.Tests.People;

/// <summary>The town's pedestrians on the routes: on the pavements, at the zebras, and around the bus.</summary>
[Collection("Level registers")]
public class CrowdTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void Pedestrians_walk_the_pavements_at_the_towns_density_and_come_and_go_only_out_of_the_players_sight(int level)
    {
        var run = TownRun.Level(level);
        Assert.Equal(Crowd.CountAt(TrafficDensity.Normal), run.People.Count);
        run.Car.Autopilot = true;
        var map = StreetMap.Active(run.Scene)!;
        var last = run.People.Select(TownRun.At).ToArray();
        int respawned = 0;
        // Forty seconds at 60 frames a second, 2400 steps in all.
        for (int frame = 1; frame <= 60 * 40; frame++)
        {
            run.Host.Step();
            var eye = Camera.Current(run.Scene)!.Transform;
            for (int i = 0; i < run.People.Count; i++)
            {
                var p = run.People[i];
                var at = TownRun.At(p);
                // Nobody walks 4 m in one frame, which would be 240 m/s, so such a jump means the
                // pedestrian was put down elsewhere. Both the place left and the place reached
                // must then be hidden from the camera. A last position of exactly zero is not
                // counted.
                if (Vector2.Distance(at, last[i]) > 4 && last[i] != Vector2.Zero)
                {
                    respawned++;
                    Assert.True(Hidden(eye, last[i]) && Hidden(eye, at), $"{p.Figure.Name} went from {last[i]} to {at} in sight of the camera at {eye.Position} (level {level + 1}, {run.Host.Clock.Time:0.0} s)");
                }
                last[i] = at;
                // Sampled twice a second, and only for people walking undisturbed. Those who are
                // crossing or pushed aside by the bus may rightly be off the pavement.
                if (frame % 30 == 0 && p.Doing == Stroll.Walking && p.Push == Vector2.Zero)
                    Assert.True(map.SurfaceAt(at) is StreetSurface.Pavement or StreetSurface.Kerb, $"{p.Figure.Name} walks at {at} on {map.SurfaceAt(at)}");
            }
            if (frame % 60 == 0)
            {
                var bus = run.Bus.Transform.Position;
                int near = run.People.Count(p => Vector2.Distance(TownRun.At(p), new Vector2(bus.X, bus.Z)) < 100);
                Assert.True(near >= 20, $"only {near} pedestrians within 100 m of the bus at {run.Host.Clock.Time:0} s");
            }
        }
        Assert.True(respawned >= 5, $"only {respawned} pedestrians came back elsewhere along the route");
    }

    /// <summary>Out of the camera's sight: far off, or well to the side of or behind where it looks.</summary>
    private static bool Hidden(Transform eye, Vector2 p)
    {
        var e = new Vector2(eye.Position.X, eye.Position.Z);
        var f = Vector2.Normalize(new Vector2(eye.Forward.X, eye.Forward.Z));
        var to = p - e;
        float d = to.Length();
        // The dot product is the distance times the cosine of the angle off the view direction, so
        // comparing it with half the distance tests for more than 60 degrees. At 20 m straight
        // ahead it is 20, not below 10, so the point is visible; at 20 m to the side it is 0, so
        // it is hidden. Beyond 115 m the direction no longer matters.
        return d > 115 || Vector2.Dot(to, f) < MathF.Cos(60 * MathF.PI / 180) * d;
    }

    [Fact]
    public void The_same_seed_walks_the_same_people_the_same_way_another_seed_other_people_and_off_none()
    {
        (Vector2, FigureLook)[] Walk(int seed)
        {
            var run = TownRun.Level(0, TrafficDensity.Low, seed);
            run.Car.Autopilot = true;
            run.Seconds(15);
            return run.People.Select(p => (TownRun.At(p), p.Dress.Look)).ToArray();
        }
        var first = Walk(5);
        // Positions are compared exactly, without tolerance, so any source of chance outside the
        // seed would break this.
        Assert.Equal(first, Walk(5));
        // Only the looks are compared here, so another seed must change the people themselves and
        // not merely where they walk.
        Assert.NotEqual(first.Select(x => x.Item2), Walk(6).Select(x => x.Item2));
        var off = TownRun.Level(0, TrafficDensity.Off);
        off.Seconds(1);
        Assert.Empty(off.People);
        Assert.Null(off.Scene.Find("/People/Pedestrian0"));
    }

    [Fact]
    public void Pedestrians_cross_at_a_zebra_only_when_nothing_is_coming_and_are_counted_on_it_while_they_cross()
    {
        var run = TownRun.Level(0, TrafficDensity.High);
        run.Car.Autopilot = true;
        var links = run.Crowd.Streets!.Crossings;
        // the route's two zebras and the one across the mouth of the side street at 230 m
        Assert.Equal(3, links.Length);
        // Keeps each person's state from the frame before, so the change from waiting to crossing
        // is caught in the very frame it happens.
        var was = run.People.Select(p => p.Doing).ToArray();
        int crossed = 0;
        for (int frame = 0; frame < 60 * 80; frame++)
        {
            run.Host.Step();
            for (int i = 0; i < run.People.Count; i++)
            {
                var p = run.People[i];
                if (p.Doing == Stroll.Crossing && was[i] == Stroll.Waiting)
                {
                    crossed++;
                    var c = links[p.Crossing].Crossing;
                    Assert.True(c.ApproachClear, $"{p.Figure.Name} stepped onto {c.Owner.Name} with a vehicle coming");
                    // the bus is not on the crossing, nor coming at it
                    var bus = run.Bus.Transform;
                    var to = c.Centre - new Vector2(bus.Position.X, bus.Position.Z);
                    float ahead = Vector2.Dot(to, Vector2.Normalize(new Vector2(bus.Forward.X, bus.Forward.Z)));
                    // Within 8 m the bus forbids stepping out in any case. Up to 25 m it does so
                    // only if the crossing lies ahead and the bus moves faster than 1. With the
                    // bus 20 m away and driving towards the crossing the test fails; with the
                    // crossing 20 m behind it, the dot product is negative and the step is
                    // allowed.
                    Assert.False(to.Length() < 8 || (ahead > 0 && to.Length() < 25 && run.Car.Speed > 1), $"{p.Figure.Name} stepped out with the bus {to.Length():0} m from the crossing at {run.Car.SpeedKmh:0} km/h");
                }
                was[i] = p.Doing;
            }
            // Checked every frame and for each crossing, so the count must rise and fall together
            // with the walkers and return to zero when the last one is over.
            for (int k = 0; k < links.Length; k++)
                Assert.Equal(run.People.Count(p => p.Doing == Stroll.Crossing && p.Crossing == k), links[k].Crossing.Walkers);
        }
        Assert.True(crossed >= 3, $"only {crossed} pedestrians crossed in 80 s");
    }

    [Fact]
    public void Pedestrians_the_bus_drives_at_on_the_pavement_step_aside_are_never_under_it_and_are_each_noted_once()
    {
        var run = TownRun.Level(0);
        var (way, w, s0) = run.BusOnLongestPavement();
        // three walkers coming the other way along the middle of the pavement
        var ahead = run.People.Take(3).ToArray();
        for (int i = 0; i < ahead.Length; i++)
        {
            var p = ahead[i];
            run.Crowd.PutOn(p, way);
            // Places the three 14, 20 and 26 m beyond s0, so the bus meets them one after another.
            // Dir is -1 to make them walk towards it.
            p.S = s0 + 14 + 6 * i;
            p.Lateral = p.Keep = 0;
            p.Lateral = w.Width / 2;
            p.Dir = -1;
            // Ground is worked out from the new S and Lateral here, so the position already agrees
            // with them before the first step.
            p.Ground = w.At(p.S, p.Lateral);
        }
        var box = run.Bus.Require<BoxCollider>();
        float most = 0;
        var stepped = new HashSet<Pedestrian>();
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            // Releases the key at 18 km/h and presses it again below that, which holds the bus
            // near that speed without a separate speed control.
            run.Host.Input.SetKey(Key.Up, run.Car.SpeedKmh < 18);
            run.Host.Step();
            most = MathF.Max(most, run.Car.SpeedKmh);
            var under = box.WorldBox();
            foreach (var p in run.People)
            {
                Assert.False(Inside(under, TownRun.At(p)), $"{p.Figure.Name} is under the bus at {run.Host.Clock.Time:0.00} s");
                // Collects everyone who was ever pushed, not just the three placed walkers,
                // because passers-by the bus comes near are noted as incidents too. The set holds
                // each person once, however many frames the push lasts.
                if (p.Push != Vector2.Zero) stepped.Add(p);
            }
        }
        run.Host.Input.SetKey(Key.Up, false);
        Assert.True(most > 15, $"the bus only reached {most:0} km/h on the pavement");
        Assert.All(ahead, p => Assert.True(p.Push != Vector2.Zero, $"{p.Figure.Name} never stepped aside"));
        // each one the bus came at was noted once, however long it stood aside
        Assert.Superset(ahead.ToHashSet(), stepped);
        Assert.Equal(stepped.Count, run.Host.Incidents.CountOf(IncidentKind.Pedestrian));
    }

    /// <summary>
    /// Projects the offset from the centre onto the box's two axes and compares each with the half
    /// size, so it also works for a turned bus. Half.Y goes with AxisZ because the box is flat. A
    /// point exactly on the edge counts as outside.
    /// </summary>
    private static bool Inside(in Obb2 box, Vector2 p)
    {
        var d = p - box.Center;
        return MathF.Abs(Vector2.Dot(d, box.AxisX)) < box.Half.X && MathF.Abs(Vector2.Dot(d, box.AxisZ)) < box.Half.Y;
    }

    [Fact]
    public void Level_ten_at_the_usual_density_shows_forty_pedestrians_in_view_and_its_steady_frames_allocate_nothing()
    {
        var run = TownRun.Level(9);
        run.Car.Autopilot = true;
        // in view: in front of the driving camera, within 60 degrees of where it looks and 150 m; counted each second
        var counts = new List<int>();
        for (int second = 0; second < 60; second++)
        {
            run.Seconds(1);
            var camera = Camera.Current(run.Scene)!;
            // Seconds in which another camera is current are left out, so fewer than 60 counts may
            // be collected.
            if (camera.Owner.Name != "Camera") continue;
            var e = new Vector2(camera.Transform.Position.X, camera.Transform.Position.Z);
            var f = Vector2.Normalize(new Vector2(camera.Transform.Forward.X, camera.Transform.Forward.Z));
            counts.Add(run.People.Count(p => TownRun.At(p) - e is var to && to.Length() < 150 && Vector2.Dot(to, f) > 0.5f * to.Length()));
        }
        counts.Sort();
        // The list is sorted, so this is the median: a few thinly peopled seconds do not fail the
        // test, but about half of those counted must reach 40.
        Assert.True(counts[counts.Count / 2] >= 40, $"pedestrians in view, second by second: {string.Join(" ", counts)}");
        // Measured only after the minute above, when start-up work is done. The counter covers the
        // current thread alone, over 120 frames or two seconds, and a single allocated object in
        // that time fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
