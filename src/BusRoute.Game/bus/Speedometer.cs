using System.Globalization;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Game.Bus;

/// <summary>Shows the bus's speed in km/h on the HUD.</summary>
public sealed class Speedometer : Script
{
    /// <summary>The bus whose speed is shown.</summary>
    public VehicleController? bus;

    /// <summary>The label that shows it.</summary>
    public TextLabel? label;

    // the texts are made once, so a moving bus costs no string a frame
    private static readonly string[] Texts = MakeTexts(120);
    private int _shown = -1;

    public override void Update()
    {
        if (bus is null || label is null) return;
        int kmh = Math.Min((int)MathF.Round(bus.SpeedKmh), Texts.Length - 1);
        if (kmh == _shown) return;
        _shown = kmh;
        label.Text = Texts[kmh];
    }

    private static string[] MakeTexts(int top)
    {
        var texts = new string[top + 1];
        for (int i = 0; i <= top; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + " km/h";
        return texts;
    }
}
