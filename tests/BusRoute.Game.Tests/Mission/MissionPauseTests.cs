/*
 * Drives the first shipped mission by autopilot and interrupts it with a pause every thirty
 * frames, resuming in four different ways in turn. Each round checks that the panel opens, can be
 * reached, closes again and restores normal time. The drive ends when the complete or fail panel
 * shows, and only the complete panel with an empty error log passes.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

/// <summary>The pause of the shipped first mission, asked for every half second of the drive, through
/// its pick-up and drop-off covers and panels, as a player asks for it.</summary>
[Collection(MissionRegister.Name)]
public class MissionPauseTests
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    [Fact]
    public void A_pause_asked_for_every_half_second_of_a_mission_opens_answers_and_lets_the_mission_finish()
    {
        var log = new MemoryLog();
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = log, Settings = new MemorySettingsStore() });
        LevelSelection.LevelNo = 0;
        Assert.True(host.Boot("Final Project"), host.Scenes.LastLoadError);
        host.Step();
        var scene = host.Scenes.Active!;
        scene.Find("/Bus")!.Require<VehicleController>().Autopilot = true;
        var hudPause = scene.Find("/Ui/Hud/Pause")!.Require<Button>();
        var panel = scene.Find("/Ui/PausePanel")!;
        var resume = scene.Find("/Ui/PausePanel/Card/Resume")!.Require<Button>();
        var complete = scene.Find("/Ui/Complete")!;
        var fail = scene.Find("/Ui/Fail")!;
        int pauses = 0, frame = 0;
        // At sixty frames a second the bound is 24000 frames, or 400 s of driving. The extra steps
        // taken inside a pause are not counted in frame.
        for (; frame < 60 * 400 && !complete.ActiveSelf && !fail.ActiveSelf; frame++)
        {
            host.Step();
            // While a cover or panel hides the pause button the round is skipped, since a player
            // could not ask for a pause then either.
            if (frame % 30 != 0 || !host.Ui.Reaches(hudPause)) continue;
            host.Input.TapKey(Key.P);
            host.Step();
            Assert.True(panel.ActiveSelf, $"P opened no pause at {host.Clock.Time:0.0} s");
            Assert.True(host.Ui.Reaches(resume), $"the pause panel is covered at {host.Clock.Time:0.0} s");
            // The count rises after it is read, so the first pause resumes with P, the second with
            // Escape, the third with the pad's Start and the fourth with a click on Resume.
            switch (pauses++ % 4)
            {
                case 0: host.Input.TapKey(Key.P); host.Step(); break;
                case 1: host.Input.TapKey(Key.Escape); host.Step(); break;
                case 2: host.Input.SetPad(PadButton.Start, true); host.Step(); host.Input.SetPad(PadButton.Start, false); break;
                default:
                    // The click goes through the pointer at the centre of the resolved rectangle,
                    // so it also fails if something lies over the button.
                    var r = resume.Owner.Require<RectTransform>().Resolve(host.Input.Canvas);
                    host.Input.Mouse = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
                    host.Input.PressPointer();
                    host.Step();
                    host.Input.ReleasePointer();
                    host.Step();
                    break;
            }
            Assert.False(panel.ActiveSelf, $"the pause panel did not answer at {host.Clock.Time:0.0} s");
            Assert.Equal(1, host.Clock.TimeScale);
        }
        Assert.True(complete.ActiveSelf, $"the mission did not finish (fail panel {fail.ActiveSelf}, {host.Clock.Time:0.0} s)");
        // With at least 21 pauses, each of the four ways of resuming has been used five times or
        // more.
        Assert.True(pauses > 20, $"only {pauses} pauses");
        Assert.Empty(log.Errors);
    }
}
