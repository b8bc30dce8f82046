using BusRoute.Desktop.Cli;
using BusRoute.Soak;

namespace BusRoute.Desktop.Tests.Cli;

public class RandomPlayTests
{
    /// <summary>A short stretch of the soak that tools/BusRoute.Soak runs for an hour.</summary>
    [Fact]
    public void A_minute_of_random_clicks_and_keys_on_the_shipped_game_meet_no_error_no_stall_and_no_soft_lock()
    {
        var content = GameSetup.FindContent(null);
        Assert.NotNull(content);
        var report = SoakRun.Run(content, minutes: 1, seed: 7);
        Assert.True(report.Passed, string.Join("\n", report.Lines()));
        Assert.True(report.Answered > 10, string.Join("\n", report.Lines()));
    }
}
