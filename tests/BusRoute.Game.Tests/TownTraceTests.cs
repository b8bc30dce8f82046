/*
 * Drives one level and one mission by the autopilot twice each, with traffic off and at its
 * highest, and requires the same script events in the same order. Drive steps a run to its result
 * panel and boils the recorded trace down to one string per event; SameEither compares the two
 * lists. The runs must be created with tracing on, since the events are read from the host's trace
 * once the drive is over. A separate test checks that pedestrians in the mission town keep to the
 * pavement.
 */
using System.Text.Json;
using BusRoute.Engine.Traffic;
using BusRoute.Game.Tests.Mission;
using BusRoute.Game.Tests.People;

namespace BusRoute.Game.Tests;

/// <summary>The living town never changes what the levels' own scripts do: with the town empty and at its
/// busiest, a drive by the autopilot gives the same sequence of the scripts' events (their times may differ).</summary>
internal static class TownTrace
{
    /// <summary>
    /// Events of other kinds are dropped before the comparison, so they may differ between the two
    /// runs.
    /// </summary>
    private static readonly HashSet<string> Kept = ["call", "active", "drag", "kinematic", "scene", "timescale"];

    /// <summary>The events of the levels' own scripts in a drive: kind, and every field but the times.</summary>
    public static List<string> Drive(TownRun run, string done, double limit)
    {
        run.Car.Autopilot = true;
        var end = run.Scene.Find(done)!;
        while (!end.ActiveSelf && run.Host.Clock.Time < limit) run.Host.Step();
        // The loop above also ends at the time limit, so this tells an arrival from a timeout.
        Assert.True(end.ActiveSelf, $"the drive did not reach {done} by {limit} s");
        var events = new List<string>();
        foreach (var e in run.Host.Trace.Parsed())
        {
            string ev = e.GetProperty("ev").GetString()!;
            if (!Kept.Contains(ev)) continue;
            var fields = new List<string>();
            // Raw text keeps the quotes of a string, so the text "1" and the number 1 stay
            // different.
            foreach (var f in e.EnumerateObject())
                if (f.Name is not ("t" or "u" or "frame")) fields.Add(f.Name + "=" + f.Value.GetRawText());
            events.Add(string.Join(" ", fields));
        }
        return events;
    }

    public static void SameEither(List<string> empty, List<string> busy)
    {
        // Two empty lists would be equal, so a drive that recorded next to nothing must fail here
        // first.
        Assert.True(empty.Count >= 8, $"only {empty.Count} events in the drive");
        Assert.Equal(empty, busy);
    }
}

[Collection("Level registers")]
public class TownTraceLevelTests
{
    [Fact]
    public void Level_one_driven_by_the_autopilot_runs_its_scripts_alike_with_the_town_empty_and_at_its_busiest()
    {
        var empty = TownTrace.Drive(TownRun.Level(0, TrafficDensity.Off, trace: true), "/Panels/Result", 300);
        var busy = TownTrace.Drive(TownRun.Level(0, TrafficDensity.High, trace: true), "/Panels/Result", 300);
        TownTrace.SameEither(empty, busy);
    }
}

[Collection(MissionRegister.Name)]
public class TownTraceMissionTests
{
    [Fact]
    public void Mission_one_driven_by_the_autopilot_runs_its_scripts_alike_with_the_town_empty_and_at_its_busiest()
    {
        var empty = TownTrace.Drive(TownRun.Mission(0, TrafficDensity.Off, trace: true), "/Ui/Complete", 400);
        var busy = TownTrace.Drive(TownRun.Mission(0, TrafficDensity.High, trace: true), "/Ui/Complete", 400);
        TownTrace.SameEither(empty, busy);
    }

    [Fact]
    public void Pedestrians_walk_the_pavements_of_the_mission_town()
    {
        var run = TownRun.Mission(0);
        run.Car.Autopilot = true;
        run.Seconds(20);
        Assert.Equal(BusRoute.Game.People.Crowd.CountAt(TrafficDensity.Normal), run.People.Count);
        var map = BusRoute.Game.City.StreetMap.Active(run.Scene)!;
        var walking = run.People.Where(p => p.Placed && p.Doing == BusRoute.Game.People.Stroll.Walking && p.Push == System.Numerics.Vector2.Zero).ToList();
        // Assert.All passes on an empty list, so this count gives the surface check below
        // something to prove.
        Assert.True(walking.Count > 40);
        Assert.All(walking, p => Assert.Equal(BusRoute.Game.City.StreetSurface.Pavement, map.SurfaceAt(TownRun.At(p))));
    }
}
