using System.Numerics;
using System.Text.Json;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Vehicles;
using BusRoute.Engine.Visuals;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Bus;

/// <summary>The shipped levels' zones: across the whole street, yet set off by a bus in its lane exactly
/// when a zone across the carriageway alone would be; and passengers board where the bus stands.</summary>
[Collection("Level registers")]
public class StreetZoneTests
{

    private static (EngineHost Host, Scene Scene, SceneObject Bus) Load(int level)
    {
        var shipped = new ShippedLevel(level);
        shipped.Host.Trace.Recording = true;
        return (shipped.Host, shipped.Scene, shipped.Bus);
    }

    private static SceneObject Route(Scene scene, int level) => scene.Find($"/Levels/Level{level + 1}/Route")!;

    /// <summary>The zones a route's bus sets off: stops, the end and the arrow switches (not the fail zones).</summary>
    private static List<TriggerVolume> DrivenZones(SceneObject route)
        => Below(route).Select(o => o.GetComponent<TriggerVolume>()).OfType<TriggerVolume>().Where(t => t.Owner.Tag != "fail").ToList();

    private static IEnumerable<SceneObject> Below(SceneObject o)
        => o.Transform.Children.SelectMany(c => Below(c.Owner).Prepend(c.Owner));

    private static float CarriagewayWidth(SceneObject route) => route.FindChild("Road")!.FindChild("Segment0")!.Require<MeshRenderer>().Size.X;

    /// <summary>Drives the shipped level on the autopilot and lists what the bus's sequences do, from the
    /// first zone of <paramref name="place"/> the bus enters, for <paramref name="seconds"/> of game time.</summary>
    private static (List<string> Tags, List<string> Events) Follow(int level, string place, double seconds)
    {
        var (host, _, bus) = Load(level);
        bus.Require<VehicleController>().Autopilot = true;
        var tags = new List<string>();
        var events = new List<string>();
        double t0 = double.NaN;
        for (int frame = 0; frame < 60 * 300 && (double.IsNaN(t0) || host.Clock.Time < t0 + seconds); frame++)
        {
            host.Step();
            foreach (var line in host.Trace.Lines)
            {
                var e = JsonDocument.Parse(line).RootElement;
                string ev = e.GetProperty("ev").GetString()!;
                string path = e.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                string Name() => path[(path.LastIndexOf('/') + 1)..];
                string? what = ev switch
                {
                    "trigger" when e.GetProperty("kind").GetString() == "enter" && path == "/Bus" && e.GetProperty("other").GetString()!.StartsWith(place)
                        => "enter " + e.GetProperty("tag").GetString(),
                    "active" when path.StartsWith(place) && (Name().StartsWith("Zone") || Name() == "End")
                        || path == "/Fade" || path.StartsWith("/Bus/ExitP") || path.StartsWith("/Bus/BP") || path == place + "/Waiting"
                        || path.StartsWith(place + "/Boarding/") && path.Count(c => c == '/') == 7
                        => $"{Name()} {(e.GetProperty("value").GetBoolean() ? "on" : "off")}",
                    "drag" when path == "/Bus" => "drag " + e.GetProperty("value").GetSingle(),
                    "animator" when path == "/Bus/Door" => "door " + (e.GetProperty("enabled").GetBoolean() ? "on" : "off"),
                    "param" when path == "/Bus/Door" => "Close " + e.GetProperty("value").GetBoolean(),
                    "setting" => "setting " + e.GetProperty("key").GetString() + " " + e.GetProperty("value").GetInt32(),
                    _ => null,
                };
                if (what is null) continue;
                double t = e.GetProperty("t").GetDouble();
                if (double.IsNaN(t0) && what.StartsWith("enter")) t0 = t;
                if (what.StartsWith("enter")) tags.Add(what[6..]);
                else if (!double.IsNaN(t0)) events.Add($"{Math.Round(t - t0, 1)} {what}");
            }
            host.Trace.Lines.Clear();
        }
        return (tags, events);
    }

    [Fact]
    public void Level_one_halts_once_at_its_first_stop_and_both_tags_there_run_their_boarding_in_step()
    {
        var (tags, events) = Follow(0, "/Levels/Level1/Route/Stops/Stop1", 14);
        // the bus meets the first stop's two zones in one step, in the order the route lists them, and
        // each runs the whole boarding of stop zero: every step comes twice at the same moment
        string[] Boarding(double t, params string[] whats) => [.. whats.Select(w => $"{t} {w}"), .. whats.Select(w => $"{t} {w}")];
        string[] expected =
        [
            "0 Zone off", "0 drag 10", "0 door on", "0 Zone1 off", "0 drag 100", "0 door on",
            .. Boarding(1, "Waiting off", "P0 on", "P1 on", "P2 on", "P3 on"),
            .. Boarding(5, "Fade on", "P0 off", "P1 off", "P2 off", "P3 off"),
            .. Boarding(6, "Fade off", "drag 0.01"),
            .. Boarding(11, "Close True"),
            .. Boarding(13, "Close False", "door off"),
        ];
        Assert.Equal(["L1", "gate"], tags);
        Assert.Equal(expected, events);
    }

    [Fact]
    public void Level_ones_route_end_lets_the_passengers_off_step_by_step_and_completes_the_level()
    {
        var (tags, events) = Follow(0, "/Levels/Level1/Route/End", 12);
        Assert.Equal(["L1END"], tags);
        // the level is completed in the last step: it stores route 1 as finished
        Assert.Equal(
            [
                "0 End off", "0 drag 100", "0 door on",
                "1 ExitP0 on", "2 ExitP1 on", "3 ExitP2 on", "4 ExitP3 on", "4 BP0 off", "4 BP1 off", "4 BP2 off", "4 BP3 off",
                "5.7 ExitP0 off", "6.4 ExitP1 off", "7.1 ExitP2 off", "7.8 ExitP3 off", "7.8 Close True",
                "9.8 Close False", "9.8 door off", "9.8 drag 0.01", "9.8 setting level0 1",
            ],
            // beside it, the judgement of the drive stores its best once the result panel opens
            events.Where(e => !e.StartsWith("11.8 setting best0 ") && !e.StartsWith("11.8 setting stars0 ")));
        Assert.Contains(events, e => e.StartsWith("11.8 setting best0 "));
    }

    [Theory]
    [MemberData(nameof(ShippedLevel.AllLevels), MemberType = typeof(ShippedLevel))]
    public void A_bus_in_its_lane_sets_off_each_zone_when_it_reaches_the_carriageway_and_boards_passengers_beside_it(int level)
    {
        var (host, scene, bus) = Load(level);
        var route = Route(scene, level);
        var zones = DrivenZones(route);
        float carriageway = CarriagewayWidth(route);
        Assert.All(zones, z => Assert.True(z.Size.X > carriageway + 4, $"{z.Owner.Path} is {z.Size.X} m wide, the carriageway {carriageway} m"));
        var busBox = bus.Require<BoxCollider>();
        var reached = new Dictionary<string, int>();
        var entered = new Dictionary<string, int>();
        var far = new List<string>();
        bus.Require<VehicleController>().Autopilot = true;
        var result = scene.Find("/Panels/Result")!;
        int read = 0;
        for (int frame = 0; frame < 60 * 600 && !result.ActiveSelf; frame++)
        {
            host.Step();
            var box = busBox.WorldBox();
            foreach (var z in zones)
            {
                // the same zone cut down to the carriageway: where a zone across the road alone would reach
                var w = z.WorldBox();
                var narrow = new Obb2(w.Center, new Vector2(carriageway / 2, w.Half.Y), w.Yaw, w.MinY, w.MaxY);
                if (!reached.ContainsKey(z.Owner.Path) && narrow.Overlaps(box)) reached[z.Owner.Path] = frame;
            }
            var lines = host.Trace.Lines;
            for (; read < lines.Count; read++)
            {
                var e = JsonDocument.Parse(lines[read]).RootElement;
                string ev = e.GetProperty("ev").GetString()!;
                if (ev == "trigger" && e.GetProperty("kind").GetString() == "enter" && e.GetProperty("path").GetString() == "/Bus")
                    entered.TryAdd(e.GetProperty("other").GetString()!, frame);
                // waiting figures leave and boarding figures show only where the bus stands
                if (ev == "active" && e.GetProperty("path").GetString() is { } path && (path.EndsWith("/Waiting") || path.Contains("/Boarding/")))
                {
                    float d = Vector2.Distance(Flat(scene.Find(path)!.Transform.Position), Flat(bus.Transform.Position));
                    if (d > 15) far.Add($"{path} switched {(e.GetProperty("value").GetBoolean() ? "on" : "off")} {d:0} m from the bus");
                }
            }
            lines.Clear();
            read = 0;
        }
        Assert.True(result.ActiveSelf, $"level {level + 1} not finished");
        Assert.Empty(far);
        var early = zones.Select(z => z.Owner.Path).Where(p => entered.ContainsKey(p) && (!reached.TryGetValue(p, out var f) || f != entered[p]))
            .Select(p => $"{p} entered at frame {entered[p]}, its carriageway at {(reached.TryGetValue(p, out var f) ? f : -1)}").ToList();
        Assert.Empty(early);
        Assert.Equal(reached.Keys.Order(), entered.Keys.Where(reached.ContainsKey).Order());
        // the zones of one stop (level 1's gate and first stop) go off together: one halt, one boarding
        foreach (var stop in zones.Where(z => z.Owner.Name.StartsWith("Zone")).GroupBy(z => z.Owner.Parent!.Path))
            Assert.Single(stop.Select(z => entered[z.Owner.Path]).Distinct());
    }

    [Theory]
    [MemberData(nameof(ShippedLevel.AllLevels), MemberType = typeof(ShippedLevel))]
    public void A_bus_driven_along_the_right_pavement_still_sets_off_every_stop_and_the_end(int level)
    {
        var (host, scene, bus) = Load(level);
        var route = Route(scene, level);
        float kerb = CarriagewayWidth(route) / 2;
        var pavement = route.FindChild("Road")!.FindChild("Segment0")!.Transform.Children
            .Select(c => c.Owner).First(o => o.Name.StartsWith("Pavement")).Require<MeshRenderer>().Size.X;
        var body = bus.Require<PhysicsBody>();
        // in route order: the stops, then the end, whose sequence ends the level
        var zones = route.FindChild("Stops")!.Transform.Children.SelectMany(s => s.Children.Select(c => c.Owner).Where(o => o.Name.StartsWith("Zone")))
            .Append(route.FindChild("End")!).ToList();
        foreach (var zone in zones)
        {
            var t = zone.Transform;
            var forward = new Vector2(MathF.Sin(t.Yaw), MathF.Cos(t.Yaw));
            var right = new Vector2(-forward.Y, forward.X);
            // the bus's near side clear of the kerb, its wheels on the pavement, 20 m before the zone
            var at = Flat(t.Position) - forward * 20 + right * (kerb + 0.3f + pavement / 2);
            bus.Transform.Position = new Vector3(at.X, 0, at.Y);
            bus.Transform.Rotation = t.Rotation;
            body.Drag = 0.01f;
            for (int frame = 0; frame < 4 * 60 && zone.ActiveSelf; frame++)
            {
                // 37 km/h, as a player in a hurry
                body.Velocity = forward * (37 / 3.6f);
                host.Step();
            }
            Assert.False(zone.ActiveSelf, $"{zone.Path} ({zone.Tag}) was not set off by a bus on the pavement");
        }
    }

    [Fact]
    public void Route_six_s_one_lane_streets_are_drawn_without_a_centre_line_and_the_two_lane_routes_with_one()
    {
        var (_, scene, _) = Load(5);
        string[] Markings(int level) => Route(scene, level).FindChild("Road")!.Transform.Children.Select(c => c.Owner)
            .Where(o => o.Name.StartsWith("Segment") || o.Name.StartsWith("Street"))
            .Select(o => o.Require<MeshRenderer>().Texture!).Distinct().Order().ToArray();
        Assert.Equal(["lane"], Markings(5));
        Assert.Equal(["road"], Markings(0));
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
