namespace BusRoute.Game.Look;

/// <summary>The HUD's indicator and hazard buttons, lit in time with the bus's own indicators.</summary>
public sealed class IndicatorLamps : Script
{
    /// <summary>The bus's lamps.</summary>
    public BusLights? lights;

    /// <summary>The buttons that switch the left indicator, the hazards and the right indicator.</summary>
    public Button? left, hazard, right;

    private static readonly Rgba Dark = new(0x1b, 0x22, 0x30, 0xd0), Green = new(0x5c, 0xc2, 0x6b), Amber = new(0xff, 0xa0, 0x14);

    public override void Update()
    {
        if (lights is null) return;
        bool lit = lights.BlinkLit;
        if (left is not null) left.Color = lit && (lights.Hazards || lights.Indicator < 0) ? Green : Dark;
        if (right is not null) right.Color = lit && (lights.Hazards || lights.Indicator > 0) ? Green : Dark;
        if (hazard is not null) hazard.Color = lights.Hazards ? (lit ? Amber : new Rgba(0x8a, 0x58, 0x10)) : Dark;
    }
}
