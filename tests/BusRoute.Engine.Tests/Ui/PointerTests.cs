/*
 * Drives the UI through whole engine frames and checks which button gets a click, what counts as
 * hovered or pressed, and which of two overlapping panels is on top. Menu lays out three buttons
 * and counts their clicks; a test places the mouse, presses or releases, then steps the world so
 * that the frame handles the input. PanelOverCoverTests switches two full-screen panels on in
 * different orders and compares both pointer reach and draw order with the order of opening.
 */
using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Tests.Ui;

/// <summary>The pointer on the UI, as the engine's frame routes it.</summary>
public class PointerTests
{
    /// <summary>Buttons A at (0,0) and B at (200,0), 100 units square, each counting its clicks; a
    /// panel over C at (400,0).</summary>
    private sealed class Menu
    {
        public readonly TestWorld World = new("Menu");
        /// <summary>
        /// One dictionary is shared by the three counters. It is filled with zeros first because
        /// count() increments an existing entry and would throw on a missing key.
        /// </summary>
        public readonly Dictionary<string, int> Clicks = new() { ["A"] = 0, ["B"] = 0, ["C"] = 0 };

        public Menu()
        {
            World.Scene("Menu", s =>
            {
                foreach (var (name, x) in new[] { ("A", 0f), ("B", 200f), ("C", 400f) })
                {
                    var o = TestWorld.Obj(name, Rect(x, 0, 100, 100));
                    var counter = o.AddComponent(new ClickCounter { Name = name, Clicks = Clicks });
                    // The click goes through a CallAction on the counter's method, so a count
                    // rises only if the button really runs its actions.
                    o.AddComponent(new Button()).OnClick.Add(new CallAction(counter, typeof(ClickCounter).GetMethod(nameof(ClickCounter.count))!, null));
                    s.Add(o);
                }
                // Spans x 380 to 580 and is added after the buttons, so it lies over the whole of
                // C (400 to 500). It has an Image but no button, and so blocks C without taking a
                // click itself.
                s.Add(TestWorld.Obj("Panel", Rect(380, 0, 200, 200), new Image()));
            });
            Assert.True(World.Host.Boot("Menu"));
        }

        public Engine.Input.InputState Input => World.Host.Input;

        /// <summary>
        /// The named points are the middles of the buttons; any other name, null included, gives a
        /// point outside every element.
        /// </summary>
        public void At(string? name) => Input.Mouse = name switch
        {
            "A" => new(50, 50), "B" => new(250, 50), "C" => new(450, 50), _ => new(900, 600),
        };
    }

    public sealed class ClickCounter : Script
    {
        public string Name = "";
        public Dictionary<string, int> Clicks = new();
        public void count() => Clicks[Name]++;
    }

    private static RectTransform Rect(float x, float y, float w, float h)
        => new() { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new(x, y), Size = new(w, h) };

    /// <summary>
    /// Press and release fall in separate frames. Only A to A clicks: a drag from one button to
    /// another, a press or release on empty space, and a click on the covered C must leave every
    /// count at 0.
    /// </summary>
    [Theory]
    [InlineData("A", "A", "A")]
    [InlineData("A", "B", null)]
    [InlineData(null, "A", null)]
    [InlineData("A", null, null)]
    [InlineData("C", "C", null)]
    public void A_click_presses_the_button_under_both_the_press_and_the_release(string? down, string? up, string? clicked)
    {
        var m = new Menu();
        m.At(down);
        m.Input.PressPointer();
        m.World.Step();
        m.At(up);
        m.Input.ReleasePointer();
        m.World.Step();
        foreach (var name in new[] { "A", "B", "C" }) Assert.Equal(name == clicked ? 1 : 0, m.Clicks[name]);
    }

    [Fact]
    public void A_click_and_a_key_tap_shorter_than_a_frame_are_not_lost()
    {
        var m = new Menu();
        // The shortcut sits on B while the mouse is over A, so the two taps raise different counts
        // and neither can hide the loss of the other.
        m.World.Active.Find("/B")!.AddComponent(new KeyShortcut { Key = Engine.Input.Key.Enter });
        m.At("A");
        m.Input.PressPointer();
        m.Input.ReleasePointer();
        // Both edges are kept although the button is already up again. Code that looked only at
        // MouseDown would miss this click.
        Assert.True(m.Input.MousePressed && m.Input.MouseReleased && !m.Input.MouseDown);
        m.Input.TapKey(Engine.Input.Key.Enter);
        Assert.True(m.Input.WasPressed(Engine.Input.Key.Enter) && m.Input.WasReleased(Engine.Input.Key.Enter));
        m.World.Step();
        Assert.Equal(1, m.Clicks["A"]);
        Assert.Equal(1, m.Clicks["B"]);
        // A second frame without new input must not repeat the click, so the edges last for one
        // frame only.
        m.World.Step();
        Assert.Equal(1, m.Clicks["A"]);
        Assert.False(m.Input.IsDown(Engine.Input.Key.Enter));
    }

    [Fact]
    public void The_pointer_shows_hover_on_the_button_under_it_and_the_pressed_look_only_while_held_over_it()
    {
        var m = new Menu();
        var ui = m.World.Host.Ui;
        m.At("A");
        m.World.Step();
        Assert.Equal("A", ui.Hovered?.Owner.Name);
        Assert.Null(ui.Pressed);
        m.Input.PressPointer();
        m.World.Step();
        Assert.Equal("A", ui.Pressed?.Owner.Name);
        // The button is still held, but the pointer has left A. Hover follows the pointer to B,
        // and B does not look pressed because the press did not begin there.
        m.At("B");
        m.World.Step();
        Assert.Equal("B", ui.Hovered?.Owner.Name);
        Assert.Null(ui.Pressed);
        // The panel lies over C, so nothing is hovered even though the pointer is within C's rect.
        m.At("C");
        m.World.Step();
        Assert.Null(ui.Hovered);
    }
}

/// <summary>Which of a panel and a cover over it takes the click, by the order they were opened in.</summary>
public class PanelOverCoverTests
{
    /// <summary>A cover (a full-screen backdrop with no button, layer 20) and a panel with a button
    /// (layer 10), both starting off unless said otherwise.</summary>
    private static (TestWorld World, SceneObject Cover, SceneObject Panel, Button Button) Scene(bool panelOnAtStart)
    {
        SceneObject cover = null!, panel = null!;
        Button button = null!;
        var w = new TestWorld("Level").Scene("Level", s =>
        {
            // Layer 10 is below the cover's 20, so by layer alone the panel would stay beneath.
            // The case where it is opened last shows that the order of opening counts for more.
            panel = s.Add(TestWorld.Obj("Panel", new RectTransform { Stretch = true, Size = Vector2.Zero, Layer = 10 }, new Image()));
            var b = TestWorld.Obj("Resume", new RectTransform { Size = new(200, 80) });
            button = b.AddComponent(new Button());
            panel.AddChild(b);
            panel.SetActiveWhileAuthoring(panelOnAtStart);
            cover = s.Add(TestWorld.Obj("Fade", new RectTransform { Stretch = true, Size = Vector2.Zero, Layer = 20 }, new Image()));
            cover.SetActiveWhileAuthoring(false);
        });
        Assert.True(w.Host.Boot("Level"));
        return (w, cover, panel, button);
    }

    [Theory]
    [InlineData("cover, then panel", true)]
    [InlineData("panel, then cover", false)]
    [InlineData("panel from the start, then cover", false)]
    public void A_panel_opened_after_a_cover_comes_above_it_and_one_opened_before_stays_beneath(string order, bool panelOnTop)
    {
        // Only "panel from the start, then cover" begins with "panel from", so only there is the
        // panel on at boot. Its first step then finds the panel active and does nothing.
        var (w, cover, panel, button) = Scene(panelOnAtStart: order.StartsWith("panel from", StringComparison.Ordinal));
        foreach (var step in order.Split(", then "))
        {
            if (step.StartsWith("cover", StringComparison.Ordinal)) cover.SetActive(true);
            else if (!panel.ActiveSelf) panel.SetActive(true);
        }
        w.Step();
        // Pointer reach and draw order are checked separately: a later place in Elements means
        // drawn on top, and the two must agree, or a visible button could not be clicked.
        Assert.Equal(panelOnTop, w.Host.Ui.Reaches(button));
        var drawn = w.Host.Ui.Now().Elements.Select(e => e.Rect.Owner.Name).ToList();
        Assert.Equal(panelOnTop, drawn.IndexOf("Panel") > drawn.IndexOf("Fade"));
    }
}
