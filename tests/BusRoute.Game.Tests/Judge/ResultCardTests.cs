/*
 * Checks the path from a drive's scores to what the player sees and what is stored. The first
 * tests feed plain numbers to the score formulas. The next ones let the autopilot finish the first
 * level through a shared helper, then compare the judge, the card's labels and the saved settings
 * with one another. The last class starts from saved settings and checks the stars on the level
 * selection's buttons.
 */
using BusRoute.Engine.Judging;
using BusRoute.Game.Judge;
using BusRoute.Game.Tests.Bus;

namespace BusRoute.Game.Tests.Judge;

/// <summary>The result card, the stars and the stored bests.</summary>
[Collection("Level registers")]
public class ResultCardTests
{
    /// <summary>
    /// The pairs sit on both sides of each limit: 850 earns three stars and 849 two, 650 two and
    /// 649 one. A finished route earns one star even with a total of 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 3)]
    [InlineData(850, 3)]
    [InlineData(849, 2)]
    [InlineData(650, 2)]
    [InlineData(649, 1)]
    [InlineData(0, 1)]
    public void A_finished_route_earns_its_stars_from_its_total(int total, int stars) => Assert.Equal(stars, DriveScore.Stars(total));

    /// <summary>
    /// The share of time left decides: 60 of 120 is a half and earns three stars, 30 of 120 is a
    /// quarter and earns two. A given time of 0 must yield one star, although one second left is
    /// more than half of nothing.
    /// </summary>
    [Theory]
    [InlineData(60f, 120f, 3)]
    [InlineData(59f, 120f, 2)]
    [InlineData(30f, 120f, 2)]
    [InlineData(29f, 120f, 1)]
    [InlineData(1f, 0f, 1)]
    public void A_finished_mission_earns_its_stars_from_the_time_left(float left, float given, int stars) => Assert.Equal(stars, DriveScore.MissionStars(left, given));

    [Fact]
    public void The_total_weighs_docking_comfort_and_timekeeping_and_takes_off_the_incidents()
    {
        // The letter is derived from the points, so a grade made here cannot contradict itself;
        // the other values are fillers.
        StopGrade Stop(int points) => new(1, "Library", default, 10, false, points, StopGrade.LetterFor(points));
        Assert.Equal(1000, DriveScore.Total([Stop(100), Stop(100)], 100, 100, 0));
        // The stops' points are averaged to 75, and the weights are 4, 3 and 3: 300 + 240 + 270 -
        // 90 = 720.
        Assert.Equal(4 * 75 + 3 * 80 + 3 * 90 - 90, DriveScore.Total([Stop(100), Stop(50)], 80, 90, 90));
        // With no stops graded, docking counts in full, so only the 60 for incidents comes off.
        Assert.Equal(1000 - 60, DriveScore.Total([], 100, 100, 60));
        // The total stops at 0, however much the incidents cost.
        Assert.Equal(0, DriveScore.Total([Stop(0)], 0, 0, 500));
    }

    /// <summary>
    /// Drives the first level on autopilot until the result panel opens or 14,400 steps have
    /// passed, so callers must check that it opened. The optional action runs after the level is
    /// built but before it is stepped, which is the place to store earlier bests. EndAt is -1 if
    /// the route end was not traced.
    /// </summary>
    private static (ShippedLevel Level, double EndAt) DriveLevel1(Action<ShippedLevel>? before = null)
    {
        var level = new ShippedLevel(0);
        level.Host.Trace.Recording = true;
        before?.Invoke(level);
        level.Car.Autopilot = true;
        double endAt = -1;
        for (int i = 0; i < 60 * 240 && !level.On("/Panels/Result"); i++)
        {
            level.Step();
            // The check on endAt keeps the time of the first step that shows the route end, since
            // the line stays in the trace afterwards.
            if (endAt < 0 && level.Host.Trace.Lines.Any(l => l.Contains("\"tag\":\"L1END\""))) endAt = level.Host.Clock.Time;
        }
        return (level, endAt);
    }

    [Fact]
    public void The_result_panel_still_opens_11_8_s_after_the_route_end_with_the_card_and_the_progress_stored_as_before()
    {
        var (level, endAt) = DriveLevel1();
        Assert.True(level.On("/Panels/Result"), "the result panel opens");
        // The route end is noticed only after a whole step, so the delay is allowed 0.03 s either
        // way.
        Assert.InRange(level.Host.Clock.Time - endAt, 11.8 - 0.03, 11.8 + 0.03);
        Assert.Equal(1, level.Host.Settings.GetInt("level0"));
        level.Step();
        var judge = level.Find("/Controller").Require<DrivingJudge>();
        Assert.True(judge.Decided);
        Assert.Equal(2, judge.Grades.Count);
        Assert.InRange(judge.Stars, 1, 3);
        Assert.Equal(judge.Score, level.Host.Settings.GetInt("best0"));
        Assert.Equal(judge.Stars, level.Host.Settings.GetInt("stars0"));
        Assert.True(judge.NewBest && level.On("/Panels/Result/Card/NewBest"));
        // the card's lines and the HUD's line of the last stop's grade, written into their labels' buffers
        string Line(string path) => level.Find(path).Require<Engine.Ui.TextLabel>().Text;
        var last = judge.Grades[1];
        Assert.Equal($"Stop 1, {judge.Grades[0].StopName}: {judge.Grades[0].Letter}  ({judge.Grades[0].Points})", Line("/Panels/Result/Card/Stop1"));
        Assert.Equal($"Stop 2, {last.StopName}: {last.Letter}  ({last.Points})", Line("/Panels/Result/Card/Stop2"));
        Assert.Equal($"Total {judge.Score}", Line("/Panels/Result/Card/Total"));
        Assert.Matches(@"^Comfort: \d+$", Line("/Panels/Result/Card/Comfort"));
        Assert.Matches(@"^On time: \d+$", Line("/Panels/Result/Card/OnTime"));
        const string Kind = @"\d+ (wall|kerb|car|pedestrian|red light|jolt)s?";
        var log = level.Host.Incidents;
        // The kinds are joined by commas, with two spaces before the cost, for example "Incidents:
        // 2 kerbs, 1 jolt  (-90)". The log's own total must be the number in brackets.
        Assert.Matches(log.Count == 0 ? "^No incidents$" : $@"^Incidents: {Kind}(, {Kind})*  \(-{log.TotalCost}\)$", Line("/Panels/Result/Card/Incidents"));
        // The stop's name is escaped because it goes into a pattern, where a dot or bracket would
        // otherwise have a meaning of its own.
        Assert.Matches($@"^{System.Text.RegularExpressions.Regex.Escape(last.StopName)}: {last.Points} points, (kerb mounted|came in fast|far from the kerb|door off the mark|at an angle|well docked)$",
            Line("/Ui/Hud/StopGrade/Detail"));
        // the level's progress is the only key the level wrote before, written once, with 1, at complete
        var written = level.Host.Trace.Parsed().Where(e => e.GetProperty("ev").GetString() == "setting").Select(e => e.GetProperty("key").GetString()).ToList();
        // The whole list is compared, so an extra key, a second write or another order fails.
        Assert.Equal(["level0", "best0", "stars0"], written);
    }

    [Fact]
    public void A_total_below_the_stored_best_keeps_the_best_and_is_not_marked()
    {
        // 1000 is the total for full marks with nothing taken off, so this drive cannot beat it.
        var (level, _) = DriveLevel1(l => { l.Host.Settings.SetInt("best0", 1000); l.Host.Settings.SetInt("stars0", 3); });
        level.Step();
        var judge = level.Find("/Controller").Require<DrivingJudge>();
        Assert.True(judge.Decided);
        Assert.False(judge.NewBest);
        Assert.False(level.On("/Panels/Result/Card/NewBest"));
        Assert.Equal(1000, level.Host.Settings.GetInt("best0"));
        Assert.Equal(3, level.Host.Settings.GetInt("stars0"));
    }
}

/// <summary>The stars of the best drives on the route buttons of the level selection.</summary>
[Collection("Level registers")]
public class RouteButtonStarsTests
{
    [Fact]
    public void A_route_with_stars_stored_shows_them_lit_on_its_button_and_a_route_without_shows_none()
    {
        var store = new Engine.Storage.MemorySettingsStore();
        store.SetInt("level0", 1);
        store.SetInt("best0", 724);
        store.SetInt("stars0", 2);
        var content = ShippedContent.Open();
        // The settings are handed over before the scene loads, so the buttons are built from
        // progress that is already stored.
        var host = new Engine.EngineHost(new Engine.EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = store });
        Assert.True(host.Scenes.LoadNow("Levelselection"), host.Scenes.LastLoadError);
        host.Step();
        var scene = host.Scenes.Active!;
        var row = scene.Find("/Ui/Levels/Level1/Stars")!;
        Assert.True(row.ActiveInHierarchy);
        var alphas = row.Transform.Children.Select(c => c.Owner.GetComponent<Engine.Ui.Image>()!.Color.A).ToList();
        // Two stars are fully opaque and the third is dimmed to 64, so an unearned star is still
        // drawn faintly.
        Assert.Equal([255, 255, 64], alphas.Select(a => (int)a).ToList());
        Assert.False(scene.Find("/Ui/Levels/Level2/Stars")!.ActiveInHierarchy);
        // the progress still opens the next route as it always has
        Assert.True(scene.Find("/Ui/Levels/Level2")!.GetComponent<Engine.Ui.Button>()!.Interactable);
    }
}
