using BusRoute.Game.Judge;
using BusRoute.Game.Tests.Bus;

namespace BusRoute.Game.Tests.Judge;

/// <summary>Early, on time and late against a timetable.</summary>
[Collection("Level registers")]
public class TimetableTests
{
    // two stops, at 100 m (due at 20 s) and 300 m (due at 60 s)
    private static readonly Timetable Table = new([100, 300], [20, 60]);

    public static TheoryData<string, float, float, float?, int> Stops => new()
    {
        // case, due, arrived, left, points
        { "on time to the second", 60, 60, 66, 100 },
        { "a little late, within the grace", 60, 68, 74, 100 },
        { "twenty seconds late", 60, 80, 86, 70 },
        { "arrived early and waited for the time", 60, 40, 60, 100 },
        { "arrived early and left ten seconds early", 60, 40, 47, 50 },
        { "hopelessly late", 60, 200, 206, 0 },
        { "the end, late, and never left", 60, 75, null, 85 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stops_timekeeping_earns_its_points(string stop, float due, float arrived, float? left, int points)
        => Assert.True(Timetable.Points(due, arrived, left) == points, $"{stop}: {Timetable.Points(due, arrived, left)} points");

    [Theory]
    [InlineData(0f, 50f, -10f)]     // half way to the first stop at 0:00, which a bus on time passes at 0:10
    [InlineData(30f, 200f, -10f)]   // half way between the stops at 0:30: on time would be 0:40
    [InlineData(45f, 200f, 5f)]
    [InlineData(70f, 400f, 10f)]    // past the last entry, late by its time
    public void Between_stops_the_timetable_runs_straight_from_one_to_the_next(float clock, float along, float late)
        => Assert.Equal(late, Table.Lateness(clock, along), 3);

    [Fact]
    public void Standing_at_a_stop_the_stops_own_time_counts()
    {
        Assert.Equal(-5f, Table.Lateness(15, 100, waitingAt: 0), 3);
        Assert.Equal(4f, Table.Lateness(24, 100, waitingAt: 0), 3);
    }

    // the same stops, with ten seconds at each for the passengers
    private static readonly Timetable Dwelling = new([100, 300], [20, 60], dwell: 10);

    [Theory]
    [InlineData("came in early, the time not yet come", 15f, 15f, -5f)]
    [InlineData("came in early, boarding within the dwell", 15f, 28f, 0f)]
    [InlineData("came in early, stood past the dwell", 15f, 35f, 5f)]
    [InlineData("came in late, boarding within the dwell", 26f, 34f, 6f)]
    [InlineData("came in late, stood past the dwell", 26f, 40f, 10f)]
    public void Standing_at_a_stop_the_passengers_boarding_is_not_held_against_the_driver(string stop, float arrived, float clock, float late)
        => Assert.True(MathF.Abs(Dwelling.Lateness(clock, 100, waitingAt: 0, arrivedAt: arrived) - late) < 1e-3f,
            $"{stop}: {Dwelling.Lateness(clock, 100, waitingAt: 0, arrivedAt: arrived)} s");

    [Theory]
    [InlineData(37.5f, 150f, 0f)]   // a quarter of the way from leaving the first stop at 0:30 to the next, due at 1:00
    [InlineData(45f, 200f, 0f)]     // half way
    [InlineData(47.5f, 150f, 10f)]  // stood ten seconds too long
    public void Between_stops_the_timetable_runs_from_leaving_a_stop_after_its_dwell(float clock, float along, float late)
        => Assert.Equal(late, Dwelling.Lateness(clock, along), 3);

    [Fact]
    public void Level_1_keeps_its_time_on_a_drive_clock_that_a_pause_does_not_move()
    {
        var level = new ShippedLevel(0);
        var watch = level.Bus.Require<TimetableWatch>();
        level.Step();
        Assert.Equal(3, watch.Table!.Count);
        Assert.Equal("Terminus", level.Find("/Levels/Level1/Route").Require<RouteTimetable>().stops[2]);
        level.Car.Autopilot = true;
        level.Seconds(5);
        float before = watch.Driving;
        // the pause: the bus frozen at once, the panel two seconds later, then game time stands still
        level.Host.Scenes.Active!.Find("/Controller")!.Require<BusRoute.Game.Bus.Game>().setting();
        level.Seconds(6);
        Assert.Equal(before, watch.Driving, 2);
        level.Host.Scenes.Active!.Find("/Controller")!.Require<BusRoute.Game.Bus.Game>().resume();
        for (int i = 0; i < 60 * 90 && watch.Times.Count < 1; i++) level.Step();
        var first = Assert.Single(watch.Times);
        Assert.Equal(watch.Table.Due(0), first.Due);
        Assert.NotNull(first.Left);
        Assert.InRange(first.Arrived, 8, 30);
        Assert.True(first.Left > first.Arrived + 5, $"left at {first.Left}, arrived at {first.Arrived}");
    }
}

/// <summary>The next-stop board on the shipped level 1.</summary>
[Collection("Level registers")]
public class NextStopBoardTests
{
    [Fact]
    public void The_board_names_the_next_stop_with_its_distance_in_the_players_units_and_the_time()
    {
        var level = new ShippedLevel(0);
        level.Step(2);
        string Text(string path) => level.Find(path).Require<Engine.Ui.TextLabel>().Text;
        var bay = level.Find("/Levels/Level1/Route/Stops/Stop1").Require<StopBay>();
        Assert.Equal(bay.stopName, Text("/Ui/Hud/NextStop/Name"));
        Assert.Equal("100 m", Text("/Ui/Hud/NextStop/Distance"));
        Assert.Equal("On time", Text("/Ui/Hud/NextStop/Lateness"));
        level.Host.Options.Units = Engine.Storage.SpeedUnits.Mph;
        level.Step();
        Assert.Equal("110 yd", Text("/Ui/Hud/NextStop/Distance"));
        // the clock runs from when the bus moves off: waiting at the start to get going costs nothing,
        // standing still once on the way falls behind the timetable
        level.Seconds(30);
        Assert.Equal("On time", Text("/Ui/Hud/NextStop/Lateness"));
        level.Car.Autopilot = true;
        var watch = level.Bus.Require<TimetableWatch>();
        for (int i = 0; i < 600 && watch.Driving <= 0; i++) level.Step();
        level.Car.Autopilot = false;
        level.Seconds(40);
        Assert.EndsWith(" late", Text("/Ui/Hud/NextStop/Lateness"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void The_boards_time_steps_from_one_second_to_the_next_without_flickering_back(int levelIndex)
    {
        var level = new ShippedLevel(levelIndex);
        var label = level.Find("/Ui/Hud/NextStop/Lateness").Require<Engine.Ui.TextLabel>();
        level.Car.Autopilot = true;
        // the texts shown, each with the frame it came up on
        var shown = new List<(int Frame, string Text)>();
        for (int f = 0; f < 60 * 40; f++)
        {
            level.Step();
            if (shown.Count == 0 || shown[^1].Text != label.Text) shown.Add((f, label.Text));
        }
        Assert.True(shown.Count > 3, "the board's time never changed");
        for (int i = 2; i < shown.Count; i++)
            Assert.False(shown[i].Text == shown[i - 2].Text && shown[i].Frame - shown[i - 1].Frame < 30,
                $"the board went {shown[i - 2].Text}, {shown[i - 1].Text} and back at frame {shown[i].Frame}");
    }
}
