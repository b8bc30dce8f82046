/*
 * Chooses two landmarks by the route's district and stands them beside the road, one near the
 * start and one further on. Landmarks hands Place a distance, a preferred side, a footprint and a
 * builder method; Place searches for free ground, reserves it, and only then calls the builder.
 * Builders fill the object they are given with shapes in its own space, where negative z is the
 * street side, and all but Pond also add one box collider. Ground reserved earlier wins, so the
 * order of the calls decides who gets a contested spot.
 */
using System.Numerics;
using BusRoute.Engine.Content;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>
    /// Shared by the dressing code, where a skipped parking space takes one draw and a parked car
    /// three. Each draw moves the sequence on, so adding or reordering one changes the cars that
    /// follow. Placing landmarks takes none.
    /// </summary>
    private readonly Random _districtRandom;

    /// <summary>Whether the district's houses have pitched roofs (a ridge over the flat roof).</summary>
    private bool PitchedRoofs => _r.District is District.OldTown or District.Suburbs;

    /// <summary>A ridge along a house's roof, so it reads as pitched from the street.</summary>
    private void AddRidge(AuthoredObject house, float width, float height, float depth, string colour)
        => house.Children.Add(_make.Shape("Ridge", new Vector3(0, height + 1.0f, 0), 0, "box", new Vector3(width * 0.75f, 1.2f, depth * 0.45f), colour, "roof", new Vector2(0.25f)));

    /// <summary>Landmarks: one or two buildings of the district's own, set back behind the pavement where
    /// the start's view along the first street meets them (Landmark{n}). Solid, like any building.</summary>
    private AuthoredObject Landmarks()
    {
        var group = Group("Landmarks");
        // Seventy metres past the start, but no further than 70% of the first segment, which keeps
        // the wanted spot before the first corner. With a start at 10 and a first segment of 100
        // m, the smaller of 80 and 70 gives 70.
        float first = MathF.Min(_r.Start + 70, _line.SegmentLength(0) * 0.7f);
        float later = _line.Length * 0.6f;
        // The two numbers after the side are the footprint's width along the street and its depth
        // away from it. Builders with fixed sizes ignore them, so a change to such a model must be
        // matched here by hand. A district without a case gets an empty group.
        switch (_r.District)
        {
            case District.OldTown:
                Place(group, first, -1, 8, 8, ClockTower);
                Place(group, later, 1, 9, 9, Fountain);
                break;
            case District.Harbour:
                Place(group, first, -1, 40, 30, Quay);
                Place(group, later, 1, 8, 8, Lighthouse);
                break;
            case District.Park:
                Place(group, first, -1, 26, 22, Pond);
                Place(group, later, 1, 10, 10, Bandstand);
                break;
            case District.Shops:
                Place(group, first, -1, 30, 18, Store);
                Place(group, later, 1, 10, 4, Billboard);
                break;
            case District.Suburbs:
                Place(group, first, -1, 12, 20, Church);
                Place(group, later, 1, 8, 8, WaterTower);
                break;
            case District.Industrial:
                Place(group, first, -1, 24, 22, GasHolder);
                Place(group, later, 1, 12, 12, Chimneys);
                break;
        }
        return group;
    }

    /// <summary>Puts a landmark of that footprint beside the route near distance s, on that side (1 right,
    /// -1 left), facing the street; it looks a little further along and back when the ground is taken.</summary>
    private void Place(AuthoredObject group, float s, int side, float width, float depth, Func<AuthoredObject, float, float, AuthoredObject> make)
    {
        // Measured to the landmark's centre, so half the depth is added to keep the front 3 m
        // behind the pavement whatever the footprint: a depth of 8 puts the centre 7 m behind it,
        // a depth of 30 puts it 18 m behind. The front thus also clears the hedge, whose back is
        // 1.2 m behind the pavement.
        float setback = _r.RoadWidth / 2 + KerbWidth + _r.Sidewalk + 3f + depth / 2;
        // Tries the wanted distance first, then spots up to 45 m away. If all twelve combinations
        // of shift and side fail, the method ends without adding anything, so a group may hold
        // fewer than two landmarks.
        foreach (float shift in new[] { 0f, 15f, -15f, 30f, -30f, 45f })
        {
            // Keeps the centre 10 m from either end of the line. The line must be at least 20 m
            // long, because Math.Clamp throws when its lower bound exceeds its upper one.
            float at = Math.Clamp(s + shift, 10, _line.Length - 10);
            // The requested side is only a preference: the opposite side at the same distance is
            // tried before moving along the road.
            foreach (int sign in new[] { side, -side })
            {
                var (p, _) = Beside(at, sign * setback);
                // its front (local -z) faces the street, its width runs along it
                float yaw = Polyline.Yaw(Polyline.Right(_line.At(at).Direction) * sign);
                // The first test keeps half the width plus 2 m clear of stops and street mouths on
                // this side; the second refuses ground that is already taken.
                if (NearStopOrStreet(at, sign, width / 2 + 2) || !Free(p, yaw, width, depth)) continue;
                // Must come before the next call to Place, or the second landmark could be put on
                // top of the first. Only the footprint is reserved, even if the builder draws
                // beyond it.
                Reserve(p, yaw, width, depth);
                // Numbered by what has been placed so far, so names have no gaps: if the first
                // landmark finds no room, the second becomes Landmark0.
                var o = _make.Obj($"Landmark{group.Children.Count}", p, yaw);
                group.Children.Add(make(o, width, depth));
                return;
            }
        }
    }

    /// <summary>
    /// The position is the middle of the shape, so a piece of height h stands on the ground at y =
    /// h / 2, and a stack needs each piece raised by half its own height above the top of the one
    /// below.
    /// </summary>
    private void Piece(AuthoredObject o, string name, string shape, Vector3 size, Vector3 at, string colour, string? texture = null, Vector2? scale = null)
        => o.Children.Add(_make.Shape(name, at, 0, shape, size, colour, texture, scale));

    /// <summary>
    /// Goes on the landmark itself, centred on its x and z, and y is the middle of the box: half
    /// its height makes it start at the ground.
    /// </summary>
    private void Solid(AuthoredObject o, Vector3 size, float y)
        => o.Components.Add(_make.Part("collider", false, ("center", new Vector3(0, y, 0)), ("size", size)));

    /// <summary>
    /// The parts are stacked by hand: tower to 20 m, ledge to 20.8, belfry to 24.8, then three
    /// narrowing 3 m steps to 33.8. Changing one height means moving everything above it.
    /// </summary>
    private AuthoredObject ClockTower(AuthoredObject o, float w, float d)
    {
        Piece(o, "Tower", "box", new Vector3(6, 20, 6), new Vector3(0, 10, 0), "#b5533c", "brick", new Vector2(1f / 3));
        Piece(o, "Ledge", "box", new Vector3(6.8f, 0.8f, 6.8f), new Vector3(0, 20.4f, 0), "#d9c9a3");
        Piece(o, "Belfry", "box", new Vector3(5, 4, 5), new Vector3(0, 22.8f, 0), "#c46a4a", "brick", new Vector2(1f / 3));
        foreach (var (x, z) in new[] { (0f, -2.56f), (0f, 2.56f) })
        {
            // The tower's wall is at 3 m. The factor 1.2 puts the face's middle at 3.07, so it
            // stands about 2 cm out of the brick, and 1.21 brings the hands a little further out,
            // in front of the face.
            Piece(o, z < 0 ? "ClockFront" : "ClockBack", "box", new Vector3(3.2f, 3.2f, 0.1f), new Vector3(x, 17, z * 1.2f), "#f4f0e2", "lamp");
            Piece(o, z < 0 ? "HandsFront" : "HandsBack", "box", new Vector3(0.2f, 1.3f, 0.12f), new Vector3(x, 17.5f, z * 1.21f), "#2a2d31");
        }
        Piece(o, "Spire1", "box", new Vector3(4, 3, 4), new Vector3(0, 26.3f, 0), "#4d5157", "roof", new Vector2(0.25f));
        Piece(o, "Spire2", "box", new Vector3(2.4f, 3, 2.4f), new Vector3(0, 29.3f, 0), "#4d5157", "roof", new Vector2(0.25f));
        Piece(o, "Spire3", "box", new Vector3(1, 3, 1), new Vector3(0, 32.3f, 0), "#4d5157");
        Piece(o, "Vane", "cylinder", new Vector3(0.15f, 2, 0.15f), new Vector3(0, 34.6f, 0), "#c9a23a");
        Solid(o, new Vector3(6.8f, 24, 6.8f), 12);
        return o;
    }

    private AuthoredObject Fountain(AuthoredObject o, float w, float d)
    {
        Piece(o, "Square", "box", new Vector3(w, 0.12f, d), new Vector3(0, 0.06f, 0), "#c9bfae", "pavement", new Vector2(0.5f));
        Piece(o, "Basin", "cylinder", new Vector3(6, 0.7f, 6), new Vector3(0, 0.35f, 0), "#d9d2c2");
        // The basin is a full cylinder up to 0.7 m, so the water has to reach just above it, to
        // 0.73, to be seen.
        Piece(o, "Water", "cylinder", new Vector3(5.3f, 0.1f, 5.3f), new Vector3(0, 0.68f, 0), "#5fa8d3");
        Piece(o, "Column", "cylinder", new Vector3(0.6f, 2.4f, 0.6f), new Vector3(0, 1.6f, 0), "#d9d2c2");
        Piece(o, "Bowl", "cylinder", new Vector3(2.2f, 0.3f, 2.2f), new Vector3(0, 2.8f, 0), "#d9d2c2");
        Piece(o, "Jet", "sphere", new Vector3(0.9f, 1.2f, 0.9f), new Vector3(0, 3.4f, 0), "#bfe3f5");
        // Covers the basin alone, leaving the paving around it open.
        Solid(o, new Vector3(6, 1.5f, 6), 0.75f);
        return o;
    }

    private AuthoredObject Quay(AuthoredObject o, float w, float d)
    {
        // the harbour basin: water beyond a stone quay edge, a crane and stacked containers on the quay
        Piece(o, "Water", "box", new Vector3(w + 60, 0.1f, d + 30), new Vector3(0, -0.05f, d / 2 + 15 - 4), "#3f7fae");
        Piece(o, "QuayEdge", "box", new Vector3(w + 60, 0.5f, 1.2f), new Vector3(0, 0.25f, -d / 2 + 6), "#9a958c");
        Piece(o, "CraneLegA", "box", new Vector3(0.8f, 16, 0.8f), new Vector3(-6, 8, -d / 2 + 3), "#e8b400");
        Piece(o, "CraneLegB", "box", new Vector3(0.8f, 16, 0.8f), new Vector3(6, 8, -d / 2 + 3), "#e8b400");
        Piece(o, "CraneBeam", "box", new Vector3(13, 1.2f, 1.2f), new Vector3(0, 16, -d / 2 + 3), "#e8b400");
        // Runs from z = -16 to 10 with the 30 m depth, so it reaches out over the water, which
        // begins at -4.
        Piece(o, "CraneBoom", "box", new Vector3(1, 1, 26), new Vector3(0, 17, -d / 2 + 12), "#e8b400");
        Piece(o, "CraneCab", "box", new Vector3(2.4f, 2.2f, 2.4f), new Vector3(0, 18.4f, -d / 2 + 3), "#3a3e44");
        string[] colours = ["#c0392b", "#2e86c1", "#27ae60", "#e67e22", "#8e44ad", "#16a085"];
        // Three columns in two layers, by remainder and integer division: container 4 is in column
        // 1 at x = -5.6 and layer 1 at y = 3.9. The count must not exceed the colours listed.
        for (int i = 0; i < 6; i++)
            Piece(o, $"Container{i}", "box", new Vector3(6, 2.6f, 2.4f), new Vector3(-12 + (i % 3) * 6.4f, 1.3f + (i / 3) * 2.6f, -d / 2 + 2), colours[i], "stripes", new Vector2(0.02f, 0.02f));
        Solid(o, new Vector3(20, 6, 3), 3);
        return o;
    }

    private AuthoredObject Lighthouse(AuthoredObject o, float w, float d)
    {
        Piece(o, "Base", "cylinder", new Vector3(5, 1.2f, 5), new Vector3(0, 0.6f, 0), "#9a958c");
        // Each band is 3 m high and 0.18 m narrower than the one below. They start on the base at
        // 1.2 m and end at 19.2, where the gallery sits, so another band would mean raising the
        // gallery, lantern and cap.
        for (int i = 0; i < 6; i++)
            Piece(o, $"Band{i}", "cylinder", new Vector3(3.4f - i * 0.18f, 3, 3.4f - i * 0.18f), new Vector3(0, 2.7f + i * 3, 0), i % 2 == 0 ? "#d8261c" : "#f4f4ee");
        Piece(o, "Gallery", "cylinder", new Vector3(3.4f, 0.4f, 3.4f), new Vector3(0, 19.4f, 0), "#2a2d31");
        Piece(o, "Lantern", "cylinder", new Vector3(1.9f, 2, 1.9f), new Vector3(0, 20.6f, 0), "#fff2b0", "lamp");
        Piece(o, "Cap", "cylinder", new Vector3(2.3f, 0.8f, 2.3f), new Vector3(0, 22, 0), "#d8261c");
        Solid(o, new Vector3(5, 20, 5), 10);
        return o;
    }

    private AuthoredObject Pond(AuthoredObject o, float w, float d)
    {
        Piece(o, "Lawn", "box", new Vector3(w, 0.06f, d), new Vector3(0, 0.03f, 0), "#7fbf5a", "grass", new Vector2(0.25f));
        Piece(o, "Water", "cylinder", new Vector3(16, 0.1f, 12), new Vector3(0, 0.08f, 1), "#4f93c0");
        // Wider than the water but 3 cm lower at the top, so it shows only as a border 0.4 m wide.
        Piece(o, "Rim", "cylinder", new Vector3(16.8f, 0.06f, 12.8f), new Vector3(0, 0.07f, 1), "#c9bfae");
        Piece(o, "Island", "cylinder", new Vector3(3, 0.4f, 3), new Vector3(3, 0.25f, 2), "#7fbf5a");
        Piece(o, "IslandTree", "sphere", new Vector3(2.6f, 3, 2.6f), new Vector3(3, 2.2f, 2), "#3f8f3a");
        string[] flowers = ["#e84a5f", "#f7c948", "#ff8c42", "#c86dd7"];
        for (int i = 0; i < 4; i++)
            Piece(o, $"Flowers{i}", "box", new Vector3(4, 0.35f, 1.4f), new Vector3(-9 + i * 6, 0.18f, -d / 2 + 2), flowers[i]);
        return o;
    }

    private AuthoredObject Bandstand(AuthoredObject o, float w, float d)
    {
        Piece(o, "Plinth", "cylinder", new Vector3(7, 0.6f, 7), new Vector3(0, 0.3f, 0), "#e9e4d8");
        for (int i = 0; i < 6; i++)
        {
            // Sixty degrees apart on a circle of radius 3: column 1 stands at x = 1.5, z = 2.6.
            float a = i * MathF.PI / 3;
            Piece(o, $"Column{i}", "cylinder", new Vector3(0.25f, 3, 0.25f), new Vector3(3 * MathF.Cos(a), 2.1f, 3 * MathF.Sin(a)), "#f4f4ee");
        }
        Piece(o, "Roof", "cylinder", new Vector3(8, 0.5f, 8), new Vector3(0, 3.8f, 0), "#3f7a55");
        Piece(o, "RoofTop", "cylinder", new Vector3(5, 0.8f, 5), new Vector3(0, 4.4f, 0), "#3f7a55");
        Piece(o, "Finial", "sphere", new Vector3(0.6f, 0.8f, 0.6f), new Vector3(0, 5.1f, 0), "#c9a23a");
        Solid(o, new Vector3(7, 5, 7), 2.5f);
        return o;
    }

    private AuthoredObject Store(AuthoredObject o, float w, float d)
    {
        Piece(o, "Block", "box", new Vector3(w, 18, d), new Vector3(0, 9, 0), "#e9dcc0", "facade", new Vector2(1f / 3));
        // Larger than the block by 5 cm on each side, so the shop windows cover the facade instead
        // of sharing its plane.
        Piece(o, "Front", "box", new Vector3(w + 0.1f, 4.5f, d + 0.1f), new Vector3(0, 2.25f, 0), "#ffffff", "shop", new Vector2(1f / 4, 1f / 4.5f));
        // Reaches 1.9 m out from the front, within the 3 m setback, and is not part of the
        // collider.
        Piece(o, "Canopy", "box", new Vector3(w + 0.8f, 0.3f, 2), new Vector3(0, 4.6f, -d / 2 - 0.9f), "#b3212f");
        Piece(o, "Sign", "box", new Vector3(16, 2.4f, 0.2f), new Vector3(0, 15.5f, -d / 2 - 0.15f), "#ffffff", "sign:GRAND STORES", new Vector2(1f / 16, 1f / 2.4f));
        Piece(o, "Roof", "box", new Vector3(w + 0.4f, 0.5f, d + 0.4f), new Vector3(0, 18.25f, 0), "#4d5157", "roof", new Vector2(0.25f));
        Piece(o, "ClockPost", "box", new Vector3(3, 4, 3), new Vector3(w / 2 - 3, 20.5f, -d / 2 + 2), "#d9c9a3");
        Solid(o, new Vector3(w, 18, d), 9);
        return o;
    }

    private AuthoredObject Billboard(AuthoredObject o, float w, float d)
    {
        Piece(o, "PostA", "box", new Vector3(0.4f, 6, 0.4f), new Vector3(-3.5f, 3, 0), "#3e4247");
        Piece(o, "PostB", "box", new Vector3(0.4f, 6, 0.4f), new Vector3(3.5f, 3, 0), "#3e4247");
        Piece(o, "Board", "box", new Vector3(9, 3.2f, 0.3f), new Vector3(0, 7, 0), "#1b2230");
        Piece(o, "Poster", "box", new Vector3(8.6f, 2.8f, 0.05f), new Vector3(0, 7, -0.18f), "#ffffff", "sign:RIDE THE BUS", new Vector2(1f / 8.6f, 1f / 2.8f));
        // Closes the space between the posts up to 4 m; the board itself starts at 5.4.
        Solid(o, new Vector3(8, 4, 0.6f), 2);
        return o;
    }

    private AuthoredObject Church(AuthoredObject o, float w, float d)
    {
        Piece(o, "Nave", "box", new Vector3(9, 9, 16), new Vector3(0, 4.5f, 2), "#e8e0cc", "brick", new Vector2(1f / 3));
        Piece(o, "NaveRoof", "box", new Vector3(7.5f, 1.8f, 16.4f), new Vector3(0, 9.9f, 2), "#6b3b32", "roof", new Vector2(0.25f));
        Piece(o, "NaveRidge", "box", new Vector3(4, 1.2f, 16.4f), new Vector3(0, 11.3f, 2), "#6b3b32", "roof", new Vector2(0.25f));
        Piece(o, "Tower", "box", new Vector3(4.5f, 16, 4.5f), new Vector3(0, 8, -7.5f), "#e8e0cc", "brick", new Vector2(1f / 3));
        Piece(o, "Spire1", "box", new Vector3(3.4f, 4, 3.4f), new Vector3(0, 18, -7.5f), "#4d5157", "roof", new Vector2(0.25f));
        Piece(o, "Spire2", "box", new Vector3(2, 4, 2), new Vector3(0, 22, -7.5f), "#4d5157", "roof", new Vector2(0.25f));
        Piece(o, "Spire3", "box", new Vector3(0.8f, 4, 0.8f), new Vector3(0, 26, -7.5f), "#4d5157");
        Piece(o, "Cross", "box", new Vector3(1.2f, 0.2f, 0.2f), new Vector3(0, 28.4f, -7.5f), "#c9a23a");
        Piece(o, "Window", "box", new Vector3(1.4f, 3, 0.1f), new Vector3(0, 10, -9.8f), "#6a8fc0", "lamp");
        // One box for nave and tower together, from z = -10 to 10 and as high as the tower without
        // its spire.
        Solid(o, new Vector3(9, 16, 20), 8);
        return o;
    }

    private AuthoredObject WaterTower(AuthoredObject o, float w, float d)
    {
        // The signs of x and z form the number in the name, 0 to 3, so each leg's is different: x
        // = 2, z = -2 gives Leg1.
        foreach (var (x, z) in new[] { (-2f, -2f), (2f, -2f), (-2f, 2f), (2f, 2f) })
            Piece(o, $"Leg{(x < 0 ? 0 : 1) + (z < 0 ? 0 : 2)}", "box", new Vector3(0.4f, 12, 0.4f), new Vector3(x, 6, z), "#6f7378");
        Piece(o, "Tank", "cylinder", new Vector3(7, 5, 7), new Vector3(0, 14.5f, 0), "#9fc6d9");
        Piece(o, "Lid", "cylinder", new Vector3(5, 1, 5), new Vector3(0, 17.5f, 0), "#6f7378");
        Solid(o, new Vector3(5, 12, 5), 6);
        return o;
    }

    private AuthoredObject GasHolder(AuthoredObject o, float w, float d)
    {
        Piece(o, "Holder", "cylinder", new Vector3(18, 13, 18), new Vector3(0, 6.5f, 0), "#6f8a7a");
        Piece(o, "Ring1", "cylinder", new Vector3(18.6f, 0.6f, 18.6f), new Vector3(0, 4.5f, 0), "#4f6a5a");
        Piece(o, "Ring2", "cylinder", new Vector3(18.6f, 0.6f, 18.6f), new Vector3(0, 9, 0), "#4f6a5a");
        Piece(o, "Top", "cylinder", new Vector3(16, 1, 16), new Vector3(0, 13.3f, 0), "#5d6168");
        Piece(o, "Shed", "box", new Vector3(w, 7, 6), new Vector3(0, 3.5f, -d / 2 + 3), "#9aa3ab", "facade", new Vector2(1f / 4));
        Solid(o, new Vector3(18, 13, 18), 6.5f);
        return o;
    }

    private AuthoredObject Chimneys(AuthoredObject o, float w, float d)
    {
        Piece(o, "Works", "box", new Vector3(w, 8, d), new Vector3(0, 4, 0), "#8c9ca8", "brick", new Vector2(1f / 3));
        for (int k = 0; k < 2; k++)
        {
            float x = k == 0 ? -3 : 3;
            Piece(o, $"Stack{k}", "cylinder", new Vector3(1.8f, 26, 1.8f), new Vector3(x, 13, 2), "#a04a3a");
            Piece(o, $"StackBand{k}", "cylinder", new Vector3(1.9f, 2, 1.9f), new Vector3(x, 24, 2), "#f4f4ee");
        }
        // Covers the works only; the stacks rise through its roof to 26 m without a collider above
        // 8 m.
        Solid(o, new Vector3(w, 8, d), 4);
        return o;
    }
}
