/*
 * Opens the settings from the pause panel of a shipped mission and checks that the mission stays
 * frozen behind them. The order matters: the mission runs for a second, is paused, and only then
 * are the settings opened and closed with Escape, which must lead back to the pause panel.
 */
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

[Collection(MissionRegister.Name)]
public class MissionSettingsTests
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    [Fact]
    public void The_settings_over_a_paused_mission_keep_its_clock_still_and_Esc_returns_to_the_pause_panel()
    {
        var log = new MemoryLog();
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = log, Settings = new MemorySettingsStore() });
        LevelSelection.LevelNo = 0;
        Assert.True(host.Boot("Final Project"), host.Scenes.LastLoadError);
        host.StepSeconds(1);
        var scene = host.Scenes.Active!;
        scene.Find("/Manager")!.Require<Gamemanager>().pause1();
        host.Step();
        var timer = scene.Find("/Manager")!.Require<Gamemanager>().timer!;
        // Taken after the pause, so the text must be unchanged after three more seconds of frames.
        string shown = timer.Text;

        var open = scene.Find("/Ui/PausePanel/Card/Settings")!.Require<Button>();
        // Click does not go through the pointer, so this separately proves that a player could
        // reach the button.
        Assert.True(host.Ui.Reaches(open));
        open.Click();
        host.StepSeconds(3);
        Assert.True(scene.Find("/Ui/PausePanel/SettingsScreen")!.ActiveInHierarchy);
        Assert.Equal(0f, host.Clock.TimeScale);
        Assert.Equal(shown, timer.Text);

        host.Input.TapKey(Key.Escape);
        host.Step();
        Assert.False(scene.Find("/Ui/PausePanel/SettingsScreen")!.ActiveSelf);
        Assert.True(scene.Find("/Ui/PausePanel")!.ActiveSelf);
        // Closing the settings must not resume the mission: time stays at zero while the pause
        // panel is up.
        Assert.Equal(0f, host.Clock.TimeScale);
        Assert.Empty(log.Errors);
    }
}
