using System.Numerics;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Traffic;
using BusRoute.Game.City;
using BusRoute.Game.People;

namespace BusRoute.Game.Tests.People;

/// <summary>Where the town's people may walk: the pavements of the routes and of their side streets, round the corners.</summary>
[Collection("Level registers")]
public class WalkwayTests
{
    [Fact]
    public void A_walker_keeping_its_distance_from_the_kerb_rounds_a_corner_without_a_jump()
    {
        // out of a side street toward the route, round the corner, along the route and round into the next
        // street: the pavement on the inside of both turns, as round a block
        var way = new Walkway { Width = 3, Side = 1 };
        way.Points.AddRange([new Vector3(0, 0, 20), new Vector3(0, 0, 0), new Vector3(30, 0, 0), new Vector3(30, 0, 20)]);
        foreach (float lateral in new[] { 0.2f, 1.5f, 2.8f })
        {
            var last = way.At(0, lateral);
            float walked = 0;
            for (float s = 0.05f; s <= way.Length; s += 0.05f)
            {
                var at = way.At(s, lateral);
                float step = Vector2.Distance(at, last);
                Assert.True(step < 0.06f, $"{step:0.00} m in one 0.05 m step at {s:0.00} m, {lateral} m out");
                walked += step;
                last = at;
            }
            // the way round the block is shorter the farther from the kerb
            Assert.Equal(70 - 4 * lateral, walked, 0.1f);
        }
        Assert.True(Vector2.Distance(new Vector2(1.5f, 1.5f), way.At(20, 1.5f)) < 1e-4f, $"the corner at {way.At(20, 1.5f)}");
    }

    /// <summary>The ten routes (0 to 9) and the mission town with each mission's own things about (-1 to -5).</summary>
    public static TheoryData<int> Towns => new() { -5, -4, -3, -2, -1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Towns))]
    public void Every_walkway_keeps_its_walkers_on_the_paving_and_steps_round_anything_solid_on_it(int level)
    {
        var run = level < 0 ? TownRun.Mission(-level - 1, TrafficDensity.Low) : TownRun.Level(level, TrafficDensity.Low);
        run.Host.Step();
        var streets = run.Crowd.Streets!;
        var map = StreetMap.Active(run.Scene)!;
        // what a walker cannot walk through: the solid things standing higher than a kerb, but for the vehicles
        var solids = run.Scene.FindAll<BoxCollider>()
            .Where(c => c.IsLive && c.Layer == ColliderLayer.Default && c.AttachedBody is null)
            .Select(c => c.WorldBox()).Where(b => b.MaxY > 0.4f).ToList();
        var bad = new List<string>();
        for (int w = 0; w < streets.Ways.Length; w++)
        {
            var way = streets.Ways[w];
            for (float s = 0; s <= way.Length; s += Pavements.Step)
            {
                uint clear = streets.Clear(w, s, 0);
                Assert.True(clear != 0, $"{way.Owner.Path} is blocked right across at {s:0.0} m ({Where(way, s)})");
                for (int strip = 0; strip < Pavements.Strips; strip++)
                {
                    var p = way.At(s, streets.StripAt(w, strip));
                    // a strip known to be in the way is stepped round; every other leads over paving, clear of solids
                    if ((clear & (1u << strip)) == 0) continue;
                    var ground = map.SurfaceAt(p);
                    if (ground is not (StreetSurface.Pavement or StreetSurface.Kerb)) bad.Add($"{way.Owner.Path} runs over {ground} at {p} ({s:0.0} m, strip {strip})");
                    Assert.False(solids.Any(b => Inside(b, p)), $"{way.Owner.Path} leads a walker into something solid at {p} ({s:0.0} m, strip {strip})");
                }
            }
        }
        Assert.True(bad.Count == 0, bad.Count + "\n" + string.Join("\n", bad.Take(40)));
    }

    [Fact]
    public void In_the_mission_town_people_walk_the_depot_street_and_the_side_streets_turn_their_corners_and_cross_their_zebras()
    {
        var run = TownRun.Mission(0, TrafficDensity.High);
        run.Car.Autopilot = true;
        var map = StreetMap.Active(run.Scene)!;
        // which street each pavement piece belongs to: a side street (Road/Street{j}) or the route (-1)
        var pieces = map.Pavements.Select(o => (Box: Box(o), Street: StreetOf(o))).ToList();
        int StreetAt(Vector2 p) => pieces.FirstOrDefault(x => Inside(x.Box, p), (default, -2)).Street;
        var seen = new HashSet<(int Street, Pedestrian)>();
        var was = run.People.Select(p => StreetAt(TownRun.At(p))).ToArray();
        var last = run.People.Select(TownRun.At).ToArray();
        int turned = 0;
        // the town's zebras after the route's own three are the side streets'
        var links = run.Crowd.Streets!.Crossings;
        var sideZebras = Enumerable.Range(0, links.Length).Where(k => int.Parse(links[k].Crossing.Owner.Name.AsSpan(8)) >= 3).ToHashSet();
        Assert.NotEmpty(sideZebras);
        var crossedSide = new HashSet<Pedestrian>();
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            run.Host.Step();
            for (int i = 0; i < run.People.Count; i++)
            {
                var p = run.People[i];
                if (p.Doing == Stroll.Crossing && sideZebras.Contains(p.Crossing)) crossedSide.Add(p);
                var at = TownRun.At(p);
                int street = StreetAt(at);
                if (street >= 0) seen.Add((street, p));
                // from a side street onto the route's pavement, or back, step by step (not brought back elsewhere)
                if (street != was[i] && street >= -1 && was[i] >= -1 && (street == -1 || was[i] == -1) && Vector2.Distance(at, last[i]) < 1) turned++;
                if (street >= -1) was[i] = street;
                last[i] = at;
            }
        }
        // the depot street is the first side street of the mission town
        Assert.True(seen.Count(x => x.Street == 0) >= 3, $"only {seen.Count(x => x.Street == 0)} people walked the depot street");
        var streetsWalked = seen.Select(x => x.Street).Distinct().ToList();
        Assert.True(streetsWalked.Count >= 3, $"people walked only the side streets {string.Join(", ", streetsWalked)}");
        Assert.True(turned >= 5, $"only {turned} turns of a corner between a side street and the route");
        Assert.True(crossedSide.Count >= 2, $"only {crossedSide.Count} people crossed a side street's zebra");
    }

    [Fact]
    public void A_side_street_has_a_zebra_a_little_way_in_and_its_cars_stand_before_it_while_anyone_is_on_it()
    {
        var run = TownRun.Level(0, TrafficDensity.High);
        // the first route's side street at 230 m on the right has one; the crossroads with lights and the closed street none
        var zebras = run.Scene.Find("/Levels/Level1/Route/Crossings")!.Transform.Children.Select(c => c.Owner.Require<Crossing>()).ToList();
        Assert.Equal(3, zebras.Count);
        var zebra = zebras[2];
        Assert.Contains(zebra, run.Crowd.Streets!.Crossings.Select(l => l.Crossing));
        // the bus stands on the route 50 m past the street, so the street's cars come and go behind the camera
        var bus = run.Bus.Transform;
        bus.Position = new Vector3(-90, bus.Position.Y, 188.25f);
        bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        // held as if a crowd were on it: no car drives onto it (one may be brought onto it out of sight, and drives
        // off), and the cars out of the street queue behind it
        zebra.Walkers += 100;
        int queued = 0;
        var before = new List<Vector2>();
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            run.Host.Step();
            var cars = run.Host.Traffic.Positions();
            int behind = 0;
            foreach (var car in cars)
            {
                if (zebra.Covers(car, 2.5f) && before.Count > 0)
                {
                    var was = before.MinBy(b => Vector2.Distance(b, car));
                    Assert.False(Vector2.Distance(was, car) < 1.5f && !zebra.Covers(was, 2.5f), $"a car drove from {was} onto the held zebra at {zebra.Centre} ({run.Host.Clock.Time:0.0} s)");
                }
                var rel = car - zebra.Centre;
                if (Vector2.Dot(rel, zebra.Along) is > 2 and < 25 && MathF.Abs(Vector2.Dot(rel, new Vector2(zebra.Along.Y, -zebra.Along.X))) < zebra.Size.X / 2) behind++;
            }
            before = cars;
            queued = Math.Max(queued, behind);
        }
        zebra.Walkers -= 100;
        Assert.True(queued >= 1, "no car came out of the street to the held zebra in 90 s");
    }

    private static int StreetOf(SceneObject pavement)
    {
        for (var o = pavement; o is not null; o = o.Parent)
            if (o.Name.StartsWith("Street") && int.TryParse(o.Name.AsSpan(6), out int j) && o.Parent?.Name == "Road") return j;
        return -1;
    }

    private static Obb2 Box(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is BusRoute.Engine.Visuals.MeshRenderer m) return Bus.ShippedLevel.Box(o, m);
        throw new InvalidOperationException(o.Path);
    }

    private static string Where(Walkway way, float s) => way.At(s, way.Width / 2).ToString();

    private static bool Inside(in Obb2 box, Vector2 p)
    {
        var d = p - box.Center;
        return MathF.Abs(Vector2.Dot(d, box.AxisX)) < box.Half.X && MathF.Abs(Vector2.Dot(d, box.AxisZ)) < box.Half.Y;
    }
}
