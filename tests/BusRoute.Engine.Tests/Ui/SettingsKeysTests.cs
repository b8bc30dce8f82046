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
        world.Step();
        return (world.Host, world.Active.Find("/Keys")!.GetComponent<MenuKeyboard>()!);
    }

    private static void Tap(EngineHost host, Key key)
    {
        host.Input.TapKey(key);
        host.Step();
    }

    /// <summary>Tabs through the screen's buttons until the focus rests on the named one.</summary>
    private static void FocusOn(EngineHost host, MenuKeyboard keys, string name)
    {
        for (int i = 0; i < 200 && keys.Focus?.Owner.Name != name; i++) Tap(host, Key.Tab);
        Assert.Equal(name, keys.Focus?.Owner.Name);
    }

    [Fact]
    public void Left_and_right_on_a_focused_slider_move_its_bar_a_step_and_keep_the_focus()
    {
        var (host, keys) = OpenScreen(OptionsPage.Sound);
        host.Options.Effects = 0.5f;
        FocusOn(host, keys, "Effects");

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
        Tap(host, Key.Left);
        Assert.Equal("Engine", keys.Focus!.Owner.Name);
        Assert.Equal(0.45f, host.Options.Effects, 3);
    }
}
