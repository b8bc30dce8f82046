using BusRoute.Desktop.Cli;
using BusRoute.Soak;

namespace BusRoute.Desktop.Tests.Cli;

public class RandomPlayTests
{
    /// <summary>A short stretch of the soak that tools/BusRoute.Soak runs for an hour; the wall-clock
    /// figures (slow frames, memory) belong to that run, not to a test.</summary>
    [Fact]
    public void A_minute_of_random_clicks_and_keys_on_the_shipped_game_meets_no_error_and_no_soft_lock()
    {
        var content = GameSetup.FindContent(null);
        Assert.NotNull(content);
        var report = SoakRun.Run(content, minutes: 1, seed: 7);
        string figures = string.Join("\n", report.Lines());
        Assert.True(report.Errors == 0 && report.Failures.Count == 0, figures);
        Assert.True(report.LongestUnanswered < SoakRun.SoftLockSeconds, figures);
        Assert.True(report.Answered > 10, figures);
    }
}
