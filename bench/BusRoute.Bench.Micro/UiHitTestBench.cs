/*
 * Measures UI hit testing in two separate halves: gathering a scene's elements, and looking up the
 * button at a point among those already gathered. Setup boots a host whose only scene is a menu
 * built in code, fills the shared hit tester once and lays out a grid of pointer positions. The
 * lookup benchmark reads that stored collection and never refreshes it, so it depends on Setup
 * alone and not on the collecting benchmark having run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusRoute.Engine;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Bench.Micro;

/// <summary>Collecting a level selection menu's elements, then finding the button under the pointer.</summary>
[MemoryDiagnoser]
public class UiHitTestBench
{
    private static readonly Vector2 Canvas = new(1280, 720);
    private readonly UiHitTest _hits = new();
    private EngineHost _host = null!;
    private Vector2[] _points = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = TownFixture.Host(BuildMenu, "Levelselection");
        _hits.Collect(_host.Scenes.Active, _host.Scenes.Persistent);
        // The menu has 44 objects outside the hidden loading screen, 40 of them in the ten level
        // buttons, so losing those stops the run before it times a near-empty menu.
        if (_hits.Elements.Count < 40) throw new InvalidOperationException("the menu is too small");
        var pts = new List<Vector2>();
        // The grid spans the whole canvas from (40, 30) to (1204, 653), so lookups that find no
        // button are timed along with those that do.
        for (int x = 40; x < 1280; x += 97)
            for (int y = 30; y < 720; y += 89) pts.Add(new Vector2(x, y));
        _points = pts.ToArray();
    }

    [Benchmark(Description = "collect a menu's UI elements")]
    public int Collect()
    {
        _hits.Collect(_host.Scenes.Active, _host.Scenes.Persistent);
        return _hits.Elements.Count;
    }

    [Benchmark(Description = "button under the pointer, 112 points")]
    public int ButtonAt()
    {
        // Returning the tally hands the result to BenchmarkDotNet, which keeps the lookups from
        // being optimised away.
        int found = 0;
        for (int i = 0; i < _points.Length; i++)
            if (_hits.ButtonAt(_points[i], Canvas) is not null) found++;
        return found;
    }

    /// <summary>A backdrop, a panel with ten level buttons (icon and label each), a back button, a HUD
    /// and a hidden loading screen: about what the level selection shows.</summary>
    private static void BuildMenu(Scene scene)
    {
        var canvas = scene.Add(Ui("Canvas", Vector2.Zero, Vector2.Zero, stretch: true));
        canvas.AddComponent(new Image { Color = new Rgba(20, 24, 32) });
        var panel = canvas.AddChild(Ui("Panel", Vector2.Zero, new Vector2(1000, 560)));
        panel.AddComponent(new Image { Color = new Rgba(0, 0, 0, 160), Roundness = 0.1f });
        panel.AddChild(Ui("Title", new Vector2(0, -230), new Vector2(600, 60))).AddComponent(new TextLabel());
        for (int i = 0; i < 10; i++)
        {
            // Two rows of five, 190 apart: i = 7 gives column 2, row 1, hence (0, 130). Buttons
            // are 160 wide, leaving gaps of 30.
            var pos = new Vector2(-380 + (i % 5) * 190, -60 + (i / 5) * 190);
            var button = panel.AddChild(Ui($"Level{i + 1}", pos, new Vector2(160, 160)));
            button.AddComponent(new Image { Color = new Rgba(255, 196, 0), Roundness = 0.3f });
            // Only the first four levels can be pressed, so the menu mixes enabled and disabled
            // buttons.
            button.AddComponent(new Button()).SetInteractableWhileAuthoring(i < 4);
            button.AddChild(Ui("Icon", new Vector2(0, -20), new Vector2(80, 80))).AddComponent(new Image { Texture = "bus" });
            button.AddChild(Ui("Label", new Vector2(0, 50), new Vector2(140, 40))).AddComponent(new TextLabel());
            button.AddChild(Ui("Lock", new Vector2(50, -50), new Vector2(40, 40))).AddComponent(new Image { Texture = "lock", BlocksClicks = false });
        }
        var back = canvas.AddChild(Ui("Back", new Vector2(-560, -300), new Vector2(120, 70)));
        back.AddComponent(new Image { Roundness = 0.5f });
        back.AddComponent(new Button());
        var loading = canvas.AddChild(Ui("Loading", Vector2.Zero, Vector2.Zero, stretch: true));
        loading.AddComponent(new Image());
        for (int i = 0; i < 6; i++) loading.AddChild(Ui($"Slide{i}", Vector2.Zero, new Vector2(640, 360))).AddComponent(new Image());
        loading.SetActiveWhileAuthoring(false);
    }

    private static SceneObject Ui(string name, Vector2 position, Vector2 size, bool stretch = false)
    {
        var o = new SceneObject(name);
        o.AddComponent(new RectTransform { Position = position, Size = size, Stretch = stretch });
        return o;
    }
}
