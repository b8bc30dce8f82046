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
        public readonly Dictionary<string, int> Clicks = new() { ["A"] = 0, ["B"] = 0, ["C"] = 0 };

        public Menu()
        {
            World.Scene("Menu", s =>
            {
                foreach (var (name, x) in new[] { ("A", 0f), ("B", 200f), ("C", 400f) })
                {
                    var o = TestWorld.Obj(name, Rect(x, 0, 100, 100));
                    var counter = o.AddComponent(new ClickCounter { Name = name, Clicks = Clicks });
                    o.AddComponent(new Button()).OnClick.Add(new CallAction(counter, typeof(ClickCounter).GetMethod(nameof(ClickCounter.count))!, null));
                    s.Add(o);
                }
                s.Add(TestWorld.Obj("Panel", Rect(380, 0, 200, 200), new Image()));
            });
            Assert.True(World.Host.Boot("Menu"));
        }

        public Engine.Input.InputState Input => World.Host.Input;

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
}
