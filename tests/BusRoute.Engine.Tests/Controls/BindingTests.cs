/*
 * Checks how keys and pad inputs are bound to game actions, from the table up to the settings
 * screen. The first tests work on a BindingTable or on Bindings directly, covering swaps, clashes
 * and stick dead zones. The rest open a SettingsScreen in a booted host, call AskForInput, step
 * once so that capture is waiting, and then send input and step again. Expected values rest on the
 * default bindings, such as Accelerate on W and Horn on H.
 */
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Ui.Settings;

namespace BusRoute.Engine.Tests.Controls;

public sealed class BindingTests
{
    [Fact]
    public void A_key_another_driving_action_holds_is_swapped_so_that_action_keeps_a_key()
    {
        var table = new BindingTable();

        // ClashWith only reports who holds the key; BindKey then makes the swap. Accelerate takes
        // H, and Horn gets W, the key that Accelerate's first slot gave up.
        Assert.Equal(new BindClash(GameAction.Horn, BindSlot.First), table.ClashWith(GameAction.Accelerate, Key.H));
        table.BindKey(GameAction.Accelerate, BindSlot.First, Key.H);

        Assert.Equal(new ActionBinding(Key.H, Key.Up, PadInput.RightTrigger), table[GameAction.Accelerate]);
        Assert.Equal(Key.W, table[GameAction.Horn].First);
    }

    [Fact]
    public void A_key_bound_to_both_slots_of_one_action_trades_places_instead_of_appearing_twice()
    {
        var table = new BindingTable();

        // W already sits in the first slot and Up in the second, so binding W to the second moves
        // Up to the first.
        table.BindKey(GameAction.Accelerate, BindSlot.Second, Key.W);

        Assert.Equal(Key.Up, table[GameAction.Accelerate].First);
        Assert.Equal(Key.W, table[GameAction.Accelerate].Second);
    }

    [Fact]
    public void A_menu_action_may_share_a_key_with_a_driving_action()
    {
        var table = new BindingTable();

        // S is Brake's first key, yet no clash is reported, and Brake must still have it after the
        // bind.
        Assert.Null(table.ClashWith(GameAction.MenuDown, Key.S));
        table.BindKey(GameAction.MenuDown, BindSlot.Second, Key.S);

        Assert.Equal(Key.S, table[GameAction.Brake].First);
        Assert.Equal(Key.S, table[GameAction.MenuDown].Second);
    }

    [Fact]
    public void A_stick_bound_to_an_action_pushes_it_past_its_dead_zone_and_presses_it_once_past_half()
    {
        var input = new InputState();
        var options = new GameOptions { PadDeadZone = 0.2f };
        var actions = new Bindings(input, () => options.Bindings, () => options.PadDeadZone);
        options.Bindings.BindPad(GameAction.Accelerate, PadInput.RightStickUp);

        // Up on the stick is the negative direction of RightY. A push of 0.15 lies inside the dead
        // zone of 0.2, so the value is exactly 0.
        input.SetAxis(PadAxis.RightY, -0.15f);
        Assert.Equal(0f, actions.Value(GameAction.Accelerate));
        Assert.False(actions.Pressed(GameAction.Accelerate));
        input.EndFrame();

        input.SetAxis(PadAxis.RightY, -0.8f);
        // The range beyond the dead zone is stretched to 0..1: (0.8 - 0.2) / (1 - 0.2) = 0.75.
        // That is past half, so the action also counts as held and pressed.
        Assert.Equal(0.75f, actions.Value(GameAction.Accelerate), 3);
        Assert.True(actions.Held(GameAction.Accelerate));
        Assert.True(actions.Pressed(GameAction.Accelerate));
        input.EndFrame();

        // The axis keeps its value across EndFrame, so the action stays held, but Pressed is true
        // only in the frame where the push passed half.
        Assert.True(actions.Held(GameAction.Accelerate));
        Assert.False(actions.Pressed(GameAction.Accelerate));
        // pushed the other way the stick does nothing for this action
        input.SetAxis(PadAxis.RightY, 0.9f);
        Assert.Equal(0f, actions.Value(GameAction.Accelerate));
    }

    [Fact]
    public void The_stick_ignores_small_movements_and_still_reaches_full_lock()
    {
        // With a dead zone of 0.15, an axis of 0.575 gives (0.575 - 0.15) / 0.85 = 0.5. An axis
        // right at the edge still gives 0, and full deflection gives 1.
        foreach (var (axis, steer) in new[] { (0.1f, 0f), (0.15f, 0f), (1f, 1f), (0.575f, 0.5f) })
            Assert.Equal(steer, Bindings.DeadZone(axis, 0.15f), 3);
    }

    private static (EngineHost Host, SettingsScreen Screen) OpenScreen()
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
        screen.ShowPage(OptionsPage.Controls);
        screen.ShowControlsPart(1);
        return (world.Host, screen);
    }

    /// <summary>
    /// The step is what lets the host handle the tapped key; without it the asserts would see the
    /// state from before the tap.
    /// </summary>
    private static void Tap(EngineHost host, Key key)
    {
        host.Input.TapKey(key);
        host.Step();
    }

    [Fact]
    public void Binding_a_key_another_action_holds_asks_first_and_a_cancel_changes_nothing()
    {
        var (host, screen) = OpenScreen();
        var before = host.Options.Bindings[GameAction.Horn];

        screen.AskForInput(GameAction.Accelerate, BindSlot.First);
        host.Step();
        Assert.True(host.Capture.Waiting);
        Tap(host, Key.H);
        // Asking stays true while Waiting turns false: the key has been captured, and the screen
        // now awaits an answer to the clash question.
        Assert.True(screen.Asking);
        Assert.False(host.Capture.Waiting);
        // the clash question's Esc is Cancel, and it leaves the screen open
        Tap(host, Key.Escape);

        Assert.False(screen.Asking);
        Assert.True(screen.Owner.ActiveSelf);
        Assert.Equal(Key.W, host.Options.Bindings[GameAction.Accelerate].First);
        Assert.Equal(before, host.Options.Bindings[GameAction.Horn]);
    }

    [Fact]
    public void Esc_while_a_key_is_awaited_cancels_the_binding_and_nothing_else()
    {
        var (host, screen) = OpenScreen();
        // The version is compared as well as the binding, so a cancel that rewrote the options
        // with equal values would be noticed if it raised the version.
        int version = host.Options.Version;

        screen.AskForInput(GameAction.Horn, BindSlot.Second);
        host.Step();
        Tap(host, Key.Escape);

        Assert.False(screen.Asking);
        Assert.True(screen.Owner.ActiveSelf);
        Assert.Equal(version, host.Options.Version);
        Assert.Equal(Key.None, host.Options.Bindings[GameAction.Horn].Second);
    }

    [Fact]
    public void A_swap_on_the_clash_question_binds_the_key_and_gives_the_other_action_the_old_one()
    {
        var (host, screen) = OpenScreen();

        screen.AskForInput(GameAction.Accelerate, BindSlot.First);
        host.Step();
        Tap(host, Key.H);
        var yes = host.Scenes.Active!.Find("/Settings/Ask/Card/Yes")!.GetComponent<Button>()!;
        // Click is called directly on the button, so this checks separately that the UI lets input
        // through to it while the question is open.
        Assert.True(host.Ui.Reaches(yes));
        yes.Click();
        host.Step();

        Assert.Equal(Key.H, host.Options.Bindings[GameAction.Accelerate].First);
        Assert.Equal(Key.W, host.Options.Bindings[GameAction.Horn].First);
        // the horn now sounds on W: the game reads the action, not the key
        host.Input.SetKey(Key.W, true);
        Assert.True(host.Bindings.Pressed(GameAction.Horn));
    }

    [Fact]
    public void Pushing_a_stick_while_a_pad_input_is_awaited_binds_that_direction()
    {
        var (host, screen) = OpenScreen();

        screen.AskForInput(GameAction.Camera, BindSlot.Pad);
        host.Step();
        // Positive RightX is a push to the right, and 0.9 is far enough to be captured as
        // RightStickRight.
        host.Input.SetAxis(PadAxis.RightX, 0.9f);
        host.Step();

        Assert.False(screen.Asking);
        Assert.Equal(PadInput.RightStickRight, host.Options.Bindings[GameAction.Camera].Pad);
    }
}
