/*
 * Checks the fixture folder once and compares the problems found with a table of faulty routes.
 * Each faulty fixture must yield a single problem at the right place with the right words, and the
 * remaining files must yield none. The file name decides which test a problem belongs to.
 */
using BusRoute.Engine.Content;

namespace BusRoute.Game.Tests.Routes;

public class RouteProblemTests
{
    /// <summary>
    /// Shared by the cases, since one check covers the whole folder and its result is only read.
    /// </summary>
    private static readonly IReadOnlyList<ContentProblem> Problems = RouteFixtures.Open().Check();

    /// <summary>Each fixture holds one fault of a route: the place it is reported and words the message must carry.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "route-unknown-key", "5:7", "unknown route key 'lane' (did you mean 'lanes'?)" },
        { "route-stop-past-end", "6:11", "this stop stands at 140 m but the route is only 100 m long" },
        { "route-bad-fail-kind", "6:27", "a fail zone needs 'kind:', one of closed, deadEnd, wrongWay" },
        { "route-far-point", "4:24", "a route point lies within 10000 m of the route's origin in x and z, found [0, 1E+09]" },
        { "route-too-long", "4:15", "the route is 18200 m long; a route is at most 10000 m" },
        { "route-repeated-point", "4:33", "this point is 0 m from the one before; the points of a route are at least 1 m apart" },
        { "route-timetable-unknown-stop", "10:19", "the timetable names no stop of this route: 'STOP1'; its stops are L1, L1END" },
        { "route-timetable-negative-time", "9:34", "a timetable time is seconds after the start, from 0 to 36000; found -5" },
        { "route-unknown-district", "5:17", "'district' is one of town, oldtown, harbour, park, shops, suburbs, industrial" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_route_is_reported_at_the_place_of_the_fault(string fixture, string place, string message)
    {
        // the faulty fixtures stand outside the build list, which the whole folder's check also says
        var mine = Problems.Where(p => p.File == $"Fixtures/scenes/{fixture}.yaml" && !p.Message.StartsWith("no build list entry", StringComparison.Ordinal)).ToList();
        var expected = $"Fixtures/scenes/{fixture}.yaml:{place}: ";
        // Exactly one problem is allowed, so a fault that sets off a second message fails here.
        // The place is matched together with the colon after it, so 5:1 cannot pass for 5:17.
        Assert.True(mine.Count == 1 && mine[0].ToString().StartsWith(expected) && mine[0].Message.Contains(message),
            $"expected one problem '{expected}...{message}...', got:\n{string.Join("\n", mine)}");
    }

    /// <summary>
    /// A faulty fixture's name must start with route-, or its problem counts against the sound
    /// routes here.
    /// </summary>
    [Fact]
    public void The_routes_that_are_right_raise_no_problem()
        => Assert.DoesNotContain(Problems, p => !p.File.Contains("/route-"));
}
