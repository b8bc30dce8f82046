/*
 * Opens the settings screen of the booted main menu directly, shows its controls page and then
 * moves by key presses alone, reading the host's keyboard focus after each. The walk goes from the
 * page's tab down to the row of its parts, along the row, and ends with a press that must change
 * the part shown.
 */
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Input;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Ui.Settings;

namespace BusRoute.Game.Tests.Menus;

/// <summary>The main menu's settings screen played by keys alone.</summary>
[Collection("Level registers")]
public class SettingsByKeysTests
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    /// <summary>
    /// A press takes effect in a step, so each tap is followed by one before the focus is read.
    /// </summary>
    private static void Tap(EngineHost host, Key key)
    {
        host.Input.TapKey(key);
        host.Step();
    }

    [Fact]
    public void Down_from_the_controls_tab_reaches_the_row_of_its_parts_and_right_moves_along_it()
    {
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Settings = new MemorySettingsStore() });
        Assert.True(host.Boot("Mainmenue"), host.Scenes.LastLoadError);
        host.Step(3);
        host.Scenes.Active!.Find("/Ui/SettingsScreen")!.SetActive(true);
        host.Step();
        var screen = host.Scenes.Active.Find("/Ui/SettingsScreen")!.GetComponent<SettingsScreen>()!;
        screen.ShowPage(OptionsPage.Controls);
        host.Step();
        string? Focused() => host.Ui.KeyboardFocus?.Owner.Name;
        // Tab is pressed until the focus arrives, at most 200 times; the assertion after it tells
        // arrival from giving up.
        for (int i = 0; i < 200 && Focused() != "ControlsTab"; i++) Tap(host, Key.Tab);
        Assert.Equal("ControlsTab", Focused());
        Tap(host, Key.Down);
        Assert.True(Focused()?.EndsWith("Tab") == true, $"focus on {host.Ui.KeyboardFocus?.Owner.Path}");
        Assert.NotEqual("ControlsTab", Focused());
        // Names ending in Tab are used by the page's tab and by the row alike, so the parent's
        // name proves that the focus is inside the Controls page.
        Assert.Equal("Controls", host.Ui.KeyboardFocus!.Owner.Parent!.Name);
        // along the row and pressed: that part of the page shows
        int before = screen.ControlsPart;
        var first = Focused();
        Tap(host, Key.Right);
        Assert.True(Focused()?.EndsWith("Tab") == true && Focused() != first, $"focus on {host.Ui.KeyboardFocus?.Owner.Path}");
        Assert.Equal("Controls", host.Ui.KeyboardFocus!.Owner.Parent!.Name);
        Tap(host, Key.Enter);
        // Moving right only shifts the focus; the part is compared after Enter, against the one
        // noted before the move.
        Assert.NotEqual(before, screen.ControlsPart);
    }
}
