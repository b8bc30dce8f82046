/*
 * Provokes failures inside the engine and checks what reaches the log, the trace and the on-screen
 * notices. Faulty throws from a frame handler; BrokenFactory decides by scene name whether to
 * return a scene, throw, or return null with an error text. The scene tests boot Menu, request the
 * bad scene and then step one frame, because the request is carried out during the step. Menu must
 * still be the active scene afterwards.
 */
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Tests;

/// <summary>Contained errors: the log keeps the exception with its stack, the trace one line, and the
/// player is told on screen when a scene cannot be opened.</summary>
public class ErrorReportTests
{
    [Fact]
    public void A_script_error_keeps_its_stack_in_the_log_and_one_line_in_the_trace()
    {
        var w = new TestWorld("Street").Scene("Street", s => s.Add(TestWorld.Obj("Lamp", new Faulty())));
        Assert.True(w.Host.Boot("Street"));
        w.Step();

        var e = Assert.IsType<InvalidOperationException>(Assert.Single(w.Log.Exceptions));
        Assert.Contains(nameof(Faulty.Update), e.StackTrace);
        // Single also fails on a second match, so one throwing Update in one frame must give
        // exactly one error line. The message carries type and text of the exception; the stack
        // stays in the log.
        var line = Assert.Single(w.Host.Trace.Parsed(), l => l.GetProperty("ev").GetString() == "error").GetProperty("message").GetString();
        Assert.Equal("Faulty.Update on /Lamp in scene \"Street\": InvalidOperationException: the lamp has no bulb", line);
        Assert.DoesNotContain("\n", line);
    }

    [Fact]
    public void A_scene_that_fails_to_open_leaves_the_player_where_they_were_and_says_which_scene_and_where()
    {
        var w = new TestWorld();
        var host = new EngineHost(new EngineOptions { Scenes = new BrokenFactory(), Log = w.Log });
        host.Trace.Recording = true;
        Assert.True(host.Boot("Menu"));
        host.Scenes.LoadScene("Game");
        host.Step();

        Assert.Equal("Menu", host.Scenes.Active!.Name);
        // The factory's error text holds two lines. The notice quotes the first and counts the
        // other as "1 more", so the log entry must hold the second as well, recognised below by
        // its position 40:3.
        var notice = Assert.Single(host.Notices.Visible).Text;
        Assert.Equal("The scene \"Game\" could not be opened: content/scenes/Game.yaml:12:5: unknown tag 'l1end' (and 1 more in the log)", notice);
        Assert.Contains("Game.yaml:40:3", Assert.Single(w.Log.Errors));

        // the notice goes after a while of real time, paused game or not
        host.Clock.TimeScale = 0;
        host.StepSeconds(9);
        Assert.Empty(host.Notices.Visible);
    }

    [Fact]
    public void A_scene_whose_building_throws_logs_the_stack_and_tells_the_player()
    {
        var w = new TestWorld();
        var host = new EngineHost(new EngineOptions { Scenes = new BrokenFactory(), Log = w.Log });
        Assert.True(host.Boot("Menu"));
        host.Scenes.LoadScene("Crash");
        host.Step();

        Assert.Equal("Menu", host.Scenes.Active!.Name);
        // A thrown exception lands in Log.Exceptions with its stack, whereas an error text
        // returned by the factory lands in Log.Errors. The notice has the same opening for both.
        Assert.Contains(nameof(BrokenFactory.TryBuild), Assert.IsType<NullReferenceException>(Assert.Single(w.Log.Exceptions)).StackTrace);
        Assert.StartsWith("The scene \"Crash\" could not be opened: NullReferenceException", Assert.Single(host.Notices.Visible).Text);
    }

    private sealed class Faulty : Script
    {
        public override void Update() => throw new InvalidOperationException("the lamp has no bulb");
    }

    private sealed class BrokenFactory : ISceneFactory
    {
        public Scene? TryBuild(string name, EngineHost host, out string? error)
        {
            error = null;
            switch (name)
            {
                case "Menu": return new Scene(name);
                case "Crash": throw new NullReferenceException("Object reference not set to an instance of an object.");
                default:
                    error = "content/scenes/Game.yaml:12:5: unknown tag 'l1end'\ncontent/scenes/Game.yaml:40:3: no object at /Levels/Level9";
                    return null;
            }
        }
    }
}
