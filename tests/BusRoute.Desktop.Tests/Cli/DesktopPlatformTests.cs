/*
 * Tests DesktopPlatform's links and keep-awake without starting real programs or waiting for real
 * time. Platform() hands it a fake starter, which records the start request in _started and
 * answers with _programsThere, and a clock that reads _now. A test sets these fields, calls the
 * platform, then checks what was started and what MemoryLog holds.
 */
using System.Diagnostics;
using BusRoute.Desktop.Platform;
using BusRoute.Engine.Platform;

namespace BusRoute.Desktop.Tests.Cli;

public class DesktopPlatformTests
{
    private readonly List<ProcessStartInfo> _started = new();
    private readonly MemoryLog _log = new();
    private TimeSpan _now;
    private bool _programsThere = true;

    /// <summary>
    /// The lambdas read the fields at call time, so a test can move _now or clear _programsThere
    /// after the platform is built.
    /// </summary>
    private DesktopPlatform Platform() => new(_log, psi => { _started.Add(psi); return _programsThere; }, () => _now);

    [Fact]
    public void A_link_opens_with_the_desktops_opener_as_one_argument_never_through_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        // The ampersand, $(...), semicolon and space would each mean something to a shell;
        // arriving unchanged as one argument shows that none took part.
        const string url = "https://example.com/privacy?a=1&b=$(rm -rf ~);x";
        Platform().OpenLink(url);
        var psi = Assert.Single(_started);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    [InlineData("example.com/page")]
    [InlineData("")]
    public void Anything_but_an_absolute_web_address_is_refused_with_a_log_line(string url)
    {
        Platform().OpenLink(url);
        Assert.Empty(_started);
        Assert.Contains("link refused", Assert.Single(_log.Errors));
    }

    [Fact]
    public void A_missing_opener_is_logged()
    {
        _programsThere = false;
        Platform().OpenLink("https://example.com/");
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void Keep_awake_resets_the_screensaver_at_most_every_thirty_seconds()
    {
        if (OperatingSystem.IsWindows()) return;
        var platform = Platform();
        // 4200 frames of 1/60 s make 70 s, so starts fall at about 0, 30 and 60 s: three in all.
        for (int frame = 0; frame < 60 * 70; frame++)
        {
            platform.KeepAwake();
            _now += TimeSpan.FromSeconds(1.0 / 60);
        }
        Assert.Equal(3, _started.Count);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Keep_awake_without_the_tool_does_nothing_and_says_nothing()
    {
        if (OperatingSystem.IsWindows()) return;
        _programsThere = false;
        var platform = Platform();
        for (int i = 0; i < 3; i++)
        {
            platform.KeepAwake();
            // A minute is past the thirty-second limit, so the single start shows that a failed
            // tool is not tried again.
            _now += TimeSpan.FromMinutes(1);
        }
        Assert.Single(_started);
        Assert.Empty(_log.Lines);
    }
}
