using System.Numerics;

namespace BusRoute.Engine.Traffic;

public sealed partial class TrafficWorld
{
    private readonly List<CarState> _cars = new();

    private void StepCars(float dt) { }

    private void ClearCars() => _cars.Clear();

    /// <summary>One car of the pool: where it is and how it moves.</summary>
    internal sealed class CarState
    {
        public bool InUse;
        public Vector2 Position;
        public Vector2 Heading = Vector2.UnitY;
        public float Speed;
    }
}
