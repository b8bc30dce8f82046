/*
 * Plays the settings screen through the keyboard alone, with a SettingsScreen and a MenuKeyboard
 * in one scene. OpenScreen boots it and shows a page, Tap sends one key and runs one frame, and
 * FocusOn tabs to a named control. The tests then read the focus from the MenuKeyboard and the
 * changed values from the host's Options, to see whether a key moved the focus or altered a
 * setting.
 */
using BusRoute.Engine.Input;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Ui.Settings;

namespace BusRoute.Engine.Tests.Ui;

/// <summary>The settings screen played by keys: a focused slider's bar takes left and right itself.</summary>
public class SettingsKeysTests
{
    private static (EngineHost Host, MenuKeyboard Keys) OpenScreen(OptionsPage page)
    {
        var world = new TestWorld("Menu").Scene("Menu", s =>
        {
            var root = TestWorld.Obj("Settings", new RectTransform { Stretch = true, Size = default }, new Image());
            root.AddComponent(new SettingsScreen());
            s.Add(root);
            s.Add(TestWorld.Obj("Keys", new MenuKeyboard()));
        });
        world.Host.Boot("Menu");
        world.Step();
        var screen = world.Active.Find("/Settings")!.GetComponent<SettingsScreen>()!;
        screen.ShowPage(page);
        // A frame runs after the page is chosen, so the tests send their first key to the page
        // asked for and not to the one shown at boot.
        world.Step();
        return (world.Host, world.Active.Find("/Keys")!.GetComponent<MenuKeyboard>()!);
    }

    /// <summary>
    /// One frame for each key, so two taps in a row count as two separate presses.
    /// </summary>
    private static void Tap(EngineHost host, Key key)
    {
        host.Input.TapKey(key);
        host.Step();
    }

    /// <summary>Tabs through the screen's buttons until the focus rests on the named one.</summary>
    private static void FocusOn(EngineHost host, MenuKeyboard keys, string name)
    {
        // The limit of 200 taps ends the loop when no control has that name, and the assert below
        // then reports where the focus stopped. If the focus is already there, no key is sent.
        for (int i = 0; i < 200 && keys.Focus?.Owner.Name != name; i++) Tap(host, Key.Tab);
        Assert.Equal(name, keys.Focus?.Owner.Name);
    }

    [Fact]
    public void Left_and_right_on_a_focused_slider_move_its_bar_a_step_and_keep_the_focus()
    {
        var (host, keys) = OpenScreen(OptionsPage.Sound);
        host.Options.Effects = 0.5f;
        FocusOn(host, keys, "Effects");

        // One step is 0.05: 0.5 goes up to 0.55, then two steps down give 0.45.
        Tap(host, Key.Right);
        Assert.Equal(0.55f, host.Options.Effects, 3);
        Tap(host, Key.Left);
        Tap(host, Key.Left);
        Assert.Equal(0.45f, host.Options.Effects, 3);
        Assert.Equal("Effects", keys.Focus!.Owner.Name);

        // up and down still move between the rows, and the minus and plus buttons still take the focus
        Tap(host, Key.Down);
        Assert.Equal("Engine", keys.Focus!.Owner.Name);
        FocusOn(host, keys, "EngineMore");
        // On the plus button, left is not taken as a slider step: it moves the focus back to the
        // Engine bar.
        Tap(host, Key.Left);
        Assert.Equal("Engine", keys.Focus!.Owner.Name);
        Assert.Equal(0.45f, host.Options.Effects, 3);
    }

    /// <summary>
    /// Each string lists the expected stops in order, ending at Back. A row added to a page or
    /// moved within it has to be changed here too.
    /// </summary>
    [Theory]
    [InlineData(OptionsPage.Display, "Mode Size VSync FpsCap RenderScale ViewDistance Shadows UiScale Back")]
    [InlineData(OptionsPage.Sound, "Master Effects Engine Horn Voice Back")]
    [InlineData(OptionsPage.Controls, "SteeringTab Sensitivity Return DeadZone Invert OnScreen Back")]
    [InlineData(OptionsPage.Gameplay, "Traffic Units Minimap CameraSmoothing Ghost Back")]
    [InlineData(OptionsPage.Accessibility, "ColourBlind LargerText ReducedMotion Subtitles Back")]
    public void Down_from_the_tabs_walks_every_row_of_a_page_in_reading_order_and_up_walks_it_back(OptionsPage page, string rows)
    {
        var (host, keys) = OpenScreen(page);
        // the first key lands on the page on show
        Tap(host, Key.Down);
        Assert.Equal(page + "Tab", keys.Focus?.Owner.Name);
        // Every page is walked from the same tab, whichever one its first key landed on.
        FocusOn(host, keys, "DisplayTab");
        var down = new List<string>();
        // The longest page has 9 stops, so 12 leaves room to spare and still ends the loop if Back
        // is never reached.
        for (int i = 0; i < 12 && keys.Focus!.Owner.Name != "Back"; i++)
        {
            Tap(host, Key.Down);
            down.Add(keys.Focus!.Owner.Name);
        }
        Assert.Equal(rows, string.Join(' ', down));

        var up = new List<string>();
        // Going up as many times as down passes the rows and ends on a tab. On the sound page 6
        // taps up from Back give five rows and then a tab.
        for (int i = 0; i < down.Count; i++)
        {
            Tap(host, Key.Up);
            up.Add(keys.Focus!.Owner.Name);
        }
        // the same rows back up, and on to the tabs
        var rowsUp = down.Where(n => !n.EndsWith("Tab")).Reverse().Skip(1);
        // Back is skipped because the walk up starts on it. Names ending in Tab are left out on
        // both sides, which also drops SteeringTab, a row of the controls page.
        Assert.Equal(string.Join(' ', rowsUp), string.Join(' ', up.TakeWhile(n => !n.EndsWith("Tab"))));
        Assert.EndsWith("Tab", up[^1]);
    }

    [Fact]
    public void Left_and_right_on_a_focused_choice_step_it_both_ways_and_on_a_toggle_switch_it()
    {
        var (host, keys) = OpenScreen(OptionsPage.Gameplay);
        host.Options.Traffic = Traffic.TrafficDensity.Off;
        FocusOn(host, keys, "Traffic");
        // The choice wraps round: left from Off gives High, then right twice gives Off and Low.
        Tap(host, Key.Left);
        Assert.Equal(Traffic.TrafficDensity.High, host.Options.Traffic);
        Tap(host, Key.Right);
        Tap(host, Key.Right);
        Assert.Equal(Traffic.TrafficDensity.Low, host.Options.Traffic);
        Assert.Equal("Traffic", keys.Focus!.Owner.Name);

        // The value is read first, so the check holds whatever the default is.
        bool ghost = host.Options.Ghost;
        FocusOn(host, keys, "Ghost");
        Tap(host, Key.Right);
        Assert.Equal(!ghost, host.Options.Ghost);
    }
}
