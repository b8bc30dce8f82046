/*
 * Sends simulated key presses to the code-built menu scenes and checks where the focus lands and
 * what gets pressed. Selection boots a level selection that has a MenuKeyboard on its canvas and
 * an Escape shortcut on Back, leaving Level1, Level5 and Back as the pressable buttons. Each key
 * goes through MenuWorld.Key, which runs one frame, and Focused then reads the result from the
 * active scene.
 */
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Game.Tests.Menus;

[Collection("Level registers")]
public class KeyboardTests
{
    private static MenuWorld Selection()
    {
        var w = new MenuWorld().Scene("Levelselection", s =>
        {
            MenuWorld.LevelSelection(s);
            s.Find("/Canvas")!.AddComponent(new MenuKeyboard());
            s.Find("/Canvas/Back")!.AddComponent(new KeyShortcut { Key = Key.Escape });
        }).Scene("Mainmenue", s => MenuWorld.MainMenu(s, withAds: false));
        w.Store.Values["level3"] = 1; // Levelbutton[3] starts the fifth level
        return w.Boot("Levelselection");
    }

    /// <summary>
    /// Looks the MenuKeyboard up again on every call, so it follows scene changes; First throws if
    /// the active scene has none, while null means nothing is focused.
    /// </summary>
    private static string? Focused(MenuWorld w) => w.Script<MenuKeyboard>().Focus?.Owner.Name;

    [Fact]
    public void Tab_and_arrows_move_the_focus_over_pressable_buttons_only()
    {
        var w = Selection();
        w.Key(Key.Tab);
        Assert.Equal("Level1", Focused(w));
        w.Key(Key.Tab);
        Assert.Equal("Level5", Focused(w));
        w.Key(Key.Tab);
        Assert.Equal("Back", Focused(w));
        w.Key(Key.Tab);
        Assert.Equal("Level1", Focused(w));
        // Level1 sits at (100, 200) and Level5 at (900, 200), so Right skips the locked buttons
        // between them. Down from Level1 likewise passes the locked Level6 at (100, 350) and
        // reaches Back.
        w.Key(Key.Right);
        Assert.Equal("Level5", Focused(w));
        w.Key(Key.Left);
        Assert.Equal("Level1", Focused(w));
        w.Key(Key.Down);
        Assert.Equal("Back", Focused(w));
        Assert.True(w.Find("/Canvas/Back").Require<Button>().Focused);
        Assert.False(w.Find("/Canvas/Level1").Require<Button>().Focused);
    }

    [Fact]
    public void Enter_presses_the_focused_level_and_the_loading_overlay_then_takes_every_key()
    {
        var w = Selection();
        w.Key(Key.Tab);
        w.Key(Key.Enter);
        Assert.True(w.Find("/AdsLoading").ActiveSelf);
        w.Step();
        Assert.Null(Focused(w));
        Assert.False(w.Find("/Canvas/Level1").Require<Button>().Focused);
        w.Key(Key.Tab);
        // Back's shortcut would load Mainmenue here if the overlay let the key through.
        w.Key(Key.Escape);
        Assert.Null(Focused(w));
        Assert.Equal("Levelselection", w.Active.Name);
    }

    [Fact]
    public void Enter_with_nothing_focused_shows_the_focus_first_and_presses_with_the_next()
    {
        var w = Selection();
        w.Key(Key.Enter);
        Assert.Equal("Level1", Focused(w));
        Assert.False(w.Find("/AdsLoading").ActiveSelf);
        w.Key(Key.Enter);
        Assert.True(w.Find("/AdsLoading").ActiveSelf);
    }

    [Fact]
    public void Escape_goes_back_from_the_selection()
    {
        var w = Selection();
        w.Key(Key.Escape);
        w.Step();
        Assert.Equal("Mainmenue", w.Active.Name);
    }

    [Fact]
    public void Escape_opens_the_exit_panel_and_closes_it_again_one_press_at_a_time()
    {
        var w = new MenuWorld().Scene("Mainmenue", s =>
        {
            MenuWorld.MainMenu(s, withAds: false);
            s.Find("/Canvas/Exit")!.AddComponent(new KeyShortcut { Key = Key.Escape });
            s.Find("/ExitPanel/No")!.AddComponent(new KeyShortcut { Key = Key.Escape });
        }).Boot("Mainmenue");
        // Exit and No share Escape, so a press handled by both would open and close the panel
        // within one key stroke.
        w.Key(Key.Escape);
        Assert.True(w.Find("/ExitPanel").ActiveSelf);
        w.Key(Key.Escape);
        Assert.False(w.Find("/ExitPanel").ActiveSelf);
    }

    [Fact]
    public void Menus_take_no_keys_while_an_overlay_holds_the_game()
    {
        var w = Selection();
        w.Host.Clock.Held = true;
        w.Key(Key.Tab);
        w.Key(Key.Escape);
        Assert.Null(Focused(w));
        Assert.Equal("Levelselection", w.Active.Name);
    }
}
