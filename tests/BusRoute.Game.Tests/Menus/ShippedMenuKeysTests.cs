/*
 * Plays the main menu and the pause panel through key presses and reads the focus from the
 * MenuKeyboard of the menu in question. MainMenu or a ShippedLevel supplies the host, FocusOn
 * walks to a named button, and Tap sends one key and runs one step. The tests then open and close
 * what lies over the menu and check where the focus ends up.
 */
using BusRoute.Engine;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;

namespace BusRoute.Game.Tests.Menus;

/// <summary>The shipped main menu played by keys.</summary>
[Collection("Level registers")]
public class ShippedMenuKeysTests
{
    /// <summary>
    /// Loads the scene at once and lets three steps pass before handing out the keyboard, which
    /// hangs on /Menu and not on the buttons' root.
    /// </summary>
    private static (EngineHost Host, MenuKeyboard Keys) MainMenu()
    {
        var content = ShippedContent.Open();
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList, Scenes = content.Factory, Settings = new MemorySettingsStore(), Log = new MemoryLog() });
        Assert.True(host.Scenes.LoadNow("Mainmenue"), host.Scenes.LastLoadError);
        host.Step(3);
        Assert.False(host.Clock.Held, "an ad holds the menu");
        return (host, host.Scenes.Active!.Find("/Menu")!.Require<MenuKeyboard>());
    }

    private static void Tap(EngineHost host, Key key)
    {
        host.Input.TapKey(key);
        host.Step();
    }

    private static string? Focused(MenuKeyboard keys) => keys.Focus?.Owner.Name;

    /// <summary>
    /// Tab is tried up to 40 times, so a name that cannot be reached fails the assertion and does
    /// not hang. A button that already has the focus needs no key.
    /// </summary>
    private static void FocusOn(EngineHost host, MenuKeyboard keys, string name)
    {
        for (int i = 0; i < 40 && Focused(keys) != name; i++) Tap(host, Key.Tab);
        Assert.Equal(name, Focused(keys));
    }

    [Fact]
    public void Closing_the_settings_or_the_exit_question_gives_the_focus_back_to_the_button_that_opened_it()
    {
        var (host, keys) = MainMenu();
        FocusOn(host, keys, "Settings");
        Tap(host, Key.Enter);
        host.Step();
        // The arrow moves the focus into the opened screen; without that, finding it on Settings
        // after Escape would not show that it had been given back.
        Tap(host, Key.Down);
        Assert.Equal("DisplayTab", Focused(keys));
        Tap(host, Key.Escape);
        host.Step();
        Assert.Equal("Settings", Focused(keys));

        FocusOn(host, keys, "Exit");
        Tap(host, Key.Enter);
        host.Step();
        Assert.True(host.Scenes.Active!.Find("/Ui/ExitPanel")!.ActiveSelf);
        Tap(host, Key.Down);
        // Enter on No closes the question, so this half covers closing by a button, where the
        // settings were closed by Escape.
        Assert.Equal("No", Focused(keys));
        Tap(host, Key.Enter);
        host.Step();
        Assert.Equal("Exit", Focused(keys));
    }

    [Fact]
    public void The_arrows_walk_the_main_menu_from_play_to_the_bottom_row_and_along_it()
    {
        var (host, keys) = MainMenu();
        FocusOn(host, keys, "Play");
        var seen = new List<string?>();
        // The way back differs from the way down: Settings is reached through MoreGames, but going
        // up from Exit leads through Rate to Missions.
        foreach (var key in new[] { Key.Down, Key.Down, Key.Down, Key.Right, Key.Right, Key.Up, Key.Up, Key.Up })
        {
            Tap(host, key);
            seen.Add(Focused(keys));
        }
        Assert.Equal("Missions MoreGames Settings Replays Exit Rate Missions Play", string.Join(' ', seen));
    }

    [Fact]
    public void Back_from_the_settings_over_a_paused_level_gives_the_pause_panel_its_focus_again()
    {
        var level = new Bus.ShippedLevel(0);
        level.Seconds(1);
        Tap(level.Host, Key.P);
        var pause = level.Find("/Panels/Pause");
        // The pause panel need not open in the step of the key press, so up to 600 steps are
        // allowed for it.
        for (int i = 0; i < 600 && !pause.ActiveInHierarchy; i++) level.Step();
        Assert.True(pause.ActiveInHierarchy, "the pause panel did not open");
        var keys = pause.Require<MenuKeyboard>();
        FocusOn(level.Host, keys, "Settings");
        Tap(level.Host, Key.Enter);
        level.Step();
        Assert.True(level.On("/Panels/Pause/SettingsScreen"));
        Tap(level.Host, Key.Escape);
        level.Step();
        Assert.False(level.On("/Panels/Pause/SettingsScreen"));
        Assert.Equal("Settings", Focused(keys));
        // Escape must close one layer only: the settings go and the pause panel beneath them
        // stays.
        Assert.True(level.On("/Panels/Pause"));
    }
}
