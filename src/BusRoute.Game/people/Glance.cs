using BusRoute.Engine.Vehicles;

namespace BusRoute.Game.People;

/// <summary>Turns a figure's head: toward the bus while it is near, else now and then to look about.</summary>
/// <remarks>The head turns no further than a person's neck would, and eases there, so a figure that
/// walks past the bus follows it with its eyes and looks ahead again once it has gone.</remarks>
public sealed class Glance : Script
{
    /// <summary>How near the bus comes before heads turn to it, in metres.</summary>
    public float busNear = 16f;

    private const float MaxTurn = 70f * MathF.PI / 180f, Ease = 3.5f;
    private Transform? _head;
    private Transform? _bus;
    private float _yaw, _phase, _period;

    public override void Start()
    {
        _head = Owner.FindChild("Head")?.Transform;
        uint key = FigureKey.Of(Owner);
        _phase = (key & 0xffff) / 65536f * MathF.Tau;
        _period = 5f + (key >> 16) % 5;
        var roots = Owner.Scene!.Roots;
        for (int i = 0; i < roots.Count && _bus is null; i++)
            if (roots[i].GetComponent<VehicleController>() is not null) _bus = roots[i].Transform;
        // a rider of the bus looks out of the window, not at the bus around it
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t == _bus) _bus = null;
    }

    public override void Update()
    {
        float dt = Clock.DeltaTime;
        if (_head is null || dt <= 0) return;
        float target = LookAbout();
        if (_bus is not null)
        {
            var to = _bus.Position - Transform.Position;
            if (to.X * to.X + to.Z * to.Z < busNear * busNear)
            {
                float body = Transform.Yaw;
                float way = MathF.Atan2(to.X, to.Z) - body;
                way = MathF.IEEERemainder(way, MathF.Tau);
                target = Math.Clamp(way, -MaxTurn, MaxTurn);
            }
        }
        _yaw += (target - _yaw) * MathF.Min(1, Ease * dt);
        _head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw);
    }

    /// <summary>Mostly ahead, now and then a look to one side and back.</summary>
    private float LookAbout()
    {
        float s = MathF.Sin((float)(Clock.Time / _period) * MathF.Tau + _phase);
        return 0.6f * s * s * s;
    }
}
