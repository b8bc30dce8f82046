/*
 * Boots shipped scenes on an in-memory host, gives the input a canvas size and resolves the
 * rectangles of the interface against it, so the checks are plain geometry on numbers and draw
 * nothing. The overlap test gathers the pieces of the running screen and compares them in pairs;
 * the docking test drives a level by autopilot until the guide shows; the banner test compares the
 * ad layout with the settings card; the last test switches on what starts hidden and looks only
 * for pieces off the edge. A canvas size takes part twice, in the host's input and in Resolve, and
 * both must be the same. The level number is static, so the class sits in a collection, whose
 * tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Ui;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.Menus;

/// <summary>The main menu and the two HUDs fit every canvas a window and a UI size can make, with
/// nothing drawn over anything else.</summary>
[Collection("Level registers")]
public class ScreenFitTests
{
    /// <summary>
    /// Opened on first use and then shared by the cases of this class, so the shipped content is
    /// not opened again for each of them.
    /// </summary>
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    // the groups whose elements must keep clear of one another, and the on-screen driving controls
    private static readonly string[] Controls = ["/DrivingControls/SteeringWheel/Wheel", "/DrivingControls/Pedals/Accelerator", "/DrivingControls/Pedals/Brake"];

    /// <summary>
    /// Crosses six scenes with five canvases, thirty cases in all. A larger UI size means a smaller
    /// canvas: 1280 x 720 at 125 % is 1280 / 1.25 = 1024 by 720 / 1.25 = 576.
    /// </summary>
    public static TheoryData<string, float, float> Screens()
    {
        var data = new TheoryData<string, float, float>();
        // 16:9 at 100 %, 110 % and 125 %; a 4:3 window at 100 % and 125 %; 5:3 at 125 %, the smallest canvas
        foreach (var scene in new[] { "Mainmenue", "Levelselection", "Game", "MainMenu", "LevelSelection", "Final Project" })
            foreach (var (w, h) in new[] { (1280f, 720f), (1163.6f, 654.5f), (1024f, 576f), (960f, 720f), (960f, 576f) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_on_the_screen_covers_anything_else_and_everything_is_on_the_canvas(string scene, float width, float height)
    {
        var canvas = new Vector2(width, height);
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = new MemoryLog(), Settings = new MemorySettingsStore() });
        // Set before the boot, so the steps that follow already run at the size under test.
        host.Input.Canvas = canvas;
        // The number is static and keeps what an earlier test left in it; zero must be in place
        // before the scene boots.
        Levelselection.levelnum = 0;
        Assert.True(host.Boot(scene), host.Scenes.LastLoadError);
        host.StepSeconds(0.5);
        var active = host.Scenes.Active!;
        var pieces = new List<(string Name, Rect Rect, bool Lettering)>();
        // The two driving scenes are searched from their HUD only, so the panels elsewhere under
        // /Ui do not count as overlapping it.
        var root = active.Find(scene is "Game" or "Final Project" ? "/Ui/Hud" : "/Ui")!;
        // each element the player reads or presses; a bare group stands for its members
        void Gather(SceneObject group)
        {
            foreach (var t in group.Transform.Children)
            {
                var o = t.Owner;
                // Skipping an element here skips its whole branch: the children of a hidden or
                // stretched object are not visited either.
                if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { Stretch: false } r) continue;
                // A piece that takes part is added without going into its children, so a button's
                // own label is not reported as covering the button. With neither an Image nor a
                // Button it can only have come through TakesPart by its TextLabel, which makes it
                // lettering.
                if (TakesPart(o)) pieces.Add((o.Path, r.Resolve(canvas), o.GetComponent<Image>() is null && o.GetComponent<Button>() is null));
                else Gather(o);
            }
        }
        Gather(root);
        // The driving controls lie outside the HUD's root, so they are added by path, and as no
        // lettering, which keeps them in the comparison with HUD texts.
        if (scene is "Game" or "Final Project")
            foreach (var path in Controls)
                pieces.Add((path, active.Find(path)!.Require<RectTransform>().Resolve(canvas), false));

        foreach (var (name, r, _) in pieces)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= width + 0.01f && r.Y + r.H <= height + 0.01f, $"{name} {r} is off the {canvas} canvas");
        // Starting j at i + 1 takes each pair once and never a piece with itself.
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var (a, b) = (pieces[i].Rect, pieces[j].Rect);
                // the menu's backdrop holds its two big buttons; bare lettering (the title over its
                // subtitle) has room round its letters
                if (Inside(a, b) || Inside(b, a) || (pieces[i].Lettering && pieces[j].Lettering)) continue;
                Assert.False(Engine.Ads.AdLayout.Intersects(a, b), $"{pieces[i].Name} {a} and {pieces[j].Name} {b} overlap on the {canvas} canvas");
            }
    }

    [Theory]
    [InlineData(960f, 720f)]
    [InlineData(1024f, 576f)]
    public void The_docking_guide_on_the_way_into_a_stop_keeps_clear_of_the_wheel_and_the_pedals(float width, float height)
    {
        var canvas = new Vector2(width, height);
        var level = new Bus.ShippedLevel(0);
        level.Host.Input.Canvas = canvas;
        level.Car.Autopilot = true;
        var docking = level.Bus.Require<BusRoute.Game.Judge.StopDocking>();
        // The loop gives up after 3,600 steps, so a bus that never comes to a stop ends in the
        // assertion below and not in an endless test.
        for (int i = 0; i < 60 * 60 && !docking.Guiding; i++) level.Step();
        // One more step after Guiding turns true, before the HUD object is expected to be showing.
        level.Step();
        var guide = level.Find("/Ui/Hud/Docking");
        Assert.True(guide.ActiveInHierarchy, "no docking guide on the way into the first stop");
        var at = guide.Require<RectTransform>().Resolve(canvas);
        foreach (var path in Controls)
        {
            var control = level.Find(path).Require<RectTransform>().Resolve(canvas);
            Assert.False(Engine.Ads.AdLayout.Intersects(at, control), $"the guide {at} runs over {path} {control} on {canvas}");
        }
    }

    [Fact]
    public void On_a_low_canvas_a_banner_keeps_off_the_settings_card_that_it_leaves_alone_at_the_usual_size()
    {
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = new MemoryLog(), Settings = new MemorySettingsStore() });
        Assert.True(host.Boot("Mainmenue"), host.Scenes.LastLoadError);
        host.Step();
        Assert.True(host.Scenes.Active!.Find("/Ui/Settings")!.Require<Button>().Click());
        host.Step();
        var card = host.Scenes.Active!.Find("/Ui/SettingsScreen/Card")!.Require<RectTransform>();
        var keepOuts = new Engine.Ads.AdKeepOuts();
        // The flag tells whether the card must be among the keep-outs: not at 1280 x 720, where a
        // banner has to miss it unaided, but at 1024 x 576.
        foreach (var (canvas, kept) in new[] { (new Vector2(1280, 720), false), (new Vector2(1024, 576), true) })
        {
            host.Input.Canvas = canvas;
            // The step comes between the new canvas and Collect, so the keep-outs are gathered
            // from a screen that has run at that size.
            host.Step();
            keepOuts.Collect(host, canvas);
            Assert.Equal(kept, keepOuts.Rects.Contains(card.Resolve(canvas)));
            // Finding no place for a banner passes too, since nothing then covers the card; only a
            // banner that is placed and meets the card fails.
            Assert.False(Engine.Ads.AdLayout.TryPlace(Engine.Ads.AdSize.AdaptiveFullWidth, Engine.Ads.AdPlace.TopCentre, canvas, keepOuts.Rects, false, out var banner)
                && Engine.Ads.AdLayout.Intersects(banner, card.Resolve(canvas)), $"a banner at {banner} covers the card on {canvas}");
        }
    }

    // what the player reads or presses; the bands and sparkles behind may run off the edges
    private static bool TakesPart(SceneObject o)
        => o.GetComponent<Button>() is not null || o.GetComponent<TextLabel>() is not null || o.GetComponent<Image>() is { BlocksClicks: true };

    /// <summary>
    /// Shared edges count as inside: a 10 x 10 piece at (0, 0) lies inside a 20 x 10 one at the
    /// same corner.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer)
        => inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.W <= outer.X + outer.W && inner.Y + inner.H <= outer.Y + outer.H;

    public static TheoryData<string> Scenes => new() { "Mainmenue", "Levelselection", "Game", "MainMenu", "LevelSelection", "Final Project" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_panel_and_button_lies_on_the_smallest_canvases_when_it_opens(string scene)
    {
        var host = new EngineHost(new EngineOptions { BuildList = s_content.Value.BuildList, Scenes = s_content.Value.Factory, Log = new MemoryLog(), Settings = new MemorySettingsStore() });
        Levelselection.levelnum = 0;
        Assert.True(host.Boot(scene), host.Scenes.LastLoadError);
        host.Step();
        // every panel open at once, as each would be in its turn
        var active = host.Scenes.Active!;
        // ToList fixes the set of objects first, because switching them on runs while the walk is
        // under way.
        foreach (var o in active.AllObjects().ToList())
            if (!o.ActiveSelf) o.SetActive(true);
        // Gathers the offenders of the three canvases before asserting, so one run names them
        // together.
        var off = new List<string>();
        foreach (var canvas in new[] { new Vector2(1024, 576), new Vector2(960, 576), new Vector2(960, 720) })
        {
            host.Input.Canvas = canvas;
            host.Step();
            // With so much switched on at once, a step could have led to another scene; the
            // rectangles below would then belong to one that is no longer active.
            Assert.Same(active, host.Scenes.Active);
            foreach (var o in active.AllObjects())
                if (o.GetComponent<RectTransform>() is { Stretch: false } r && TakesPart(o) && r.Resolve(canvas) is var at
                    && (at.X < -0.01f || at.Y < -0.01f || at.X + at.W > canvas.X + 0.01f || at.Y + at.H > canvas.Y + 0.01f))
                    off.Add($"{o.Path} {at} on {canvas}");
        }
        Assert.True(off.Count == 0, string.Join("\n", off));
    }
}
