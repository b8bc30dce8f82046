/*
 * Tests the script language that drives the game: how ScriptParser reads lines and reports bad
 * ones, and how ScriptRunner carries them out frame by frame. Some tests run the whole command
 * through GameRun and read its exit code, errors and trace. Others build a small host with Game(),
 * parse with Runner() and step it themselves, calling BeforeFrame and then Step, so they can look
 * at the state in between. Time is counted in frames of 1/60 s, which makes the expected frame
 * numbers exact.
 */
using System.Numerics;
using BusRoute.Desktop.Scripting;
using BusRoute.Engine;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Desktop.Tests.Cli;

public class ScriptTests
{
    /// <summary>
    /// Pairs a bad line with a part of the message it must give. Each row has one mistake, because
    /// the test expects exactly one problem.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "jump 3", "unknown action 'jump'" },
        { "wait", "wait takes one SECONDS" },
        { "wait soon", "must be a number of seconds" },
        { "wait -1", "must be a number of seconds" },
        { "wait-frames 2.5", "whole number of frames" },
        { "wait-scene", "wait-scene needs a NAME" },
        { "wait-active Ui/Result", "a scene path starts with '/'" },
        { "wait-scene Game timeout=never", "timeout must be a number of seconds" },
        { "press selectlevel 3", "names a script and its operation with a dot" },
        { "press Levelselection.selectlevel three", "must be a whole number" },
        { "click-at 640", "click-at takes X and Y" },
        { "click-at 640 900", "from 0 to 720" },
        { "key hold Up", "key moves are down, up and tap" },
        { "key down Turbo", "unknown key 'Turbo'" },
        { "autopilot maybe", "autopilot takes on or off" },
        { "quit now", "quit takes nothing after it" },
        { "click /Ui/Play timeout=5", "click does not wait" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_reported_with_its_line_number(string line, string message)
    {
        // The bad line comes after a comment, a good line and a blank one, so the expected number
        // 4 shows that comments and blank lines are counted too.
        ScriptParser.Parse($"# a comment\nwait 1\n\n{line}\nquit\n", "run.txt", out var problems);
        var problem = Assert.Single(problems);
        Assert.StartsWith("run.txt:4: ", problem);
        Assert.Contains(message, problem);
    }

    [Fact]
    public void Every_bad_line_is_reported_before_anything_runs()
    {
        using var run = new GameRun().Script("press Mainmenu.musicon\nwait x\nfly\nquit\n");
        Assert.Equal(1, run.Code);
        Assert.Contains("run.txt:2: ", run.Error);
        Assert.Contains("run.txt:3: ", run.Error);
        // The trace file would exist had the game started, so its absence shows that the whole
        // script is checked first.
        Assert.False(File.Exists(run.TracePath), "the game started although the script was bad");
    }

    [Fact]
    public void Names_with_spaces_timeouts_and_comments_are_read()
    {
        // The scene name runs on past its space until the timeout option, and the comment is
        // dropped. In the second line -1 is the operation's argument, not an option.
        var actions = ScriptParser.Parse("wait-scene Final Project timeout=30  # the mission\nwait-pressable Levelselection.selectlevel -1\n", "run.txt", out var problems);
        Assert.Empty(problems);
        var scene = Assert.IsType<WaitScene>(actions[0]);
        Assert.Equal("Final Project", scene.Name);
        Assert.Equal(30, scene.Timeout);
        var pressable = Assert.IsType<WaitPressable>(actions[1]);
        Assert.Equal(new OperationRef("Levelselection", "selectlevel", -1), pressable.Operation);
        Assert.Equal(ScriptAction.DefaultTimeout, pressable.Timeout);
        Assert.Equal(2, pressable.Line);
    }

    /// <summary>
    /// These lines parse well but fail when run on the fixture's Menu scene. The full messages
    /// begin with run.txt:2 because the test puts a wait-frames line first.
    /// </summary>
    public static TheoryData<string, string> FailingRuns => new()
    {
        { "wait-scene Nowhere timeout=2", "run.txt:2: wait-scene Nowhere timeout=2: timed out after 2 s (the scene is Menu)" },
        { "wait-active /Ui/Exit timeout=1", "run.txt:2: wait-active /Ui/Exit timeout=1: timed out after 1 s (/Ui/Exit is inactive)" },
        { "press Mainmenu.nothing", "run.txt:2: press Mainmenu.nothing: no button of scene Menu is bound to Mainmenu.nothing" },
        { "press Mainmenu.musicoff", "run.txt:2: press Mainmenu.musicoff: the button bound to Mainmenu.musicoff is inactive or not interactable" },
        { "press Mainmenu.yes", "is inactive or not interactable" },
        { "click /Ui/Nothing", "no object /Ui/Nothing in scene Menu" },
        { "click /Ui/Locked", "the button /Ui/Locked is not interactable" },
        { "click /Controller", "/Controller has no button" },
        { "autopilot on", "scene Menu has no vehicle" },
        { "screenshot menu.png", "screenshot menu.png needs the window" },
    };

    [Theory]
    [MemberData(nameof(FailingRuns))]
    public void A_failing_line_is_named_and_the_run_exits_non_zero(string line, string message)
    {
        using var run = new GameRun().Script($"wait-frames 1\n{line}\nquit\n");
        Assert.Equal(1, run.Code);
        Assert.Contains(message, run.Error);
    }

    [Fact]
    public void A_time_out_is_counted_in_seconds_of_the_clock()
    {
        using var run = new GameRun().Script("wait-scene Nowhere timeout=2\n");
        Assert.Equal(1, run.Code);
        // Two seconds at 60 frames a second is 120 frames, and the run's last trace event must
        // carry that number.
        Assert.Equal(120, run.Trace().Last().GetProperty("frame").GetInt32());
    }

    [Fact]
    public void A_script_that_ends_without_quit_quits()
    {
        using var run = new GameRun().Script("wait-frames 10\n");
        Assert.Equal(0, run.Code);
        var quit = run.Trace().Last();
        Assert.Equal("quit", quit.GetProperty("ev").GetString());
        // The quit falls on frame 10, straight after the wait, with no extra frame for the missing
        // quit line.
        Assert.Equal(10, quit.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void Waits_count_unscaled_time_so_a_paused_game_moves_the_script_on_but_holds_game_time()
    {
        var (host, _) = Game();
        // With the time scale at 0 game time stands still, while the clock that waits and timeouts
        // use goes on.
        host.Clock.TimeScale = 0;
        var runner = Runner(host, "wait 1\nwait-until-time 1 timeout=2\n");
        int frames = RunUntilFinished(host, runner);
        Assert.Equal(1, runner.ExitCode);
        Assert.Contains("wait-until-time 1 timeout=2: timed out after 2 s", runner.Failure);
        // The wait of 1 s passes after 60 frames; game time never reaches 1, so the second line
        // runs out its 2 s, 120 frames more.
        Assert.Equal(60 + 120, frames);
    }

    [Fact]
    public void Keys_go_down_and_up_and_a_tap_lasts_one_frame()
    {
        var (host, _) = Game();
        var runner = Runner(host, "key down Up\nwait-frames 2\nkey up Up\nkey tap Escape\nwait-frames 2\n");
        var seen = new List<string>();
        while (!runner.Finished)
        {
            runner.BeforeFrame(host);
            // Sampled after the script has acted and before the step, which is what the game sees
            // in that frame. The exclamation mark means Escape was newly pressed.
            seen.Add($"{(host.Input.IsDown(Key.Up) ? "Up" : "-")} {(host.Input.IsDown(Key.Escape) ? "Esc" : "-")}{(host.Input.WasPressed(Key.Escape) ? "!" : "")}");
            host.Step();
        }
        // The first wait covers two frames with Up held. In the third, Up is released and Escape
        // tapped together, and by the fourth the tap is over.
        Assert.Equal(["Up -", "Up -", "- Esc!", "- -", "- -"], seen.Take(5));
    }

    /// <summary>A window's capture: what each picture asked for shows is noted when the frame is drawn.</summary>
    private sealed class Pictures : Window.IScreenCapture
    {
        /// <summary>
        /// Paths asked for since the last drawn frame. Drawn pairs them with what that frame shows
        /// and empties the list, so a picture is taken once.
        /// </summary>
        private readonly List<string> _asked = new();
        public readonly List<string> Taken = new();

        public void Capture(string path) => _asked.Add(path);

        public void Drawn(string shows)
        {
            foreach (var path in _asked) Taken.Add($"{Path.GetFileName(path)}: {shows}");
            _asked.Clear();
        }
    }

    [Fact]
    public void A_screenshot_shows_the_frame_as_it_stands_when_its_line_runs_not_what_the_next_line_does()
    {
        var (host, _) = Game();
        var pictures = new Pictures();
        var dir = Path.Combine(Path.GetTempPath(), "busroute-shots-" + Guid.NewGuid().ToString("N"));
        // Each screenshot is followed by a line that changes the key. If the runner went on within
        // the same frame, held.png would show the key let go.
        var actions = ScriptParser.Parse($"key down Up\nscreenshot {dir}/held.png\nkey up Up\nscreenshot {dir}/let-go.png\nkey down Up\n", "run.txt", out var problems);
        Assert.Empty(problems);
        var runner = new ScriptRunner(actions, "run.txt", pictures);
        // Same order as a window's loop: script, step, draw. The limit of ten frames keeps a
        // runner that waits forever from hanging the test.
        for (int frame = 0; frame < 10 && !runner.Finished; frame++)
        {
            runner.BeforeFrame(host);
            host.Step();
            pictures.Drawn(host.Input.IsDown(Key.Up) ? "Up held" : "Up let go");
        }
        Assert.Equal(["held.png: Up held", "let-go.png: Up let go"], pictures.Taken);
        // Pictures writes nothing and the test never makes this folder, so the delete also depends
        // on the runner having created it.
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Click_at_presses_the_button_under_the_point_unless_a_panel_lies_over_it()
    {
        var (host, scene) = Game();
        // x 50 falls on Left, which spans 0 to 100; x 150 falls on Right, which spans 100 to 200
        // and is covered by the panel.
        var runner = Runner(host, "click-at 50 50\nclick-at 150 50\n");
        RunUntilFinished(host, runner);
        // A click that lands on the panel is still a valid line: it presses nothing, but the
        // script does not fail.
        Assert.True(runner.ExitCode == 0, runner.Failure);
        Assert.True(scene.Find("/LeftPressed")!.ActiveSelf);
        Assert.False(scene.Find("/RightPressed")!.ActiveSelf);
    }

    [Theory]
    [InlineData("key tap Escape")]
    [InlineData("click-at 1228 52")]
    public void Clicks_and_escapes_on_a_full_screen_ad_reach_nothing_beneath_and_close_it_once_its_countdown_is_over(string close)
    {
        var content = BusRoute.Engine.Content.ContentProject.FindContentDir(AppContext.BaseDirectory)!;
        using var run = new GameRun();
        var path = Path.Combine(run.Dir, "run.txt");
        // After 2.5 s the ad is up and still counting down, so the four inputs that follow, one of
        // them on the close button's spot, must do nothing. Three seconds later the same Escape or
        // click closes it, and the level can load.
        File.WriteAllText(path, $"""
            press Mainmenu.play1
            wait-pressable Levelselection.selectlevel 0 timeout=10
            press Levelselection.selectlevel 0
            wait 2.5
            click-at 640 360
            key tap Escape
            click-at 1228 52
            click-at 100 600
            wait 3
            {close}
            wait-scene Game timeout=30
            """);
        run.Run("--headless", "--content", content, "--data-dir", run.DataDir, "--trace", run.TracePath, "--script", path);

        Assert.True(run.Code == 0, run.Error);
        var ads = run.Trace().Where(e => e.GetProperty("ev").GetString() == "ad")
            .Select(e => $"{e.GetProperty("call").GetString()} {e.GetProperty("result").GetString()}").ToList();
        Assert.Contains("showInterstitial shown", ads);
        // Exactly one close: the early Escape and the early click at the same spot must not have
        // counted.
        Assert.Equal(1, ads.Count(a => a == "closeInterstitial hidden"));
        // Escape on the level selection calls backlevel, so a call here would mean that the key
        // went through the ad to the scene beneath.
        Assert.DoesNotContain(run.Trace(), e => e.GetProperty("ev").GetString() == "call" && e.GetProperty("op").GetString() == "backlevel");
    }

    /// <summary>A menu with two buttons side by side, the right one under a panel; each shows its mark when pressed.</summary>
    private static (EngineHost Host, Scene Scene) Game()
    {
        var factory = new CodeSceneFactory().Add("Menu", scene =>
        {
            var ui = new SceneObject("Ui");
            foreach (var (name, x) in new[] { ("Left", 0f), ("Right", 100f) })
            {
                // The mark is a root object of the scene, not a child of its button, so tests find
                // it as /LeftPressed or /RightPressed.
                var mark = scene.Add(new SceneObject(name + "Pressed"));
                mark.SetActive(false);
                var o = new SceneObject(name);
                o.AddComponent(new RectTransform { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(x, 0), Size = new Vector2(100, 100) });
                o.AddComponent(new Button()).OnClick.Add(new SetActiveAction(mark, true));
                o.Transform.SetParent(ui.Transform);
            }
            // Has the same place and size as Right and is parented after both buttons, so it lies
            // on top; its Image is what stops the click.
            var panel = new SceneObject("Panel");
            panel.AddComponent(new RectTransform { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(100, 0), Size = new Vector2(100, 100) });
            panel.AddComponent(new Image());
            panel.Transform.SetParent(ui.Transform);
            scene.Add(ui);
        });
        var host = new EngineHost(new EngineOptions { BuildList = ["Menu"], Scenes = factory, Log = new MemoryLog() });
        Assert.True(host.Boot("Menu"));
        return (host, host.Scenes.Active!);
    }

    private static ScriptRunner Runner(EngineHost host, string text)
    {
        var actions = ScriptParser.Parse(text, "run.txt", out var problems);
        // A mistake in a test's own script fails here rather than as a puzzling result later.
        Assert.Empty(problems);
        return new ScriptRunner(actions, "run.txt");
    }

    /// <summary>
    /// Steps the host until the script ends and returns the number of steps. Finished is checked
    /// between BeforeFrame and Step, so the pass that ends the script is not counted. There is no
    /// limit, so the script must end or time out by itself.
    /// </summary>
    private static int RunUntilFinished(EngineHost host, ScriptRunner runner)
    {
        int frames = 0;
        while (true)
        {
            runner.BeforeFrame(host);
            if (runner.Finished) return frames;
            host.Step();
            frames++;
        }
    }
}
