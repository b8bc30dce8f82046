/*
 * Dresses both sides of the route with buildings, trees and street furniture, each kind built by
 * its own method into a group of its own. They all walk distances along the centre line in metres,
 * and Beside turns a distance and a signed sideways offset into a place and a yaw. The methods
 * draw from one shared _random, so the order in which they run and the draws within them decide
 * what appears where. Buildings also claim their ground through Free and Reserve, while trees and
 * furniture only keep clear of stops, side streets and bends.
 */
using System.Numerics;
using BusRoute.Engine.Content;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>Buildings{n}: facades with colliders in two rows behind the pavements, skipping roads, streets and each other.</summary>
    private AuthoredObject Buildings()
    {
        var group = Group("Buildings");
        int n = 0;
        // Distance from the centre line to the front faces of the first row; half the depth is
        // added later because a building is placed by its centre.
        float setback = _r.RoadWidth / 2 + KerbWidth + _r.Sidewalk + 1.5f;
        for (int i = 0; i < _line.Segments; i++)
        {
            float len = _line.SegmentLength(i);
            // Both front rows come before the back rows, so within a segment they claim ground
            // first. With Scenery at 0 the front keeps 35% of BuildChance and the back row gets
            // nothing; at 1 they get 100% and 80%.
            foreach (var (sign, row) in new[] { (1, 0), (-1, 0), (1, 1), (-1, 1) })
            {
                float t = 2 + row * 4;
                while (t < len - 2)
                {
                    // Every draw for a plot is made before the first skip, so rejecting a plot
                    // does not shift the random values of later ones.
                    float width = _style.WidthMin + (float)_random.NextDouble() * _style.WidthRange;
                    float depth = 8 + (float)_random.NextDouble() * 7;
                    float height = _style.HeightMin + (float)_random.NextDouble() * _style.HeightRange;
                    // the second row stands behind the first, a block deep, so the town does not end at the first facades
                    bool build = _random.NextDouble() < _style.BuildChance * (row == 0 ? 0.35 + 0.65 * _r.Scenery : 0.8 * _r.Scenery);
                    int facade = _random.Next(_style.Facades.Length), roof = _random.Next(_style.Roofs.Length);
                    bool shop = _random.NextDouble() < _style.ShopChance;
                    string texture = _random.NextDouble() < _style.BrickChance ? "brick" : "facade";
                    float s = _line.SegmentStart(i) + t + width / 2;
                    // Moves on even when the plot stays empty, which leaves a gap and ends the
                    // loop. From t = 2 a 10 m facade is centred at 7 and the next plot starts
                    // between 13 and 16.
                    t += width + 1 + (float)_random.NextDouble() * 3;
                    if (!build || s > _line.SegmentStart(i) + len - 1) continue;
                    // Depth stays under 15 m, so a second row set 17 m back clears the first by at
                    // least 2 m.
                    var (p, yaw) = Beside(s, sign * (setback + row * 17 + depth / 2));
                    if (!Free(p, yaw, width, depth)) continue;
                    Reserve(p, yaw, width, depth);
                    var b = _make.Obj($"Building{n++}", p, yaw);
                    b.Components.Add(_make.Mesh("box", new Vector3(width, height, depth), _style.Facades[facade], texture, new Vector2(1f / 3, 1f / 3), new Vector3(0, height / 2, 0)));
                    b.Components.Add(_make.Part("collider", false, ("center", new Vector3(0, height / 2, 0)), ("size", new Vector3(width, height, depth))));
                    b.Children.Add(_make.Shape("Roof", new Vector3(0, height + 0.2f, 0), 0, "box", new Vector3(width + 0.4f, 0.4f, depth + 0.4f), _style.Roofs[roof], "roof", new Vector2(0.25f)));
                    if (PitchedRoofs) AddRidge(b, width, height, depth, _style.Roofs[roof]);
                    // Slightly larger than the walls, so the shop front stands 5 cm proud of them
                    // instead of sharing their surface.
                    if (shop) b.Children.Add(_make.Shape("Shop", new Vector3(0, 1.8f, 0), 0, "box", new Vector3(width + 0.1f, 3.6f, depth + 0.1f), "#ffffff", "shop", new Vector2(1f / 4, 1f / 3.6f)));
                    group.Children.Add(b);
                }
            }
        }
        return group;
    }

    /// <summary>Trees{n}: trunks and crowns on the outer edge of the pavements, away from stops and street mouths.</summary>
    private AuthoredObject Trees()
    {
        var group = Group("Trees");
        int n = 0;
        float edge = _r.RoadWidth / 2 + KerbWidth + _r.Sidewalk - 0.7f;
        for (float s = 8; s < _line.Length - 4; s += 11)
        {
            foreach (int sign in new[] { 1, -1 })
            {
                bool plant = _random.NextDouble() < _r.Scenery * _style.TreeChance;
                float crown = 1.6f + (float)_random.NextDouble() * 1.2f, height = 2.2f + (float)_random.NextDouble() * 1.5f;
                int shade = _random.Next(_style.Crowns.Length);
                // Scales the values already drawn, so a park uses up the same random numbers as
                // any other district.
                if (_r.District == District.Park) { crown *= 1.35f; height *= 1.3f; }
                if (!plant || NearStopOrStreet(s, sign, 7) || NearCorner(s, _r.RoadWidth)) continue;
                var (p, yaw) = Beside(s, sign * edge, PavementTop);
                var tree = _make.Obj($"Tree{n++}", p, yaw);
                tree.Children.Add(_make.Shape("Trunk", new Vector3(0, height / 2, 0), 0, "cylinder", new Vector3(0.3f, height, 0.3f), "#6b4a2f"));
                tree.Children.Add(_make.Shape("Crown", new Vector3(0, height + crown * 0.4f, 0), 0, "sphere", new Vector3(crown * 1.3f, crown * 1.2f, crown * 1.3f), _style.Crowns[shade]));
                group.Children.Add(tree);
            }
        }
        return group;
    }

    /// <summary>Furniture: Lamp{n} every 24 m on alternate sides, and now and then a Bench{n} or Bin{n}.</summary>
    private AuthoredObject Furniture()
    {
        var group = Group("Furniture");
        int lamps = 0, benches = 0, bins = 0, side = 1;
        float edge = _r.RoadWidth / 2 + KerbWidth + 0.5f;
        for (float s = 14; s < _line.Length - 4; s += 12)
        {
            // Flips before any skip, so a side is tied to the position: 14 m is on side -1, 26 m
            // on side 1.
            side = -side;
            double roll = _random.NextDouble();
            if (NearStopOrStreet(s, side, 5) || NearCorner(s, _r.RoadWidth)) continue;
            var (p, yaw) = Beside(s, side * edge, PavementTop);
            // Lamps never fall behind benches and bins together, so the first piece is a lamp.
            // Otherwise a roll from 0.5 up gives a bench below 0.8 * Scenery + 0.2, else a bin: at
            // Scenery 0.5, a bench up to 0.6.
            if (lamps <= benches + bins || roll < 0.5)
            {
                var lamp = _make.Obj($"Lamp{lamps++}", p, yaw);
                lamp.Children.Add(_make.Shape("Post", new Vector3(0, 2.5f, 0), 0, "cylinder", new Vector3(0.14f, 5, 0.14f), "#3e4247"));
                lamp.Children.Add(_make.Shape("Arm", new Vector3(side * 0.3f, 5.05f, 0), 0, "box", new Vector3(0.7f, 0.08f, 0.08f), "#3e4247"));
                lamp.Children.Add(_make.Shape("Light", new Vector3(side * 0.6f, 4.95f, 0), 0, "sphere", new Vector3(0.45f, 0.3f, 0.45f), "#fff4c2", "lamp"));
                group.Children.Add(lamp);
            }
            else if (roll < 0.8 * _r.Scenery + 0.2)
            {
                var (bp, byaw) = Beside(s, side * (edge + 1.2f), PavementTop);
                var bench = _make.Obj($"Bench{benches++}", bp, byaw + (side > 0 ? 90 : -90));
                bench.Children.Add(_make.Shape("Seat", new Vector3(0, 0.45f, 0), 0, "box", new Vector3(1.8f, 0.08f, 0.45f), "#8a5a3b"));
                bench.Children.Add(_make.Shape("Back", new Vector3(0, 0.75f, -0.2f), 0, "box", new Vector3(1.8f, 0.5f, 0.06f), "#8a5a3b"));
                group.Children.Add(bench);
            }
            else
            {
                // Lifted by half its height because the shape is placed by its centre.
                group.Children.Add(_make.Shape($"Bin{bins++}", p + new Vector3(0, 0.45f, 0), yaw, "cylinder", new Vector3(0.5f, 0.9f, 0.5f), "#3f6b4a"));
            }
        }
        return group;
    }

    private bool NearStopOrStreet(float s, int sign, float margin)
    {
        // A stop clears both sides of the road, whatever the sign; a side street clears only its
        // own.
        foreach (var stop in _r.Stops) if (MathF.Abs(stop.At - s) < margin + 2) return true;
        foreach (var st in _r.Streets)
            if ((st.Side == Side.Right ? 1 : -1) == sign && MathF.Abs(st.At - s) < StreetWidth(st) / 2 + margin) return true;
        return false;
    }

    private bool NearCorner(float s, float margin)
    {
        // Only the points between segments count, so the route's two ends are not corners and a
        // single straight segment has none.
        for (int i = 1; i < _line.Segments; i++) if (MathF.Abs(_line.SegmentStart(i) - s) < margin) return true;
        return false;
    }
}
