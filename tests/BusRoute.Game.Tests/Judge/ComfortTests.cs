/*
 * Tests the ride comfort score on two levels. Made-up acceleration profiles are fed straight into
 * a RideComfort, which checks its counts, its lasting Score and its momentary Now without a scene.
 * The later tests load the first shipped level and read the comfort kept by the bus's
 * DrivingWatch, once for a drive on the autopilot and once for how the HUD displays it.
 */
using BusRoute.Engine.Judging;
using BusRoute.Game.Judge;
using BusRoute.Game.Tests.Bus;

namespace BusRoute.Game.Tests.Judge;

/// <summary>Ride comfort from acceleration profiles, sampled every physics step (0.02 s).</summary>
[Collection("Level registers")]
public class ComfortTests
{
    private const float Dt = 0.02f;

    /// <summary>A profile: stretches of constant acceleration along and across the bus, with their lengths in seconds.</summary>
    private static RideComfort Ride(params (float Along, float Across, float Seconds)[] profile)
    {
        var ride = new RideComfort();
        // Rounding matters because a float quotient such as 1.5 / 0.02 may land just under 75, and
        // a bare cast would then drop a step. A stretch of length Dt gives exactly one step.
        foreach (var (along, across, seconds) in profile)
            for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) ride.Feed(along, across, Dt);
        return ride;
    }

    /// <summary>
    /// The jolts column depends on the change between stretches: going from 0 to -6.5 counts none,
    /// while going from 2.2 to -6.5, a change of 8.7, counts one.
    /// </summary>
    public static TheoryData<string, (float, float, float)[], int, int, int, int> Profiles => new()
    {
        // profile, stretches, hard brakings, hard corners, jolts, lowest score
        { "pulling away, cruising and braking gently", [(1.2f, 0, 6), (0, 0, 10), (-1.5f, 0, 5), (0, 0, 2)], 0, 0, 0, 98 },
        { "a gentle bend", [(0, 1.5f, 4), (0, 0, 2)], 0, 0, 0, 98 },
        { "a full stop on the brakes", [(0, 0, 2), (-6.5f, 0, 2), (0, 0, 2)], 1, 0, 0, 80 },
        { "two hard brakings", [(-5, 0, 1.5f), (0, 0, 2), (-5, 0, 1.5f), (0, 0, 2)], 2, 0, 0, 75 },
        { "a corner taken fast", [(0, 4.2f, 3), (0, 0, 2)], 0, 1, 0, 80 },
        { "from full throttle straight onto the brakes", [(2.2f, 0, 3), (-6.5f, 0, 2), (0, 0, 2)], 1, 0, 1, 70 },
        // a wall: 6 m/s to nothing in one step
        { "a wall", [(0, 0, 1), (-300f, 0, Dt), (0, 0, 2)], 1, 0, 1, 50 },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_ride_is_judged_from_its_acceleration_profile(string ride, (float, float, float)[] profile, int brakings, int corners, int jolts, int lowest)
    {
        var r = Ride(profile);
        Assert.True((r.HardBrakings, r.HardCornerings, r.Jolts) == (brakings, corners, jolts), $"{ride}: {r.HardBrakings} hard brakings, {r.HardCornerings} hard corners, {r.Jolts} jolts");
        Assert.InRange(r.Score, lowest, 100);
        // Every profile ends with two seconds of no acceleration, so the momentary value must have
        // recovered even where the score stays low.
        Assert.InRange(r.Now, 0.9f, 1f);
    }

    [Fact]
    public void Harder_driving_scores_lower_and_the_meter_drops_in_a_hard_corner()
    {
        var gentle = Ride((-2f, 0, 3));
        var hard = Ride((-5f, 0, 3));
        Assert.True(gentle.Score > hard.Score, $"gentle {gentle.Score}, hard {hard.Score}");
        // This profile stops while still in the corner, with no smooth stretch after it, so Now is
        // read at its low point.
        var corner = Ride((0, 4.2f, 1.5f));
        Assert.InRange(corner.Now, 0f, 0.2f);
    }

    [Fact]
    public void The_stops_holding_the_autopilot_on_level_1_are_no_hard_braking_and_its_only_jolts_are_kerbs()
    {
        var level = new ShippedLevel(0);
        level.Car.Autopilot = true;
        level.Seconds(60);
        var comfort = level.Bus.Require<DrivingWatch>().Comfort;
        var log = level.Host.Incidents;
        string seen = $"{comfort.HardBrakings} hard brakings, {comfort.Jolts} jolts, incidents: {string.Join(", ", Enumerable.Range(0, log.KeptCount).Select(i => log[i]))}";
        Assert.True(comfort.HardBrakings == 0 && log.CountOf(IncidentKind.Wall) == 0, seen);
        // Only the totals are compared: there may be no more jolts than kerb hits, but a jolt is
        // not matched to a particular kerb.
        Assert.True(log.CountOf(IncidentKind.Jolt) <= log.CountOf(IncidentKind.Kerb), seen);
        Assert.InRange(comfort.Score, 75, 100);
    }

    [Fact]
    public void The_hud_meter_shows_the_drive_score_in_its_number_and_its_bar_and_the_rough_moment_as_a_glow()
    {
        var level = new ShippedLevel(0);
        level.Seconds(1);
        var meter = level.Find("/Ui/Hud/Comfort");
        var panel = meter.Require<Engine.Ui.Image>();
        var calm = panel.Color;
        var label = level.Find("/Ui/Hud/Comfort/Label").Require<Engine.Ui.TextLabel>();
        var fill = level.Find("/Ui/Hud/Comfort/Fill").Require<Engine.Ui.RectTransform>();
        var comfort = level.Bus.Require<DrivingWatch>().Comfort;

        // a hard stop felt by the passengers: points lost, and the ride rough this moment
        for (int i = 0; i < 60; i++) comfort.Feed(-6.5f, 0, Dt);
        level.Step();
        int score = comfort.Score;
        // A score strictly between 0 and 100 keeps the bar check meaningful, as the bar is then
        // neither empty nor full. At 80, for example, it would be 120 of its 150 units wide.
        Assert.InRange(score, 1, 99);
        Assert.Equal(150f * score / 100f, fill.Size.X, 1);
        Assert.NotEqual(calm, panel.Color);

        // once the ride is smooth again the glow is gone; number and bar still hold the score
        level.Seconds(4);
        // The score is read afresh below, since the bus's own ride may have changed it during
        // these four seconds.
        Assert.Equal(calm, panel.Color);
        Assert.Equal($"Comfort {comfort.Score}", label.Text);
        Assert.Equal(150f * comfort.Score / 100f, fill.Size.X, 1);
    }
}
