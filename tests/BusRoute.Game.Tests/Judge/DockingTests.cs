using System.Numerics;
using BusRoute.Engine.Judging;
using BusRoute.Game.Judge;
using BusRoute.Game.Tests.Bus;

namespace BusRoute.Game.Tests.Judge;

/// <summary>Stops graded from where and how the bus came to rest in the bay.</summary>
[Collection("Level registers")]
public class DockingTests
{
    public static TheoryData<string, float, float, float, float, bool, char> Dockings => new()
    {
        // case, door to mark (m), kerb gap (m), angle (deg), entry (km/h), kerb mounted, grade
        { "gentle, close and straight", 0.3f, 0.25f, 1f, 8f, false, 'A' },
        { "gentle but a metre out", 0.9f, 1.0f, 2f, 9f, false, 'B' },
        { "straight in at speed", 0.5f, 0.3f, 1f, 30f, false, 'B' },
        { "at speed and askew", 1.5f, 0.6f, 12f, 32f, false, 'C' },
        { "close in, over the kerb on the way", 0.4f, 0.2f, 2f, 10f, true, 'B' },
        { "resting on the kerb", 0.4f, -0.3f, 3f, 10f, true, 'D' },
        { "in the far lane, fast", 3.8f, 3.9f, 4f, 40f, false, 'D' },
    };

    [Theory]
    [MemberData(nameof(Dockings))]
    public void A_docking_gets_its_grade(string docking, float doorToMark, float gap, float angle, float entryKmh, bool kerb, char letter)
    {
        var g = StopGrade.Of(1, "Library", new Docking(doorToMark, doorToMark, gap, angle), entryKmh, kerb);
        Assert.True(g.Letter == letter, $"{docking}: {g.Points} points, grade {g.Letter}, expected {letter}");
    }

    public static TheoryData<string, float, float, char> Approaches => new()
    {
        // case, how far right of the lane's centre (toward the kerb), entry (km/h), grade
        { "slow and hugging the kerb", 0.35f, 10f, 'A' },
        { "slow in the middle of the lane", 0f, 12f, 'A' },
        { "fast in the middle of the lane", 0f, 34f, 'B' },
        { "slow in the oncoming lane", -3.5f, 10f, 'D' },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void The_first_stop_of_level_1_is_graded_once_its_zone_has_held_the_bus(string approach, float toKerb, float kmh, char letter)
    {
        var level = new ShippedLevel(0);
        var docking = level.Bus.Require<StopDocking>();
        // the first leg runs up +Z with its kerb toward -X; the stop's zone begins 2 m before 110 m
        float x = -1.75f - toKerb;
        level.Host.Physics.Teleport(level.Body, new Vector3(x, 0, 80), Quaternion.Identity);
        level.Body.Velocity = new Vector2(0, kmh / 3.6f);
        for (int i = 0; i < 600 && docking.Grades.Count == 0; i++)
        {
            if (level.Body.Drag < 1) level.Body.Velocity = new Vector2(0, kmh / 3.6f);
            level.Step();
        }
        var g = Assert.Single(docking.Grades);
        Assert.Equal(1, g.Stop);
        Assert.InRange(g.EntryKmh, kmh - 1.5f, kmh + 0.5f);
        Assert.True(g.Letter == letter, $"{approach}: {g.Points} points ({g.Rest}), grade {g.Letter}, expected {letter}");
        // the stop holds the bus as it always has: the depot gate's drag of 100 is the last word
        Assert.Equal(100f, level.Body.Drag);
        Assert.Equal(docking.Bays[1], docking.Next);
    }

    [Fact]
    public void The_guide_measures_the_last_sixty_metres_and_a_kerb_mounted_on_them_marks_the_stop()
    {
        var level = new ShippedLevel(0);
        var docking = level.Bus.Require<StopDocking>();
        level.Host.Physics.Teleport(level.Body, new Vector3(-1.75f, 0, 30), Quaternion.Identity);
        level.Step(2);
        Assert.False(docking.Guiding);
        level.Host.Physics.Teleport(level.Body, new Vector3(-1.75f, 0, 60), Quaternion.Identity);
        level.Step(2);
        Assert.True(docking.Guiding);
        Assert.InRange(docking.Now.MarkAhead, 107.2f - 64.4f - 0.5f, 107.2f - 64.4f + 0.5f);
        Assert.InRange(docking.Now.KerbGap, 0.4f, 0.55f);
        Assert.InRange(docking.Now.Angle, 0f, 0.5f);
        level.Host.Incidents.Report(IncidentKind.Kerb, Vector3.Zero);
        level.Body.Velocity = new Vector2(0, 3);
        for (int i = 0; i < 900 && docking.Grades.Count == 0; i++)
        {
            if (level.Body.Drag < 1) level.Body.Velocity = new Vector2(0, 3);
            level.Step();
        }
        Assert.True(Assert.Single(docking.Grades).KerbMounted);
    }
}
