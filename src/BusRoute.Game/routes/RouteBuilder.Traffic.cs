using System.Numerics;
using BusRoute.Engine.Content;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    /// <summary>Length of a zebra crossing along the road, in metres.</summary>
    internal const float CrossingDepth = 4f;

    /// <summary>The zebra crossings: a painted band across the carriageway, a <c>Crossing</c> for the
    /// pedestrians and the traffic, standing in the road's middle and facing along it.</summary>
    private AuthoredObject Crossings()
    {
        var group = Group("Crossings");
        int n = 0;
        foreach (var c in _r.Crossings)
        {
            var (p, yaw) = Beside(c.At, 0, RoadTop + 0.004f);
            var crossing = _make.Shape($"Crossing{n++}", p, yaw, "box", new Vector3(_r.RoadWidth, 0.01f, CrossingDepth), "#ffffff", "crossing",
                new Vector2(1f / _r.RoadWidth, 1f / CrossingDepth));
            crossing.Components.Add(_make.Part("Crossing", false, ("size", new Vector3(_r.RoadWidth, 0, CrossingDepth))));
            group.Children.Add(crossing);
        }
        return group;
    }
}

internal sealed partial class RouteBuilder
{
    /// <summary>The traffic lights: for each light of the route, a <c>Signal{k}</c> object at its junction with
    /// the phase plan, a head of three lamps beside each approach (the route's lanes in phase 0, the side
    /// streets' in phase 1), and a stop line painted across each approach where its lane ends.</summary>
    private List<AuthoredObject> TrafficLights(List<TrafficJunction> junctions, List<LaneLayout> lanes, Matrix4x4 toWorld)
    {
        var signals = new List<AuthoredObject>();
        foreach (var plan in _r.Lights)
        {
            var j = junctions.Find(x => MathF.Abs(x.At - plan.At) < 1);
            if (j is null) continue;
            int index = signals.Count;
            var (centre, yaw) = Beside(j.At, 0);
            var signal = _make.Obj($"Signal{index}", centre, yaw, isStatic: false);
            signal.Components.Add(_make.Part("TrafficSignal", false, ("green", plan.Green.ToList()), ("amber", plan.Amber), ("allRed", plan.AllRed), ("offset", plan.Offset)));
            var approaches = new List<(int Lane, int Phase)> { (j.ForwardIn, 0) };
            if (j.BackIn >= 0) approaches.Add((j.BackIn, 0));
            foreach (var side in j.Sides) approaches.Add((side.In, 1));
            int n = 0;
            foreach (var (laneIndex, phase) in approaches)
            {
                var lane = lanes[laneIndex];
                lane.Signal = index;
                lane.Phase = phase;
                var end = lane.Points[^1];
                var dir = Vector2.Normalize(end - lane.Points[^2]);
                var right = Polyline.Right(dir);
                // in the signal object's space: it stands at the junction's middle, turned along the route
                Vector3 Local(Vector2 p)
                {
                    var rel = p - new Vector2(centre.X, centre.Z);
                    // yaw turns +Z toward +X: undo it
                    float a = -yaw * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
                    return new Vector3(rel.X * c + rel.Y * s, 0, -rel.X * s + rel.Y * c);
                }
                float laneYaw = Polyline.Yaw(dir) - yaw;
                var line = _make.Shape($"StopLine{n}", Local(end) with { Y = RoadTop + 0.006f }, laneYaw, "box", new Vector3(_r.LaneWidth - 0.3f, 0.01f, 0.45f), "#f2f2ea");
                signal.Children.Add(line);
                // the pole on the pavement at the driver's right, the lamps facing the coming cars
                var pole = end + right * (_r.LaneWidth / 2 + KerbWidth + 0.7f) - dir * 0.5f;
                var head = _make.Obj($"Head{n}", Local(pole) with { Y = PavementTop }, laneYaw + 180, isStatic: false);
                head.Components.Add(_make.Part("SignalHead", false, ("phase", phase)));
                head.Components.Add(_make.Mesh("cylinder", new Vector3(0.14f, 3.3f, 0.14f), "#3b3f45", null, null, new Vector3(0, 1.65f, 0)));
                head.Components.Add(_make.Mesh("box", new Vector3(0.42f, 1.2f, 0.32f), "#23262b", null, null, new Vector3(0, 3.75f, 0)));
                float[] heights = [4.15f, 3.75f, 3.35f];
                string[] dark = ["#461614", "#46340e", "#103a1a"];
                for (int k = 0; k < 3; k++)
                    head.Components.Add(_make.Mesh("sphere", new Vector3(0.26f, 0.26f, 0.12f), dark[k], null, null, new Vector3(0, heights[k], 0.17f)));
                signal.Children.Add(head);
                n++;
            }
            signals.Add(signal);
        }
        return signals;
    }
}
