using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Game.Tests.Bus;

/// <summary>The pause of the shipped first route, asked for at every moment of its first stop and of
/// its route end, as a player asks for it: P, then the pause panel's Resume by key, click or pad.</summary>
[Collection("Level registers")]
public class PauseAnywhereTests
{
    /// <summary>A pause takes the two seconds of the loading overlay, in which the pause button is
    /// covered; pauses this far apart, shifted by a quarter second each run, meet every moment.</summary>
    private const double Spacing = 2.25;
    private const double Grid = 0.25;

    /// <summary>How long after its start the first stop's boarding (door, figures, fade, release,
    /// door closing) and the route end (passengers out, door, result panel) last.</summary>
    private const double StopLength = 13, EndLength = 12;

    public static TheoryData<int> Shifts()
    {
        var data = new TheoryData<int>();
        for (int k = 0; k * Grid < Spacing - 1e-9; k++) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shifts))]
    public void A_pause_asked_for_at_any_moment_of_the_first_stop_or_the_route_end_opens_answers_and_lets_the_route_finish(int shift)
    {
        var level = new ShippedLevel(0);
        var host = level.Host;
        level.Car.Autopilot = true;
        var zone = level.Find("/Levels/Level1/Route/End");
        var result = level.Find("/Panels/Result");
        double? stopAt = null, endAt = null;
        double offset = shift * Grid;
        int pauses = 0, resumeWay = shift;
        for (int frame = 0; frame < 60 * 400 && !result.ActiveSelf; frame++)
        {
            host.Step();
            double t = host.Clock.Time;
            if (stopAt is null && level.Body.Drag > 1) stopAt = t;
            if (endAt is null && !zone.ActiveSelf) endAt = t;
            bool due = Due(stopAt, StopLength) || Due(endAt, EndLength);
            if (!due) continue;
            if (PauseAndResume(level, resumeWay++)) pauses++;
        }

        Assert.True(result.ActiveSelf, $"the route did not finish (game time {host.Clock.Time:0.00} s)");
        Assert.True(pauses >= 6, $"only {pauses} pauses opened");
        Assert.Equal(1, host.Settings.GetInt("level0"));
        Assert.Empty(level.Log.Errors);
        return;

        bool Due(double? start, double length)
        {
            if (start is not { } s) return false;
            double since = host.Clock.Time - s - offset;
            if (since < -1e-6 || since > length) return false;
            double phase = since % Spacing;
            return phase < Stepping.Frame - 1e-6;
        }
    }

    [Fact]
    public void A_fail_while_the_screen_is_faded_for_a_boarding_shows_a_fail_panel_that_answers_to_key_and_click()
    {
        var level = new ShippedLevel(0);
        var host = level.Host;
        level.Car.Autopilot = true;
        // the figures show a second into the boarding and the fade four seconds later: a fail 1.5 s
        // before the fade opens its panel while the screen is black
        Assert.True(host.StepUntil(() => level.Body.Drag > 1, 120) is not null, "the bus never stopped");
        host.StepSeconds(3.5);
        level.Find("/Controller").Require<BusRoute.Game.Bus.Game>().fail1();
        var fail = level.Find("/Panels/Fail");
        Assert.True(host.StepUntil(() => fail.ActiveSelf, 2.5) is not null);
        Assert.True(level.On("/Fade"), "the fade stays on while the game stands still");
        var retry = level.Find("/Panels/Fail/Card/Retry").Require<Button>();
        Assert.True(host.Ui.Reaches(retry), "the fail panel lies under " + Cover(host, retry));
        Click(host, retry);
        Assert.NotSame(level.Scene, host.Scenes.Active);
        Assert.Equal("Game", host.Scenes.Active!.Name);
    }

    /// <summary>Presses P; when the pause opens, checks the panel can be used and leaves it the
    /// chosen way. Returns false when the pause button was covered (the press is then refused, as a
    /// click on it would be), and fails when the game stops answering.</summary>
    private static bool PauseAndResume(ShippedLevel level, int way)
    {
        var host = level.Host;
        var pausePanel = level.Find("/Panels/Pause");
        var resume = level.Find("/Panels/Pause/Card/Resume").Require<Button>();
        if (host.Clock.TimeScale == 0) return false;
        bool open = host.Ui.Reaches(level.Find("/Ui/Hud/Pause").Require<Button>());
        Tap(host, Key.P);
        if (!open) return false;
        double asked = host.Clock.Time;
        var result = level.Find("/Panels/Result");
        Assert.True(host.StepUntil(() => pausePanel.ActiveSelf || result.ActiveSelf, 2.5) is not null,
            $"the pause panel asked for at {asked:0.00} s never opened (time scale {host.Clock.TimeScale}, loading overlay {level.On("/AdsLoading")}, fade {level.On("/Fade")})");
        if (!pausePanel.ActiveSelf)
        {
            // the route ended meanwhile: its result panel came first and holds the game, and answers
            Assert.True(host.Ui.Reaches(level.Find("/Panels/Result/Card/Next").Require<Button>()), "the result panel cannot be used");
            return true;
        }
        Assert.Equal(0, host.Clock.TimeScale);
        Assert.True(host.Ui.Reaches(resume), "the pause panel lies under " + Cover(host, resume));
        switch (way % 5)
        {
            case 0: Tap(host, Key.P); break;
            case 1: Tap(host, Key.Escape); break;
            case 2: Click(host, resume); break;
            case 3: Pad(host, PadButton.Start); break;
            default: Pad(host, PadButton.East); break;
        }
        Assert.False(pausePanel.ActiveSelf, $"the pause panel did not answer ({way % 5})");
        Assert.Equal(1, host.Clock.TimeScale);
        return true;
    }

    private static string Cover(EngineHost host, Button b)
    {
        var r = b.Owner.Require<RectTransform>().Resolve(host.Input.Canvas);
        return host.Ui.Now().TopAt(new Vector2(r.X + r.W / 2, r.Y + r.H / 2), host.Input.Canvas)?.Owner.Path ?? "nothing";
    }

    private static void Tap(EngineHost host, Key key)
    {
        host.Input.TapKey(key);
        host.Step();
    }

    private static void Pad(EngineHost host, PadButton button)
    {
        host.Input.SetPad(button, true);
        host.Step();
        host.Input.SetPad(button, false);
    }

    private static void Click(EngineHost host, Button button)
    {
        var r = button.Owner.Require<RectTransform>().Resolve(host.Input.Canvas);
        host.Input.Mouse = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        host.Input.PressPointer();
        host.Step();
        host.Input.ReleasePointer();
        host.Step();
    }
}
