#pragma warning disable CS8981, IDE1006 // the prop script keeps the name its scenes know it by

namespace BusRoute.Game.Props;

/// <summary>Keeps a decoration turning about one of its own axes by a fixed angle every frame.</summary>
/// <remarks>The angle is per rendered frame and ignores the game clock, so a fan keeps turning on
/// a paused level.</remarks>
public sealed class rotate : Script
{
    /// <summary>Degrees added per frame; negative turns the other way.</summary>
    public float rotateSpeed = 2f;

    /// <summary>Turn about the object's own X axis (wins over Y and Z).</summary>
    public bool rotateX;

    /// <summary>Turn about the object's own Y axis (wins over Z).</summary>
    public bool rotateY;

    /// <summary>Turn about the object's own Z axis.</summary>
    public bool rotateZ;

    public override void Update() => rotateMethod();

    private void rotateMethod()
    {
        if (rotateX) Transform.RotateLocal(Vector3.UnitX, rotateSpeed);
        else if (rotateY) Transform.RotateLocal(Vector3.UnitY, rotateSpeed);
        else if (rotateZ) Transform.RotateLocal(Vector3.UnitZ, rotateSpeed);
    }
}
