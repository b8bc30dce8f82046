using System.Numerics;
using BusRoute.Engine.Content;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>A side street leaving the route; a fail street also gets its zone (returned) and its dressing.</summary>
    private AuthoredObject SideStreet(SideStreetPlan s, int n, out AuthoredObject? failZone, int failNo)
    {
        float width = StreetWidth(s);
        int sign = s.Side == Side.Right ? 1 : -1;
        var (p, d) = _line.At(s.At);
        var away = Polyline.Right(d) * sign;
        float inner = _r.RoadWidth / 2;
        var centre = p + away * (inner + s.Length / 2);
        float yaw = Polyline.Yaw(away);
        // the wide wrong-way street is two two-lane roads side by side; the others match the route's own road
        var (texture, across) = s.FailKind == "wrongWay" ? ("road", 1f / 7) : RoadMarkings(_r.Lanes, _r.LaneWidth);
        var street = _make.Shape($"Street{n}", Polyline.Ground(centre, RoadTop - 0.05f), yaw, "box", new Vector3(width, 0.1f, s.Length), "#ffffff", texture, new Vector2(across, 1f / 8));
        Reserve(Polyline.Ground(centre), yaw, width + 2 * (KerbWidth + _r.Sidewalk), s.Length);
        float from = -s.Length / 2 + KerbWidth + _r.Sidewalk;
        Edge(street, "R", 1, width / 2, from, s.Length / 2, new());
        Edge(street, "L", -1, width / 2, from, s.Length / 2, new());
        failZone = null;
        if (s.FailKind is null) return street;
        var zoneAt = p + away * (inner + 6);
        failZone = _make.Obj($"Fail{failNo}", Polyline.Ground(zoneAt, 1.5f), yaw, isStatic: false);
        failZone.Tag = "fail";
        // across the side street's pavements too, so no wheel gets round the wrong turn
        failZone.Components.Add(_make.Part("trigger", false, ("size", new Vector3(width + 2 * (KerbWidth + _r.Sidewalk), 3, 3))));
        float mouth = -s.Length / 2 + 9;
        switch (s.FailKind)
        {
            case "closed":
                for (int k = -1; k <= 1; k++)
                {
                    var size = new Vector3(width / 3 - 0.3f, 0.35f, 0.25f);
                    var bar = _make.Shape($"Barrier{k + 1}", new Vector3(k * width / 3, 0.6f, mouth), 0, "box", size, "#e23b2e", "stripes");
                    bar.Components.Add(_make.Part("collider", false, ("size", size)));
                    street.Children.Add(bar);
                }
                street.Children.Add(Sign("ClosedSign", new Vector3(width / 2 - 0.5f, 0, mouth - 1), "#e23b2e", "#ffffff"));
                // the street is closed on foot too: a bar across each pavement, where the walkers turn back
                for (int side = -1; side <= 1; side += 2)
                {
                    var size = new Vector3(_r.Sidewalk - 0.1f, 0.35f, 0.25f);
                    var at = new Vector3(side * (width / 2 + KerbWidth + _r.Sidewalk / 2), 0.6f + PavementTop - RoadTop, mouth);
                    var bar = _make.Shape(side < 0 ? "FootBarrierL" : "FootBarrierR", at, 0, "box", size, "#e23b2e", "stripes");
                    bar.Components.Add(_make.Part("collider", false, ("size", size)));
                    street.Children.Add(bar);
                }
                break;
            case "deadEnd":
                var wallSize = new Vector3(width + 2 * (KerbWidth + _r.Sidewalk), 3, 1);
                var wall = _make.Shape("Wall", new Vector3(0, 1.5f, s.Length / 2 - 0.5f), 0, "box", wallSize, "#9c5a45", "brick");
                wall.Components.Add(_make.Part("collider", false, ("size", wallSize)));
                street.Children.Add(wall);
                street.Children.Add(Sign("DeadEndSign", new Vector3(width / 2 + 0.6f, 0, mouth - 6), "#2d5fbf", "#ffffff"));
                break;
            case "wrongWay":
                street.Children.Add(Sign("NoEntryLeft", new Vector3(width / 2 + 0.6f, 0, mouth - 6), "#d1281f", "#ffffff"));
                street.Children.Add(Sign("NoEntryRight", new Vector3(-width / 2 - 0.6f, 0, mouth - 6), "#d1281f", "#ffffff"));
                break;
        }
        return street;
    }

    /// <summary>A round sign on a pole, its face toward the route.</summary>
    private AuthoredObject Sign(string name, Vector3 at, string face, string band)
    {
        var sign = _make.Obj(name, at);
        sign.Components.Add(_make.Mesh("cylinder", new Vector3(0.08f, 2.4f, 0.08f), "#8d9096", null, null, new Vector3(0, 1.2f, 0)));
        var plate = _make.Obj("Face", new Vector3(0, 2.4f, -0.05f), 0);
        plate.Rotation = new Vector3(90, 0, 0);
        plate.Components.Add(_make.Mesh("cylinder", new Vector3(0.8f, 0.06f, 0.8f), face, null, null, Vector3.Zero));
        var bar = _make.Shape("Band", new Vector3(0, 2.4f, -0.09f), 0, "box", new Vector3(0.55f, 0.14f, 0.02f), band);
        sign.Children.Add(plate);
        sign.Children.Add(bar);
        return sign;
    }

    private AuthoredObject StopGroup()
    {
        var stops = Group("Stops", isStatic: false);
        for (int k = 0; k < _r.Stops.Count; k++) stops.Children.Add(Stop(_r.Stops[k], k + 1));
        return stops;
    }

    /// <summary>Stop{n}: the tagged Zone across the street (Zone1, Zone2, ... for further tags on the same spot), the Shelter, the Waiting figures and the four
    /// Boarding figures (each inactive until the boarding shows it) that walk to where the bus door stops.</summary>
    private AuthoredObject Stop(StopPlan s, int n)
    {
        var (p, yaw) = Beside(s.At, 0);
        var stop = _make.Obj($"Stop{n}", p, yaw, isStatic: false);
        stop.Scripts.Add(BayScript(s, n));
        int sign = s.Side == Side.Right ? 1 : -1;
        // zones on the same spot are set off in the same step, in the order written
        for (int t = 0; t < s.Tags.Count; t++)
        {
            var zone = _make.Obj(t == 0 ? "Zone" : $"Zone{t}", new Vector3(0, 1.5f, 0), 0, isStatic: false);
            zone.Tag = s.Tags[t].Value;
            zone.TagNode = s.Tags[t];
            zone.Components.Add(_make.Part("trigger", false, ("size", new Vector3(StreetSpan, 3, 4))));
            stop.Children.Add(zone);
        }
        float kerb = _r.RoadWidth / 2 + KerbWidth;
        float shelterRight = kerb + _r.Sidewalk * 0.7f;
        stop.Children.Add(Shelter(sign, shelterRight));
        float faceRoad = sign > 0 ? 90 : -90;
        var waiting = _make.Obj("Waiting", Vector3.Zero, 0, isStatic: false);
        for (int i = 0; i < s.Waiting; i++)
            waiting.Children.Add(Figure($"W{i}", Local(-1.6f + i * 1.1f, shelterRight - 0.9f, sign, PavementTop), faceRoad));
        stop.Children.Add(waiting);
        var boarding = _make.Obj("Boarding", Vector3.Zero, 0, isStatic: false);
        for (int i = 0; i < 4; i++)
        {
            var start = Local(-1.8f + i * 1.2f, shelterRight - 0.7f, sign, PavementTop);
            var figure = Figure($"P{i}", start, faceRoad);
            figure.Active = false;
            // once shown, each walks in its turn to the door of the bus where it stands, and in
            figure.Scripts.Add(_make.Part("BoardingWalk", true, ("Delay", 0.45f * i)));
            boarding.Children.Add(figure);
        }
        stop.Children.Add(boarding);
        return stop;
    }

    /// <summary>A point in a stop's space: along the road, and to the kerb side by <paramref name="right"/>.</summary>
    private static Vector3 Local(float along, float right, int sign, float y) => new(-sign * right, y, along);

    private AuthoredObject Shelter(int sign, float right)
    {
        var shelter = _make.Obj("Shelter", Local(0, right, sign, PavementTop), sign > 0 ? 90 : -90);
        // in the shelter's space +Z faces the road
        shelter.Children.Add(_make.Shape("Roof", new Vector3(0, 2.6f, 0), 0, "box", new Vector3(4.2f, 0.12f, 1.8f), "#3b6ea8"));
        shelter.Children.Add(_make.Shape("Back", new Vector3(0, 1.3f, -0.8f), 0, "box", new Vector3(4f, 2.4f, 0.06f), "#ffffff", "shelter"));
        shelter.Children.Add(_make.Shape("Seat", new Vector3(0, 0.45f, -0.5f), 0, "box", new Vector3(2.4f, 0.08f, 0.45f), "#8a5a3b"));
        shelter.Children.Add(_make.Shape("PostL", new Vector3(-2, 1.3f, -0.8f), 0, "box", new Vector3(0.1f, 2.6f, 0.1f), "#5d6168"));
        shelter.Children.Add(_make.Shape("PostR", new Vector3(2, 1.3f, -0.8f), 0, "box", new Vector3(0.1f, 2.6f, 0.1f), "#5d6168"));
        shelter.Children.Add(_make.Shape("Sign", new Vector3(2.4f, 2.2f, 0.6f), 0, "box", new Vector3(1.4f, 0.36f, 0.06f), "#ffffff", "busstop"));
        shelter.Children.Add(_make.Shape("SignPole", new Vector3(2.4f, 1.1f, 0.6f), 0, "cylinder", new Vector3(0.07f, 2.2f, 0.07f), "#5d6168"));
        return shelter;
    }

    /// <summary>A figure: the passenger prefab, dressed by the town when it is first shown.</summary>
    private AuthoredObject Figure(string name, Vector3 at, float yaw)
    {
        // the street's scenery is laid out from the same sequence: these draws keep it where it stands
        for (int i = 0; i < 3; i++) _random.Next(10);
        var f = _make.Obj(name, at, yaw, isStatic: false);
        f.Prefab = "passenger";
        f.PrefabNode = _make.At;
        return f;
    }

    /// <summary>Arrows0, Arrows1, ...: chevrons in the driving lane, only the first group shown; Switches/Switch{g}
    /// where group g begins switches group g-1 off and g on.</summary>
    private void AddArrows(AuthoredObject owner)
    {
        if (_r.Arrows.Count == 0) return;
        var switches = Group("Switches", isStatic: false);
        for (int g = 0; g < _r.Arrows.Count; g++)
        {
            var a = _r.Arrows[g];
            var group = Group($"Arrows{g}", isStatic: false);
            if (g > 0) group.Active = false;
            int n = 0;
            for (float s = a.From + 2; s <= Math.Min(a.To, _line.Length); s += 10)
            {
                var (p, yaw) = Beside(s, _r.DrivingOffset, 0.06f);
                group.Children.Add(_make.Shape($"Arrow{n++}", p, yaw, "plane", new Vector3(1.8f, 1, 2.6f), "#ffffff", "arrow", new Vector2(1 / 1.8f, 1 / 2.6f), isStatic: false));
            }
            owner.Children.Add(group);
            if (g == 0) continue;
            var (zp, zyaw) = Beside(a.From, 0, 1.5f);
            var sw = _make.Obj($"Switch{g}", zp, zyaw, isStatic: false);
            sw.Components.Add(_make.Part("trigger", false, ("size", new Vector3(StreetSpan, 3, 2))));
            sw.Scripts.Add(_make.Part("ArrowsOnOff", true, ("currentarrows", $"../../Arrows{g - 1}"), ("nextarrows", $"../../Arrows{g}")));
            switches.Children.Add(sw);
        }
        if (switches.Children.Count > 0) owner.Children.Add(switches);
    }
}
