/*
 * Boots the shipped scenes in an engine host and works their buttons through simulated key
 * presses. The tests use Boot to load a scene and run its first frame, Tap to press single keys,
 * and EnterOn to walk the focus to a button and press it, then check which scene is active. The
 * content project is opened once and shared, while each boot gets its own host, log and settings
 * store. The level numbers are static, so they are set before the boot, and the collection keeps
 * these tests from running in parallel with others.
 */
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Game.Core;
using BusRoute.Game.Menus;
using BusRoute.Game.Mission;

namespace BusRoute.Game.Tests.Mission;

/// <summary>The shipped briefings and level panels played from the keyboard alone: arrows or Tab to a
/// button, Enter to press it, and only it.</summary>
[Collection(MissionRegister.Name)]
public class PanelKeysTests
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    private static EngineHost Boot(string scene)
    {
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = new MemoryLog(), Settings = new MemorySettingsStore() });
        Assert.True(host.Boot(scene), host.Scenes.LastLoadError);
        host.Step();
        return host;
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so two taps of the same key in a
    /// row arrive as two separate presses.
    /// </summary>
    private static void Tap(EngineHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Step();
        host.Input.SetKey(key, false);
        host.Step();
    }

    /// <summary>Tabs until the keyboard focus is on the named button, then presses Enter.</summary>
    private static void EnterOn(EngineHost host, string button)
    {
        // The limit of 12 tabs turns a button that cannot be reached into a failure at the next
        // assertion instead of an endless loop. A null focus also counts as not there yet.
        for (int i = 0; i < 12 && host.Ui.KeyboardFocus?.Owner.Name != button; i++) Tap(host, Key.Tab);
        Assert.Equal(button, host.Ui.KeyboardFocus?.Owner.Name);
        Tap(host, Key.Enter);
        host.Step(3);
    }

    [Theory]
    [InlineData("Back", "LevelSelection")]
    [InlineData("Start", "Final Project")]
    public void Enter_on_a_briefing_presses_the_button_in_focus_even_beside_starts_enter_key(string button, string scene)
    {
        var host = Boot("LevelSelection");
        Tap(host, Key.Down);
        Tap(host, Key.Enter);
        var briefing = host.Scenes.Active!.Find("/Ui/Briefings/Mission1")!;
        Assert.True(briefing.ActiveSelf);
        EnterOn(host, button);
        Assert.Equal(scene, host.Scenes.Active!.Name);
        // Only Back stays in the scene that owns the briefing. After Start another scene is
        // active, so the old panel's state would say nothing.
        if (button == "Back") Assert.False(briefing.ActiveSelf);
    }

    [Theory]
    [InlineData("pause", "Restart", "Final Project")]
    [InlineData("pause", "Menu", "MainMenu")]
    [InlineData("complete", "Menu", "MainMenu")]
    [InlineData("complete", "Missions", "LevelSelection")]
    [InlineData("fail", "Missions", "LevelSelection")]
    [InlineData("complete then fail", "Missions", "LevelSelection")]
    public void Every_button_of_a_mission_panel_is_reached_by_keyboard(string panel, string button, string scene)
    {
        LevelSelection.LevelNo = 0;
        var host = Boot("Final Project");
        var manager = host.Scenes.Active!.FindAll<Gamemanager>().Single();
        if (panel == "pause") Tap(host, Key.P);
        // The complete panel opens about four seconds after complete1, hence 4.1. The case
        // "complete then fail" matches both this test and the next one, so the fail panel is asked
        // for after the complete panel is up.
        if (panel.StartsWith("complete")) { manager.complete1(); host.StepSeconds(4.1f); }
        if (panel.EndsWith("fail")) manager.fal();
        host.Step();
        // Recording starts only now, so the single Gamemanager call expected below can come only
        // from the keyboard. If Enter pressed a second button as well, there would be two.
        host.Trace.Recording = true;
        EnterOn(host, button);
        Assert.Equal(scene, host.Scenes.Active!.Name);
        Assert.Single(host.Trace.Lines, l => l.Contains("\"ev\":\"call\"") && l.Contains("\"script\":\"Gamemanager\""));
    }

    [Fact]
    public void The_bus_levels_pause_panel_leads_to_the_main_menu_by_keyboard()
    {
        // This scene's level comes from Levelselection.levelnum, a different class and field from
        // the LevelSelection.LevelNo used above.
        Levelselection.levelnum = 0;
        var host = Boot("Game");
        Tap(host, Key.P);
        // the level's panels open two seconds after they are asked for
        host.StepSeconds(2.1f);
        EnterOn(host, "Back");
        Assert.Equal("Mainmenue", host.Scenes.Active!.Name);
    }
}
