/*
 * Drives on autopilot until the docking guide comes on, then switches the units back and forth and
 * compares the HUD's texts with values worked out from the docking and the car.
 */
using BusRoute.Game.Judge;
using BusRoute.Game.Tests.Bus;

namespace BusRoute.Game.Tests.Judge;

/// <summary>The HUD reads in the player's units: the speed, the next-stop board and the docking guide.</summary>
[Collection("Level registers")]
public class UnitsTests
{
    [Fact]
    public void The_speed_and_the_docking_guide_read_metric_or_with_mph_yards_to_the_mark_and_feet_to_the_kerb()
    {
        var level = new ShippedLevel(0);
        level.Car.Autopilot = true;
        var docking = level.Bus.Require<StopDocking>();
        for (int i = 0; i < 60 * 60 && !docking.Guiding; i++) level.Step();
        level.Step();
        string Text(string path) => level.Find(path).Require<Engine.Ui.TextLabel>().Text;
        string metres = Text("/Ui/Hud/Docking/Distance");
        Assert.EndsWith(" m to the mark", metres);
        level.Host.Options.Units = Engine.Storage.SpeedUnits.Mph;
        level.Step();
        // Read after the step that rewrote the labels, so the text and the expected number come
        // from the same frame.
        var now = docking.Now;
        // A distance past the mark shows as 0. Metres become yards by 1.0936, so 20 m reads as 22
        // yd.
        Assert.Equal($"{MathF.Round(MathF.Max(0, now.MarkAhead) * 1.0936f):0} yd to the mark", Text("/Ui/Hud/Docking/Distance"));
        string gap = Text("/Ui/Hud/Docking/Gap");
        // The autopilot decides how close the bus runs, so either wording is accepted.
        Assert.True(gap == "On the kerb!" || (gap.StartsWith("Kerb ") && gap.EndsWith(" ft")), gap);
        Assert.Equal($"{MathF.Round(level.Car.SpeedKmh * 0.621371f):0} mph", Text("/Ui/Hud/SpeedBadge/Speed"));
        level.Host.Options.Units = Engine.Storage.SpeedUnits.Kmh;
        level.Step();
        Assert.Equal($"{MathF.Round(level.Car.SpeedKmh):0} km/h", Text("/Ui/Hud/SpeedBadge/Speed"));
    }
}
