using System.Globalization;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Game.Bus;

/// <summary>Shows the bus's speed on the HUD, in km/h or mph as the player reads speeds.</summary>
public sealed class Speedometer : Script
{
    /// <summary>The bus whose speed is shown.</summary>
    public VehicleController? bus;

    /// <summary>The label that shows it.</summary>
    public TextLabel? label;

    /// <summary>Miles an hour in a kilometre an hour.</summary>
    public const float MphPerKmh = 0.621371f;

    // the texts are made once, so a moving bus costs no string a frame
    private static readonly string[] Kmh = MakeTexts(120, " km/h"), Mph = MakeTexts(75, " mph");
    private int _shown = -1;
    private SpeedUnits _units;

    public override void Update()
    {
        if (bus is null || label is null) return;
        var units = Host.Options.Units;
        var texts = units == SpeedUnits.Mph ? Mph : Kmh;
        float speed = units == SpeedUnits.Mph ? bus.SpeedKmh * MphPerKmh : bus.SpeedKmh;
        int shown = Math.Min((int)MathF.Round(speed), texts.Length - 1);
        if (shown == _shown && units == _units) return;
        _shown = shown;
        _units = units;
        label.Text = texts[shown];
    }

    private static string[] MakeTexts(int top, string unit)
    {
        var texts = new string[top + 1];
        for (int i = 0; i <= top; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + unit;
        return texts;
    }
}
