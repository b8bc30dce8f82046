using System.Numerics;
using BusRoute.Engine.Judging;

namespace BusRoute.Game.Tests.People;

/// <summary>Walkers who come up against the bus while it stands.</summary>
[Collection("Level registers")]
public class StandingBusTests
{
    [Fact]
    public void Walkers_who_meet_a_bus_standing_on_the_pavement_turn_back_and_it_is_no_incident()
    {
        var run = TownRun.Level(0);
        var (way, w, s0) = run.BusOnLongestPavement();
        var ahead = run.People.Take(3).ToArray();
        for (int i = 0; i < ahead.Length; i++)
        {
            var p = ahead[i];
            p.Way = way;
            p.S = s0 + 10 + 4 * i;
            p.Lateral = p.Keep = w.Width / 2;
            p.Dir = -1;
            p.Ground = w.At(p.S, p.Lateral);
        }
        bool stepped = false;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            run.Host.Step();
            stepped |= ahead.Any(p => p.Push != Vector2.Zero);
        }
        Assert.True(stepped, "nobody came up against the bus");
        // nobody waits at its side for it to leave: they turn back and walk on
        Assert.All(ahead, p => Assert.True(p.S - s0 > 9 && p.Speed > 0.5f, $"{p.Figure.Name} stands {p.S - s0:0.0} m along at {p.Speed:0.00} m/s"));
        Assert.Equal(0, run.Host.Incidents.CountOf(IncidentKind.Pedestrian));
    }
}
