/*
 * Checks the settings screen opened from the pause panel, and the horn's subtitle, on the shipped
 * first level. Input goes through real buttons and keys, because the point is which layer answers:
 * settings lie over the pause panel, which lies over the game, and Escape peels off one layer per
 * press.
 */
using BusRoute.Engine.Input;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Ui.Settings;

namespace BusRoute.Game.Tests.Bus;

public sealed class PauseSettingsTests
{
    [Fact]
    public void The_settings_open_over_the_pause_panel_with_the_level_still_paused_and_Esc_returns_to_the_panel()
    {
        var level = new ShippedLevel(0);
        var game = level.Find("/Controller").Require<BusRoute.Game.Bus.Game>();
        game.setting();
        // The pause panel opens two seconds after setting, so half a second is left to spare.
        level.Seconds(2.5f);
        Assert.True(level.On("/Panels/Pause"));
        // Compared after a further second of stepping, to show that the game clock has not moved
        // under the settings.
        var time = level.Host.Clock.Time;

        var open = level.Find("/Panels/Pause/Card/Settings").Require<Button>();
        // Click is called on the button directly, so this separate check is what proves that
        // nothing covers it for a player.
        Assert.True(level.Host.Ui.Reaches(open));
        open.Click();
        level.Seconds(1);
        Assert.True(level.On("/Panels/Pause/SettingsScreen"));
        // the pause's own buttons lie beneath: P does not resume under the settings
        level.Host.Input.TapKey(Key.P);
        level.Step();
        Assert.Equal(0f, level.Host.Clock.TimeScale);
        Assert.Equal(time, level.Host.Clock.Time);
        Assert.True(level.Body.Kinematic);

        level.Find("/Panels/Pause/SettingsScreen").Require<SettingsScreen>().ShowPage(Engine.Storage.OptionsPage.Sound);
        level.Find("/Panels/Pause/SettingsScreen/Card/Sound/HornLess").Require<Button>().Click();
        Assert.Equal(0.95f, level.Host.Options.Horn, 3);

        level.Host.Input.TapKey(Key.Escape);
        level.Step();
        Assert.False(level.On("/Panels/Pause/SettingsScreen"));
        Assert.True(level.On("/Panels/Pause"));
        Assert.Equal(0f, level.Host.Clock.TimeScale);

        // Only this second Escape reaches the pause panel, closes it and lets the clock run.
        level.Host.Input.TapKey(Key.Escape);
        level.Step();
        Assert.False(level.On("/Panels/Pause"));
        Assert.Equal(1f, level.Host.Clock.TimeScale);
        Assert.Empty(level.Log.Errors);
    }

    [Fact]
    public void The_horn_is_written_on_screen_only_while_subtitles_are_on()
    {
        var level = new ShippedLevel(0);
        var horn = level.Find("/Ui/Hud/Horn").Require<Button>();
        horn.Click();
        level.Step();
        Assert.Equal(0, level.Host.Subtitles.Count);

        // Lets the first horn run out before subtitles go on, so the line counted below can only
        // come from the second press.
        level.Seconds(3);
        level.Host.Options.Subtitles = true;
        horn.Click();
        level.Step();
        Assert.Equal(1, level.Host.Subtitles.Count);
        Assert.Equal("[Horn]", level.Host.Subtitles[0]);
        level.Seconds(3);
        Assert.Equal(0, level.Host.Subtitles.Count);
    }
}
