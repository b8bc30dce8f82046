/*
 * Runs the command with its real window and checks what it leaves behind: exit code, trace,
 * pictures and frame times. GameRun.Run blocks until the window has closed, so a test sets up its
 * script or options first and reads the files afterwards; the click test needs a second thread to
 * act while the window is open. The WindowFact and FullDiskFact attributes mark what a test needs
 * from the machine, and the tests share the "window" collection, so they do not run at the same
 * time as each other.
 */
using BusRoute.Desktop.Tests.Platform;

namespace BusRoute.Desktop.Tests.Cli;

/// <summary>The command line opening the real window: a scripted run and a screenshot run.</summary>
[Collection("window")]
public class WindowRunTests
{
    [WindowFact]
    public void A_script_in_the_window_presses_buttons_takes_screenshots_and_quits()
    {
        using var run = new GameRun();
        // The shots folder does not exist yet; the run has to create it for the pictures.
        string menu = Path.Combine(run.Dir, "shots", "menu.png"), street = Path.Combine(run.Dir, "shots", "street.png");
        File.WriteAllText(Path.Combine(run.Dir, "run.txt"), $"wait-frames 3\nscreenshot {menu}\npress Mainmenu.musicon\nclick /Ui/Street\nwait-scene Street\nwait-frames 2\nscreenshot {street}\n");
        run.Run("--content", GameRun.Content, "--data-dir", run.DataDir, "--trace", run.TracePath, "--script", Path.Combine(run.Dir, "run.txt"));

        Assert.True(run.Code == 0, run.Error);
        Assert.True(new FileInfo(menu).Length > 0);
        Assert.True(new FileInfo(street).Length > 0);
        Assert.Contains(run.Trace(), e => e.GetProperty("ev").GetString() == "setting");
        // The script has no quit line, so this also shows that reaching its end closes the window.
        Assert.Equal("quit", run.Trace().Last().GetProperty("ev").GetString());
    }

    [WindowFact]
    public void The_same_script_in_the_window_and_headless_makes_the_same_calls_scenes_and_ads()
    {
        var content = BusRoute.Engine.Content.ContentProject.FindContentDir(AppContext.BaseDirectory)!;
        const string script = """
            wait-frames 3
            press Mainmenu.exitbutton
            key tap Escape
            press Mainmenu.play1
            wait-scene Levelselection
            wait-frames 2
            key tap Escape
            wait-scene Mainmenue
            press Mainmenu.musicoff
            """;
        // Runs the script in a folder of its own, so settings saved by one run cannot affect the
        // other, and boils the trace down to lines that can be compared.
        List<string> Run(bool headless)
        {
            using var run = new GameRun();
            var path = Path.Combine(run.Dir, "run.txt");
            File.WriteAllText(path, script);
            string[] mode = headless ? ["--headless"] : ["--width", "1280", "--height", "720"];
            run.Run([.. mode, "--content", content, "--data-dir", run.DataDir, "--trace", run.TracePath, "--script", path]);
            Assert.True(run.Code == 0, run.Error);
            // Scenes, calls and ads are kept as text; other events become null and OfType drops
            // them. Frame numbers are left out, so the two runs may differ in timing but not in
            // order.
            return run.Trace().Select(e => e.GetProperty("ev").GetString() switch
            {
                "scene" => "scene " + e.GetProperty("name").GetString(),
                "call" => $"call {e.GetProperty("script").GetString()}.{e.GetProperty("op").GetString()}",
                "ad" => $"ad {e.GetProperty("call").GetString()} {e.GetProperty("result").GetString()}",
                _ => null,
            }).OfType<string>().ToList();
        }

        var headless = Run(headless: true);
        // Without these checks two empty lists would count as equal. They also show that Escape
        // worked in both places: No on the exit question, backlevel on the level selection.
        Assert.Contains("call Mainmenu.exitbutton", headless);
        Assert.Contains("call Mainmenu.No", headless);
        Assert.Contains("call Levelselection.backlevel", headless);
        Assert.Contains(headless, e => e.StartsWith("ad ", StringComparison.Ordinal));
        Assert.Equal(headless, Run(headless: false));
    }

    [WindowFact("xdotool")]
    public void Instant_clicks_from_the_desktop_each_press_the_button_once()
    {
        using var run = new GameRun();
        const int clicks = 6;
        // Clicks from another thread, because the run below holds this one until the window
        // closes.
        var clicker = Task.Run(() =>
        {
            string? window = null;
            // Looks for the window every 100 ms, up to 100 times, so it gives up after a little
            // more than 10 s.
            for (int i = 0; i < 100 && string.IsNullOrEmpty(window); i++)
            {
                Thread.Sleep(100);
                window = Xdotool("search --name BusRoute").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            Assert.False(string.IsNullOrEmpty(window), "the window never showed");
            Xdotool($"windowfocus --sync {window}");
            // Lets the game settle before the first click. With six clicks 250 ms apart this takes
            // about 3 s, which has to fit in the 6 s that the run lasts.
            Thread.Sleep(1500);
            // xdotool's click lets go 12 ms after pressing: often within one frame
            for (int i = 0; i < clicks; i++)
            {
                Xdotool($"mousemove --window {window} 100 50 click 1");
                Thread.Sleep(250);
            }
        });
        run.Run("--content", GameRun.Content, "--data-dir", run.DataDir, "--trace", run.TracePath, "--seconds", "6", "--width", "1280", "--height", "720");
        // Waiting also brings a failed assertion from the clicking thread into this test.
        clicker.Wait();

        Assert.True(run.Code == 0, run.Error);
        // An exact count catches both a click lost between frames and one that pressed twice.
        Assert.Equal(clicks, run.Trace().Count(e => e.GetProperty("ev").GetString() == "call" && e.GetProperty("op").GetString() == "musicon"));
    }

    private static string Xdotool(string arguments)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdotool", arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // The output is read to its end before waiting for the exit, since a program blocked on a
        // full pipe would never finish.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [WindowFact]
    public void A_screenshot_run_draws_its_frames_writes_the_picture_and_exits()
    {
        using var run = new GameRun();
        string shot = Path.Combine(run.Dir, "first.png");
        run.Run("--content", GameRun.Content, "--data-dir", run.DataDir, "--screenshot", shot, "--frames", "2", "--width", "640", "--height", "360");
        Assert.True(run.Code == 0, run.Error);
        Assert.True(File.Exists(shot));
    }

    [WindowFact]
    public void A_frame_times_run_writes_when_each_frame_was_drawn()
    {
        using var run = new GameRun();
        string times = Path.Combine(run.Dir, "frames.txt");
        // Taken in milliseconds since the Unix epoch, the unit of the file, so that each written
        // time can be checked to lie within the run.
        double started = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        run.Run("--content", GameRun.Content, "--data-dir", run.DataDir, "--frame-times", times, "--frames", "3", "--width", "640", "--height", "360");
        double ended = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

        Assert.True(run.Code == 0, run.Error);
        var drawn = File.ReadAllLines(times).Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(drawn.Length >= 3, $"{drawn.Length} frames written");
        Assert.All(drawn, t => Assert.InRange(t, started, ended));
        // Sorting must change nothing: the frames were written in the order they were drawn.
        Assert.Equal(drawn.Order(), drawn);
    }

    [WindowFact]
    public void With_a_frame_cap_the_window_shows_no_more_frames_a_second_than_the_cap()
    {
        using var run = new GameRun();
        string times = Path.Combine(run.Dir, "frames.txt");
        run.Run("--content", GameRun.Content, "--data-dir", run.DataDir, "--frame-times", times, "--frames", "8", "--fps-cap", "20", "--width", "640", "--height", "360");

        Assert.True(run.Code == 0, run.Error);
        var drawn = File.ReadAllLines(times).Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The time between neighbouring frames, sorted so that the middle one can be picked: eight
        // frames give seven gaps, and index 3 is the median.
        var gaps = drawn.Zip(drawn.Skip(1), (a, b) => b - a).Order().ToArray();
        Assert.True(gaps.Length >= 6, $"{drawn.Length} frames written");
        // a frame every 50 ms at the most; a busy machine only makes them later
        Assert.InRange(gaps[gaps.Length / 2], 45, double.MaxValue);
    }

    [FullDiskFact(window: true)]
    public void A_screenshot_that_does_not_fit_on_the_disk_exits_1_and_leaves_no_empty_picture()
    {
        using var run = new GameRun();
        // Only the picture goes to the full disk; the data folder stays on the ordinary one, so
        // the failure comes from the screenshot alone.
        var shot = Path.Combine(FullDisk.NewFolder(), "menu.png");
        run.Run("--content", GameRun.Content, "--data-dir", run.DataDir, "--screenshot", shot, "--frames", "2");

        Assert.Equal(1, run.Code);
        Assert.False(File.Exists(shot));
        Assert.Contains("screenshot not written", run.Error);
        // Both streams are searched, so a success message cannot slip out beside the error.
        Assert.DoesNotContain("screenshot written", run.Error + run.Output);
    }
}
