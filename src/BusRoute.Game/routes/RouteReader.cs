/*
 * Reads a route mapping into a RoutePlan in one pass over its keys, each handed to a method that
 * adds to the plan. A refused value is reported and a fallback used, so that reading goes on and
 * one run gathers many problems. Read then compares the problem count with the one at its start
 * and gives no plan if it has changed, so fallbacks for reported values never reach the builder.
 * Timetable entries wait until the other keys are read, since they look up stops and the end.
 * Positions are checked against the route's length later, in RouteExpander.
 */
using System.Numerics;
using BusRoute.Engine.Content;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Game.Routes;

/// <summary>Reads a <c>route:</c> section; every problem names the key and says what would be right.</summary>
internal sealed class RouteReader(Problems problems, ValueConverter values)
{
    public RoutePlan? Read(Map map)
    {
        // The problem list is shared with the caller and may already hold entries, so only a
        // change from this count marks the section as bad.
        int before = problems.Count;
        var r = new RoutePlan { Source = map };
        // Counts the items written, not the points accepted: for [[0, 0], [0, 0.5]] it is 2 though
        // the second point is refused, and the author isn't also told to write two points.
        int written = 0;
        // Keys come in the order written, and 'timetable' may stand above 'stops' or 'end'.
        // Entries are therefore held here until the loop is done.
        var timetable = new List<Map>();
        foreach (var (key, value) in map.Entries)
        {
            switch (key.Value)
            {
                case "points":
                    if (value is Seq seq) { Points(seq, r); written = seq.Items.Count; }
                    else problems.Add(value, "'points' is the centre line as a list of [x, z] points in driving order");
                    break;
                case "lanes": r.Lanes = Int(value, "'lanes'", r.Lanes, 1, 8); break;
                case "laneWidth": r.LaneWidth = Float(value, "'laneWidth'", r.LaneWidth, 2, 8); break;
                case "sidewalk": r.Sidewalk = Float(value, "'sidewalk'", r.Sidewalk, 1, 10); break;
                case "start": r.Start = Float(value, "'start'", r.Start, 0, 1e6f); break;
                case "cruiseSpeed": r.CruiseSpeed = Float(value, "'cruiseSpeed'", r.CruiseSpeed, 1, 60); break;
                case "seed": r.Seed = Int(value, "'seed'", r.Seed, int.MinValue, int.MaxValue); break;
                case "scenery": r.Scenery = Float(value, "'scenery' (0 bare to 1 dense)", r.Scenery, 0, 1); break;
                case "stops": Each(value, "'stops'", m => Stop(m, r)); break;
                case "junctions": Each(value, "'junctions'", m => Street(m, r, null)); break;
                case "fails": Each(value, "'fails'", m => Street(m, r, "fail")); break;
                case "arrows": Each(value, "'arrows'", m => Arrows(m, r)); break;
                case "crossings": Each(value, "'crossings'", m => Crossing(m, r)); break;
                case "timetable": Each(value, "'timetable'", m => timetable.Add(m)); break;
                case "district":
                    // Enum.TryParse ignores case here but also takes numbers, so "0" could pass as
                    // a member. The int.TryParse test refuses such text, leaving names only.
                    if (value is Scalar { IsNull: false } d && Enum.TryParse<District>(d.Value, ignoreCase: true, out var district) && Enum.IsDefined(district)
                        && !int.TryParse(d.Value, out _))
                        r.District = district;
                    else problems.Add(value, $"'district' is one of {string.Join(", ", Enum.GetNames<District>().Select(n => n.ToLowerInvariant()))}");
                    break;
                case "lights": Each(value, "'lights'", m => Light(m, r)); break;
                case "noTraffic": Each(value, "'noTraffic'", m => Quiet(m, r)); break;
                case "end":
                    if (value is Map end)
                    {
                        // The end's 'at' is optional. Without it EndAt stays null, and the
                        // expander has no end position to check; 'tag' is required.
                        if (end.Get("at") is { } at) r.EndAt = Float(at, "'at' of the end", 0, 0, 1e6f);
                        if (end.Get("tag") is Scalar { IsNull: false } tag) { r.EndTag = tag.Value; r.EndTagNode = tag; }
                        else problems.Add(end, "the end needs 'tag:', the tag of its zone (such as L1END)");
                        Only(end, "the end", "at", "tag");
                    }
                    else problems.Add(value, "'end' is { at: METRES, tag: TAG }");
                    break;
                default:
                    problems.Add(key, $"unknown route key '{key.Value}'{Hint.Closest(key.Value, RoutePlan.Keys)}; a route has {string.Join(", ", RoutePlan.Keys)}");
                    break;
            }
        }
        // a point refused for its place has its own problem already
        if (written < 2) problems.Add(map, "a route needs at least two centre-line points: 'points: [[x, z], [x, z], ...]'");
        if (map.Get("end") is null) problems.Add(map, "a route needs an end: 'end: { tag: L1END }'");
        // Stops and EndTag must be complete by now, or an entry for a stop written further down
        // would be reported as unknown.
        foreach (var entry in timetable) Timetable(entry, r);
        if (problems.Count != before) return null;
        return r;
    }

    /// <summary>The centre line, within the town's bounds: a route far out or thousands of kilometres long
    /// would take the builder minutes and the memory of millions of objects.</summary>
    private void Points(Seq seq, RoutePlan r)
    {
        // Sums the straight pieces between accepted points only; a refused point adds nothing.
        float length = 0;
        foreach (var p in seq.Items)
        {
            if (!values.Constant(p, typeof(Vector2), "a route point [x, z]", out var v)) continue;
            var point = (Vector2)v!;
            // Vector2.Y holds the z of the route, as the points lie on the ground plane. A
            // coordinate of exactly 10 000 is still accepted.
            if (MathF.Abs(point.X) > RoutePlan.MaxCoordinate || MathF.Abs(point.Y) > RoutePlan.MaxCoordinate)
            {
                problems.Add(p, $"a route point lies within {RoutePlan.MaxCoordinate} m of the route's origin in x and z, found [{point.X}, {point.Y}]");
                continue;
            }
            if (r.Points.Count > 0)
            {
                // Measured from the last point kept, not the last one written. With [0, 0], [0,
                // 0.5], [0, 1.2] the second is refused at 0.5 m, and the third is kept because it
                // lies 1.2 m from the first.
                float step = Vector2.Distance(r.Points[^1], point);
                if (step < RoutePlan.MinSegment)
                {
                    problems.Add(p, $"this point is {step:0.###} m from the one before; the points of a route are at least {RoutePlan.MinSegment} m apart");
                    continue;
                }
                length += step;
            }
            r.Points.Add(point);
        }
        // The coordinate limit does not bound the length: a line from x 0 to 9000 and back keeps
        // within it but is 18 000 m long. The total is tested once after the loop, so it is
        // reported once, on the whole list.
        if (length > RoutePlan.MaxLength)
            problems.Add(seq, $"the route is {length:0} m long; a route is at most {RoutePlan.MaxLength} m");
    }

    /// <summary>
    /// Reads one stop. A missing or unusable 'tag' gives up on the stop at once; other bad values
    /// are reported and the stop is still added, so that timetable entries can find it.
    /// </summary>
    private void Stop(Map m, RoutePlan r)
    {
        Only(m, "a stop", "at", "tag", "side", "waiting", "name");
        var tags = new List<Scalar>();
        // One tag and a list of tags end up in the same list. Bad items in a list are reported one
        // by one and left out, so the list may end up empty.
        switch (m.Get("tag"))
        {
            case Scalar { IsNull: false } one: tags.Add(one); break;
            case Seq several:
                foreach (var item in several.Items)
                    if (item is Scalar { IsNull: false } t) tags.Add(t);
                    else problems.Add(item, $"each tag of a stop is a tag (such as L1), found {item.Describe()}");
                if (several.Items.Count == 0) problems.Add(several, "a stop's tag list needs at least one tag");
                break;
            default:
                problems.Add(m, "a stop needs 'tag:', the tag of its zone (such as L1 or STOP1), or a list of tags for zones on the same spot ([L1, gate])");
                return;
        }
        // The upper limit here is only a coarse one; RouteExpander.Within later compares the
        // position with the length of the route.
        var at = m.Get("at") is { } a ? Float(a, "'at' of a stop", 0, 0, 1e6f) : Required(m, "a stop");
        int waiting = m.Get("waiting") is { } w ? Int(w, "'waiting'", 3, 0, 8) : 3;
        string? name = null;
        if (m.Get("name") is { } nm)
        {
            // The length is counted after trimming: a name of blanks is refused, and "  Main
            // Street  " is stored as "Main Street", the form a timetable entry has to match.
            if (nm is Scalar { IsNull: false } text && text.Value.Trim().Length is > 0 and <= 40) name = text.Value.Trim();
            else problems.Add(nm, $"a stop's 'name' is its name on the board, 1 to 40 characters, found {nm.Describe()}");
        }
        r.Stops.Add(new StopPlan(at, tags, SideOf(m, Side.Right), waiting, m) { Name = name });
    }

    /// <summary>A timetable entry, <c>{ stop: TAG or NAME, time: SECONDS }</c>: when the bus is due at a stop
    /// (named by one of its zone tags or its name) or at the end (by its tag), in seconds after the start.</summary>
    private void Timetable(Map m, RoutePlan r)
    {
        Only(m, "a timetable entry", "stop", "time");
        if (m.Get("stop") is not Scalar { IsNull: false } stop) { problems.Add(m, "a timetable entry needs 'stop:', the tag or name of a stop of this route, or the tag of its end"); return; }
        // A missing or refused time does not return yet, so a wrong stop name in the same entry is
        // reported as well.
        float? time = null;
        if (m.Get("time") is not { } t) problems.Add(m, "a timetable entry needs 'time:', when the bus is due there in seconds after the start");
        else if (values.Constant(t, typeof(float), "'time' of a timetable entry", out var v))
        {
            if ((float)v! < 0 || (float)v! > 36000) problems.Add(t, $"a timetable time is seconds after the start, from 0 to 36000; found {(float)v!}");
            else time = (float)v!;
        }
        // Name and tags are compared exactly, case included, and the first stop in written order
        // wins. A stop goes before the end: if both carry the same tag, the stop gets the time.
        var match = r.Stops.FirstOrDefault(s => s.Name == stop.Value || s.Tags.Any(tag => tag.Value == stop.Value));
        // The length test keeps an empty 'stop' value from matching an end whose tag is empty too.
        bool end = match is null && r.EndTag == stop.Value && stop.Value.Length > 0;
        if (match is null && !end)
        {
            // Lists the first tag of each stop plus the end's tag, for the hint and the message. A
            // stop whose tags were all refused has none, hence the count test.
            var known = r.Stops.Select(s => s.Tags.Count > 0 ? s.Tags[0].Value : "").Where(x => x.Length > 0).Append(r.EndTag).ToArray();
            problems.Add(stop, $"the timetable names no stop of this route: '{stop.Value}'{Hint.Closest(stop.Value, known)}; its stops are {string.Join(", ", known)}");
            return;
        }
        if (time is not { } due) return;
        // A later entry for the same stop or end overwrites the time of an earlier one.
        if (end) r.EndTime = due;
        else match!.Time = due;
    }

    /// <summary>
    /// Reads junctions and fail zones alike. The 'fail' argument only tells which of the two is
    /// meant when it is not null; the kind kept in the plan comes from the 'kind' key, and stays
    /// null for a junction, which is how RouteExpander tells them apart.
    /// </summary>
    private void Street(Map m, RoutePlan r, string? fail)
    {
        if (fail is null) Only(m, "a junction", "at", "side", "length", "traffic");
        else Only(m, "a fail zone", "at", "side", "length", "kind");
        var at = m.Get("at") is { } a ? Float(a, "'at'", 0, 0, 1e6f) : Required(m, fail is null ? "a junction" : "a fail zone");
        float length = m.Get("length") is { } l ? Float(l, "'length'", 30, 8, 500) : 30;
        string? kind = null;
        if (fail is not null)
        {
            // The problem points at the bad 'kind' value, or at the whole mapping when the key is
            // missing.
            if (m.Get("kind") is Scalar { IsNull: false } k && RoutePlan.FailKinds.Contains(k.Value)) kind = k.Value;
            else problems.Add(m.Get("kind") ?? m, $"a fail zone needs 'kind:', one of {string.Join(", ", RoutePlan.FailKinds)}");
        }
        bool traffic = true;
        if (m.Get("traffic") is { } tr && values.Constant(tr, typeof(bool), "'traffic' (false keeps the town's cars out)", out var tv)) traffic = (bool)tv!;
        // Side has no member for "both", so null marks it here and SideOf never sees it. One entry
        // then becomes two streets at the same 'at', right and left, with the same length, kind
        // and traffic.
        var side = m.Get("side") is Scalar { Value: "both" } ? (Side?)null : SideOf(m, Side.Right);
        if (side is null)
        {
            r.Streets.Add(new SideStreetPlan(at, Side.Right, length, kind, m, traffic));
            r.Streets.Add(new SideStreetPlan(at, Side.Left, length, kind, m, traffic));
        }
        else r.Streets.Add(new SideStreetPlan(at, side.Value, length, kind, m, traffic));
    }

    private void Arrows(Map m, RoutePlan r)
    {
        Only(m, "an arrow group", "from", "to");
        float from = m.Get("from") is { } f ? Float(f, "'from'", 0, 0, 1e6f) : Required(m, "an arrow group");
        float to = m.Get("to") is { } t ? Float(t, "'to'", 0, 0, 1e6f) : Required(m, "an arrow group");
        // Equal ends are refused too: from 20 to 20 covers nothing.
        if (to <= from) problems.Add(m, $"an arrow group runs forward: 'to' ({to}) must be past 'from' ({from})");
        r.Arrows.Add(new ArrowGroupPlan(from, to, m));
    }

    private void Crossing(Map m, RoutePlan r)
    {
        Only(m, "a crossing", "at");
        float at = m.Get("at") is { } a ? Float(a, "'at' of a crossing", 0, 0, 1e6f) : Required(m, "a crossing");
        r.Crossings.Add(new CrossingPlan(at, m));
    }

    /// <summary>
    /// Reads one light. That it stands at a junction isn't tested here, as 'junctions' may be
    /// written further down; RouteExpander does that with the whole plan.
    /// </summary>
    private void Light(Map m, RoutePlan r)
    {
        Only(m, "a traffic light", "at", "green", "amber", "allRed", "offset");
        float at = m.Get("at") is { } a ? Float(a, "'at' of a traffic light", 0, 0, 1e6f) : Required(m, "a traffic light");
        var green = new List<float>();
        // One green per phase, at least two: [16] or a plain 16 is refused. A single value out of
        // range is reported and read as 10, so the number of phases stays as written.
        if (m.Get("green") is Seq seq && seq.Items.Count >= 2)
            foreach (var item in seq.Items) green.Add(Float(item, "each green of a traffic light (seconds)", 10, 2, 300));
        else if (m.Get("green") is { } g) problems.Add(g, "'green' is the seconds of green of each phase, the main road's first: [16, 10]");
        // Empty when 'green' is left out, which is allowed, or was refused above. Both give two
        // phases of 16 and 10 seconds.
        if (green.Count == 0) green.AddRange([16f, 10f]);
        float amber = m.Get("amber") is { } am ? Float(am, "'amber' (seconds)", 3, 1, 10) : 3;
        float allRed = m.Get("allRed") is { } ar ? Float(ar, "'allRed' (seconds)", 1.5f, 0, 10) : 1.5f;
        float offset = m.Get("offset") is { } of ? Float(of, "'offset' (seconds)", 0, 0, 1000) : 0;
        r.Lights.Add(new LightPlan(at, green.ToArray(), amber, allRed, offset, m));
    }

    private void Quiet(Map m, RoutePlan r)
    {
        Only(m, "a stretch without traffic", "from", "to");
        // Unlike the other positions along the route, these may be negative, so a stretch from -20
        // to 30 is accepted.
        float from = m.Get("from") is { } f ? Float(f, "'from'", 0, -1e6f, 1e6f) : Required(m, "a stretch without traffic");
        float to = m.Get("to") is { } t ? Float(t, "'to'", 0, -1e6f, 1e6f) : Required(m, "a stretch without traffic");
        if (to <= from) problems.Add(m, $"a stretch without traffic runs forward: 'to' ({to}) must be past 'from' ({from})");
        r.NoTraffic.Add(new QuietPlan(from, to, m));
    }

    /// <summary>
    /// Without 'side' the fallback is used silently; with any text but exactly "right" or "left" it
    /// is used and a problem added, so "Right" is refused.
    /// </summary>
    private Side SideOf(Map m, Side fallback)
    {
        if (m.Get("side") is not { } s) return fallback;
        if (s is Scalar { Value: "right" }) return Side.Right;
        if (s is Scalar { Value: "left" }) return Side.Left;
        problems.Add(s, $"'side' is right or left (looking along the route), found {s.Describe()}");
        return fallback;
    }

    /// <summary>
    /// Returns 0 so that the caller can read its remaining keys. The problem added here makes Read
    /// return null, so the 0 is never built.
    /// </summary>
    private float Required(Map m, string what)
    {
        problems.Add(m, $"{what} needs 'at:', its distance in metres along the route from the first point");
        return 0;
    }

    /// <summary>
    /// Hands each mapping in the list to the reader in written order. An entry of another type is
    /// reported and skipped, the ones after it are still read, and an empty list is accepted.
    /// </summary>
    private void Each(Node value, string what, Action<Map> read)
    {
        if (value is not Seq seq) { problems.Add(value, $"{what} is a list of mappings"); return; }
        foreach (var item in seq.Items)
            if (item is Map m) read(m);
            else problems.Add(item, $"each entry of {what} is a mapping, found {item.Describe()}");
    }

    /// <summary>
    /// Reports keys outside the list, comparing case, but removes nothing. A key that a method
    /// starts to read must also be added to its call here, or authors who write it are told it is
    /// unknown.
    /// </summary>
    private void Only(Map m, string what, params string[] keys)
    {
        foreach (var (key, _) in m.Entries)
            if (!keys.Contains(key.Value)) problems.Add(key, $"unknown key '{key.Value}' in {what}{Hint.Closest(key.Value, keys)}; it has {string.Join(", ", keys)}");
    }

    /// <summary>
    /// Both limits are inclusive. When the value can't be converted or lies outside them the
    /// fallback is returned: a 'laneWidth' of 9 adds a problem and gives the default 3.5.
    /// </summary>
    private float Float(Node n, string what, float fallback, float min, float max)
    {
        if (!values.Constant(n, typeof(float), what, out var v)) return fallback;
        var f = (float)v!;
        if (f < min || f > max) { problems.Add(n, $"{what} must lie between {min} and {max}, found {f}"); return fallback; }
        return f;
    }

    /// <summary>
    /// The same rule as Float for whole numbers. 'seed' passes the full int range, so for it the
    /// range test can't fail and only the conversion can refuse.
    /// </summary>
    private int Int(Node n, string what, int fallback, int min, int max)
    {
        if (!values.Constant(n, typeof(int), what, out var v)) return fallback;
        var i = (int)v!;
        if (i < min || i > max) { problems.Add(n, $"{what} must lie between {min} and {max}, found {i}"); return fallback; }
        return i;
    }
}
