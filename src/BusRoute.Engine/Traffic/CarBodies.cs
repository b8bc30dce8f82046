using System.Numerics;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;

namespace BusRoute.Engine.Traffic;

/// <summary>The town's cars as they look: a few body shapes in a seeded palette, built from boxes and
/// cylinders, with lamps that the traffic lights up (indicators, brake lights).</summary>
internal static class CarBodies
{
    /// <summary>Body shapes: width, body height, length, cabin length, cabin shift back, cabin height, ride height.</summary>
    private static readonly (float W, float H, float L, float CabinL, float CabinBack, float CabinH, float Ride)[] Shapes =
    [
        (1.78f, 0.62f, 4.4f, 2.2f, 0.25f, 0.58f, 0.3f), // saloon
        (1.70f, 0.66f, 3.8f, 2.1f, 0.45f, 0.62f, 0.3f), // hatchback
        (1.86f, 0.70f, 4.7f, 2.7f, 0.55f, 0.66f, 0.34f), // estate
        (1.95f, 1.55f, 4.9f, 0f, 0f, 0f, 0.34f),        // van
    ];

    private static readonly Rgba[] Paints =
    [
        new(196, 40, 36), new(34, 84, 160), new(236, 236, 230), new(40, 44, 52), new(150, 156, 164),
        new(58, 124, 70), new(232, 176, 40), new(120, 36, 60), new(90, 140, 190), new(200, 110, 40),
    ];

    private static readonly Rgba Glass = new(38, 48, 62), Tyre = new(24, 24, 26), Trim = new(70, 72, 78);
    internal static readonly Rgba HeadLamp = new(250, 248, 225), TailOff = new(110, 20, 20), TailOn = new(255, 40, 30);
    internal static readonly Rgba BlinkOff = new(120, 80, 30), BlinkOn = new(255, 170, 20);

    /// <summary>Where an unused car waits: far under the ground, out of every view and every box.</summary>
    internal static readonly Vector3 Parked = new(0, -80, 0);

    /// <summary>Builds one car under <paramref name="parent"/>, drawing its shape and paint from the generator.</summary>
    public static TrafficWorld.CarState Build(SceneObject parent, int index, ref TownRandom random)
    {
        var (w, h, l, cabinL, cabinBack, cabinH, ride) = Shapes[random.Below(Shapes.Length)];
        var paint = Paints[random.Below(Paints.Length)];
        var car = new SceneObject($"Car{index}");
        car.Transform.LocalPosition = Parked;
        car.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Color = paint, Size = new Vector3(w, h, l), Offset = new Vector3(0, ride + h / 2, 0) });
        if (cabinL > 0)
        {
            car.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Color = Glass, Size = new Vector3(w - 0.14f, cabinH, cabinL), Offset = new Vector3(0, ride + h + cabinH / 2, -cabinBack) });
            car.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Color = paint, Size = new Vector3(w - 0.1f, 0.07f, cabinL - 0.2f), Offset = new Vector3(0, ride + h + cabinH + 0.03f, -cabinBack) });
        }
        else
        {
            // a van: the windscreen and side windows of the cab in front
            car.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Color = Glass, Size = new Vector3(w + 0.02f, 0.55f, 1.2f), Offset = new Vector3(0, ride + h - 0.4f, l / 2 - 0.75f) });
        }
        car.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Color = Trim, Size = new Vector3(w + 0.04f, 0.16f, l + 0.06f), Offset = new Vector3(0, ride + 0.08f, 0) });
        float frontZ = l / 2 + 0.01f, lampY = ride + h * 0.6f;
        foreach (int side in new[] { 1, -1 })
        {
            float x = side * (w / 2 - 0.22f);
            car.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Color = HeadLamp, Size = new Vector3(0.36f, 0.14f, 0.04f), Offset = new Vector3(x, lampY, frontZ) });
        }
        var state = new TrafficWorld.CarState { Object = car, Length = l, Width = w };
        // lamps the traffic changes: tail lamps (brake), then indicators left and right, front and back
        foreach (int side in new[] { 1, -1 })
        {
            var tail = new MeshRenderer { Shape = MeshShape.Box, Color = TailOff, Size = new Vector3(0.34f, 0.14f, 0.04f), Offset = new Vector3(side * (w / 2 - 0.22f), lampY, -frontZ) };
            car.AddComponent(tail);
            (side > 0 ? ref state.TailLeft : ref state.TailRight) = tail;
        }
        // the car's local +X is the driver's left (seen from behind it lies on the screen's left)
        foreach (int side in new[] { 1, -1 })
            foreach (float z in new[] { frontZ, -frontZ })
            {
                var blink = new MeshRenderer { Shape = MeshShape.Box, Color = BlinkOff, Size = new Vector3(0.12f, 0.1f, 0.05f), Offset = new Vector3(side * (w / 2 - 0.02f), lampY, z) };
                car.AddComponent(blink);
                (side > 0 ? state.BlinkLeft : state.BlinkRight).Add(blink);
            }
        var wheels = new SceneObject("Wheels");
        wheels.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        float axle = l / 2 - 0.8f, r = 0.32f;
        // turned a quarter about Z: the wheels' local X is the car's up, their local Y the car's right
        foreach (float x in new[] { w / 2 - 0.12f, -(w / 2 - 0.12f) })
            foreach (float z in new[] { axle, -axle })
                wheels.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Color = Tyre, Size = new Vector3(2 * r, 0.24f, 2 * r), Offset = new Vector3(r, -x, z) });
        car.AddChild(wheels);
        var box = new BoxCollider { Layer = ColliderLayer.Traffic, Center = new Vector3(0, 0.9f, 0), Size = new Vector3(w, 1.8f, l) };
        car.AddComponent(box);
        state.Horn = car.AddComponent(new AudioSource { Clip = "horn", PlayOnActivate = false, Volume = 0.55f, Pitch = 1.4f });
        parent.AddChild(car);
        return state;
    }
}
