/*
 * Drives a small menu by key and by pointer and checks which button has the focus after panels
 * open and close. Screen builds and boots the scene, Tap and Point send one input and run one
 * frame, and Focused names the button that MenuKeyboard holds. Panels are nested, so the way back
 * has to be remembered for each level: from the question to Ask, and from the panel to Stay.
 */
using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Tests.Ui;

/// <summary>The keyboard focus comes back to the button that opened a panel when the panel closes.</summary>
public class FocusReturnTests
{
    /// <summary>Open and Stay on the screen; Open shows a panel over everything with Close and Ask;
    /// Ask shows a question over the panel with No.</summary>
    private static (EngineHost Host, MenuKeyboard Keys, Scene Scene) Screen()
    {
        var world = new TestWorld("Menu").Scene("Menu", s =>
        {
            // The panel on layer 5 and the question on layer 6 stretch over the screen, so each
            // covers the buttons beneath it.
            var panel = TestWorld.Obj("Panel", new RectTransform { Stretch = true, Size = default, Layer = 5 }, new Image());
            var question = TestWorld.Obj("Question", new RectTransform { Stretch = true, Size = default, Layer = 6 }, new Image());
            s.Add(Press("Open", 100, new SetActiveAction(panel, true)));
            s.Add(Press("Stay", 300, new SetActiveAction(panel, true)));
            panel.AddChild(Press("Close", 100, new SetActiveAction(panel, false)));
            panel.AddChild(Press("Ask", 300, new SetActiveAction(question, true)));
            question.AddChild(Press("No", 200, new SetActiveAction(question, false)));
            panel.AddChild(question);
            // The question is switched off by itself, not just through its parent, so opening the
            // panel does not show it too.
            question.SetActiveWhileAuthoring(false);
            panel.SetActiveWhileAuthoring(false);
            s.Add(panel);
            s.Add(TestWorld.Obj("Keys", new MenuKeyboard()));
        });
        world.Host.Boot("Menu");
        // One frame runs before the keyboard is handed out, so the tests begin on a running scene.
        world.Step();
        return (world.Host, world.Active.Find("/Keys")!.GetComponent<MenuKeyboard>()!, world.Active);
    }

    /// <summary>
    /// Anchor and pivot at zero put a corner at (100, y), so a button covers x 100 to 300 and y to
    /// y + 60. Pointer positions in the tests rely on these numbers.
    /// </summary>
    private static SceneObject Press(string name, float y, ButtonAction action)
    {
        var button = new Button();
        button.OnClick.Add(action);
        return TestWorld.Obj(name, new RectTransform { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(100, y), Size = new Vector2(200, 60) }, button);
    }

    private static void Tap(EngineHost host, Key key)
    {
        host.Input.TapKey(key);
        host.Step();
    }

    /// <summary>
    /// Null when no button has the focus.
    /// </summary>
    private static string? Focused(MenuKeyboard keys) => keys.Focus?.Owner.Name;

    [Fact]
    public void Closing_a_panel_gives_the_focus_back_to_the_button_that_opened_it_through_a_question_inside_it()
    {
        var (host, keys, _) = Screen();
        // The first Down lands on Open and the second on Stay. Stay is used so that a return to
        // the first button cannot pass for a return to the opener.
        Tap(host, Key.Down);
        Tap(host, Key.Down);
        Assert.Equal("Stay", Focused(keys));
        Tap(host, Key.Enter);
        // The key's own frame has run in Tap; a further one passes before the focus is judged.
        host.Step();
        Assert.Null(Focused(keys));

        Tap(host, Key.Down);
        Tap(host, Key.Down);
        Assert.Equal("Ask", Focused(keys));
        Tap(host, Key.Enter);
        host.Step();
        Tap(host, Key.Down);
        Assert.Equal("No", Focused(keys));
        Tap(host, Key.Enter);
        host.Step();
        Assert.Equal("Ask", Focused(keys));

        // Up goes from Ask to Close, and Enter there closes the panel. The focus must return to
        // Stay although the question was opened and closed in between.
        Tap(host, Key.Up);
        Tap(host, Key.Enter);
        host.Step();
        Assert.Equal("Stay", Focused(keys));
        // The button's own flag has to agree with what the keyboard reports.
        Assert.True(keys.Focus!.Focused);
    }

    [Fact]
    public void A_panel_closed_by_the_pointer_gives_the_focus_back_as_well_and_one_opened_by_the_pointer_is_where_the_next_key_starts()
    {
        var (host, keys, scene) = Screen();
        Tap(host, Key.Down);
        Assert.Equal("Open", Focused(keys));
        Tap(host, Key.Enter);
        host.Step();
        // Click is called on the button directly, so no key or pointer input takes part in this
        // closing.
        scene.Find("/Panel/Close")!.GetComponent<Button>()!.Click();
        host.Step();
        Assert.Equal("Open", Focused(keys));

        // opened and closed with the pointer while nothing had the focus: no focus is shown, and the
        // first key starts from the button that opened the panel
        var (host2, keys2, _) = Screen();
        // y 330 lies within Stay, which covers 300 to 360; y 130 further down lies within Close,
        // at 100 to 160.
        Point(host2, new Vector2(200, 330));
        Assert.True(host2.Scenes.Active!.Find("/Panel")!.ActiveSelf);
        Point(host2, new Vector2(200, 130));
        Assert.False(host2.Scenes.Active!.Find("/Panel")!.ActiveSelf);
        host2.Step(3);
        Assert.Null(Focused(keys2));
        Tap(host2, Key.Down);
        // On an untouched screen the first Down gives Open, so Stay shows that the opener was
        // remembered.
        Assert.Equal("Stay", Focused(keys2));
    }

    /// <summary>
    /// The position is set first, then press and release both fall before the same frame, which
    /// must still count as a full click.
    /// </summary>
    private static void Point(EngineHost host, Vector2 at)
    {
        host.Input.Mouse = at;
        host.Input.PressPointer();
        host.Input.ReleasePointer();
        host.Step();
    }
}
