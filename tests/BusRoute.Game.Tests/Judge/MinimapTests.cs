/*
 * Reads the map view's data after the first level has set it up, then switches the options and
 * drives to the first stop to see which parts follow. Streets are set up once, while marks passed,
 * route line, centre and units change during play.
 */
using BusRoute.Engine.Ui;
using BusRoute.Game.Tests.Bus;

namespace BusRoute.Game.Tests.Judge;

/// <summary>What the minimap is told to show on the shipped level 1.</summary>
[Collection("Level registers")]
public class MinimapTests
{
    [Fact]
    public void The_minimap_shows_level_ones_streets_once_with_its_wrong_turn_closed_its_stops_the_end_and_the_bus()
    {
        var level = new ShippedLevel(0);
        level.Step(2);
        var map = level.Find("/Ui/Hud/Minimap").Require<MapView>();
        // Kept to compare at the end: an unchanged version shows the ground was not rebuilt during
        // the drive.
        int version = map.GroundVersion;
        Assert.True(map.Ground.Count(p => p.Shade == MapShade.Road) > 5);
        Assert.Contains(map.Ground, p => p.Shade == MapShade.Pavement);
        // level 1 has one wrong turn, a closed street at 140 m on the left
        var closed = Assert.Single(map.Ground, p => p.Shade == MapShade.Closed);
        // Halfway between two opposite corners is the middle of the patch. Map Y is the world's Z,
        // hence the range around 140.
        var middle = (closed.A + closed.C) / 2;
        Assert.InRange(middle.Y, 130, 150);
        Assert.True(middle.X > 0, "on the left of a route heading +Z, which is +X");
        Assert.Equal(2, map.Marks.Count);
        Assert.Equal(0, map.MarksPassed);
        Assert.NotNull(map.Goal);
        Assert.False(map.NorthUp);
        Assert.False(map.Yards);
        level.Host.Options.MinimapNorthUp = true;
        level.Host.Options.Units = Engine.Storage.SpeedUnits.Mph;
        level.Car.Autopilot = true;
        for (int i = 0; i < 60 * 60 && map.MarksPassed == 0; i++) level.Step();
        Assert.Equal(1, map.MarksPassed);
        Assert.True(map.NorthUp);
        Assert.True(map.Yards);
        Assert.InRange(map.LineFrom, 90, 130);
        Assert.Equal(level.Bus.Transform.Position.Z, map.Centre.Y, 3);
        Assert.Equal(version, map.GroundVersion);
    }
}
