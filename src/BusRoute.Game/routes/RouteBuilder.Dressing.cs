using System.Numerics;
using BusRoute.Engine.Content;

namespace BusRoute.Game.Routes;

internal sealed partial class RouteBuilder
{
    private static readonly string[] CarColours = ["#c0392b", "#2e5e8e", "#e8e8e2", "#2a2d31", "#8e969c", "#d4a017", "#3f7a55", "#7a2e4a", "#5a7fa0"];

    /// <summary>Dressing: cars parked along the kerb of the open cross streets (ParkedCar{n}, solid, never on the
    /// route's own lanes), give-way lines across the mouths of the cross streets (GiveWay{n}), and the
    /// district's own street furniture (Extra{n}).</summary>
    private AuthoredObject Dressing(AuthoredObject road)
    {
        var group = Group("Dressing");
        int cars = 0, lines = 0;
        foreach (var s in _r.Streets)
        {
            float width = StreetWidth(s);
            int sign = s.Side == Side.Right ? 1 : -1;
            var (p, d) = _line.At(s.At);
            var away = Polyline.Right(d) * sign;
            var along = Polyline.Right(away);
            float inner = _r.RoadWidth / 2;
            float yaw = Polyline.Yaw(away);
            // a dashed line where the cross street gives way to the route
            group.Children.Add(_make.Shape($"GiveWay{lines++}", Polyline.Ground(p + away * (inner + 0.8f), RoadTop + 0.006f), yaw, "box",
                new Vector3(width, 0.01f, 0.45f), "#ffffff", "dashes", new Vector2(1f / width, 1f / 0.45f)));
            // a wrong turn stays clear for its zone, and a street kept from traffic (a depot's yard) for the bus
            if (s.FailKind is not null || !s.Traffic) continue;
            for (float z = 12; z < s.Length - 5; z += 6.2f)
            {
                if (_districtRandom.NextDouble() > 0.7) continue;
                var at = p + away * (inner + z) + along * (width / 2 - 1.25f);
                group.Children.Add(ParkedCar($"ParkedCar{cars++}", Polyline.Ground(at), yaw + (_districtRandom.NextDouble() < 0.5 ? 0 : 180)));
            }
        }
        AddExtras(group);
        return group;
    }

    /// <summary>A parked car: body, cabin, roof and the dark bands of its wheels, solid as a whole.</summary>
    private AuthoredObject ParkedCar(string name, Vector3 at, float yaw)
    {
        var car = _make.Obj(name, at, yaw);
        string colour = CarColours[_districtRandom.Next(CarColours.Length)];
        car.Components.Add(_make.Mesh("box", new Vector3(1.8f, 0.7f, 4.3f), colour, null, null, new Vector3(0, 0.62f, 0)));
        car.Components.Add(_make.Mesh("box", new Vector3(1.66f, 0.55f, 2.3f), "#26323e", null, null, new Vector3(0, 1.24f, -0.2f)));
        car.Components.Add(_make.Mesh("box", new Vector3(1.6f, 0.08f, 2.0f), colour, null, null, new Vector3(0, 1.54f, -0.25f)));
        car.Components.Add(_make.Mesh("box", new Vector3(1.9f, 0.62f, 0.66f), "#151515", null, null, new Vector3(0, 0.31f, 1.35f)));
        car.Components.Add(_make.Mesh("box", new Vector3(1.9f, 0.62f, 0.66f), "#151515", null, null, new Vector3(0, 0.31f, -1.35f)));
        car.Components.Add(_make.Mesh("box", new Vector3(1.4f, 0.12f, 0.04f), "#f4f0d8", null, null, new Vector3(0, 0.75f, 2.16f)));
        car.Components.Add(_make.Mesh("box", new Vector3(1.4f, 0.12f, 0.04f), "#8a1c14", null, null, new Vector3(0, 0.8f, -2.16f)));
        car.Components.Add(_make.Part("collider", false, ("center", new Vector3(0, 0.8f, 0)), ("size", new Vector3(1.8f, 1.6f, 4.3f))));
        return car;
    }

    /// <summary>The district's small street furniture on the pavements, away from stops, street mouths and corners.</summary>
    private void AddExtras(AuthoredObject group)
    {
        int n = 0, side = 1;
        float edge = _r.RoadWidth / 2 + KerbWidth + 1.3f;
        for (float s = 20; s < _line.Length - 6; s += 23)
        {
            side = -side;
            if (NearStopOrStreet(s, side, 5) || NearCorner(s, _r.RoadWidth + 2)) continue;
            var (p, yaw) = Beside(s, side * edge, PavementTop);
            var o = _make.Obj($"Extra{n++}", p, yaw);
            switch (_r.District)
            {
                case District.OldTown:
                    o.Components.Add(_make.Mesh("cylinder", new Vector3(0.5f, 1.1f, 0.5f), "#c0261c", null, null, new Vector3(0, 0.55f, 0)));
                    o.Components.Add(_make.Mesh("cylinder", new Vector3(0.58f, 0.12f, 0.58f), "#2a2d31", null, null, new Vector3(0, 1.15f, 0)));
                    break;
                case District.Harbour or District.Industrial:
                    foreach (float x in new[] { -0.9f, 0.9f })
                        o.Components.Add(_make.Mesh("cylinder", new Vector3(0.32f, 0.8f, 0.32f), _r.District == District.Harbour ? "#2a2d31" : "#f07a1a", null, null, new Vector3(0, 0.4f, x)));
                    break;
                case District.Park or District.Shops:
                    o.Components.Add(_make.Mesh("box", new Vector3(1.3f, 0.55f, 1.3f), "#8a5a3b", null, null, new Vector3(0, 0.28f, 0)));
                    o.Components.Add(_make.Mesh("sphere", new Vector3(1.2f, 0.6f, 1.2f), n % 2 == 0 ? "#e84a5f" : "#f7c948", null, null, new Vector3(0, 0.7f, 0)));
                    break;
                default:
                    o.Components.Add(_make.Mesh("cylinder", new Vector3(0.3f, 0.7f, 0.3f), "#d8261c", null, null, new Vector3(0, 0.35f, 0)));
                    o.Components.Add(_make.Mesh("sphere", new Vector3(0.32f, 0.25f, 0.32f), "#d8261c", null, null, new Vector3(0, 0.72f, 0)));
                    break;
            }
            group.Children.Add(o);
        }
    }
}
