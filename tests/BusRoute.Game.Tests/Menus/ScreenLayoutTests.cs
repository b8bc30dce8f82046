using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Game.Tests.Menus;

/// <summary>Every shipped screen, and every panel it can open, laid out at the window sizes players use:
/// no button is cut off by the window's edge, no two buttons a player can see overlap, and no button of an
/// open panel lies hidden under the panel's other parts.</summary>
public class ScreenLayoutTests
{
    private static readonly Lazy<ContentProject> s_content = new(ShippedContent.Open);

    private static readonly (int W, int H)[] s_windows = [(640, 480), (560, 700), (800, 600), (1280, 720), (1366, 768), (1920, 1080), (2560, 1080), (3840, 2160)];

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in s_content.Value.BuildList) data.Add(name);
        return data;
    }

    [Fact]
    public void A_window_narrower_than_four_by_three_gets_a_taller_canvas_of_a_four_by_three_width()
    {
        Assert.Equal(new Vector2(1280, 720), UiCanvas.Size(1280, 720));
        Assert.Equal(new Vector2(1280, 720), UiCanvas.Size(3840, 2160));
        Assert.Equal(new Vector2(960, 720), UiCanvas.Size(640, 480));
        Assert.Equal(new Vector2(960, 1200), UiCanvas.Size(560, 700));
        Assert.Equal(560f / 960f, UiCanvas.Scale(560, 700), 4);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_screen_and_panel_fits_every_window_with_no_button_cut_off_overlapping_or_buried(string scene)
    {
        var content = s_content.Value;
        var host = new EngineHost(new EngineOptions { BuildList = content.BuildList });
        var built = content.Factory.TryBuild(scene, host, out var error);
        Assert.True(built is not null, error);
        var problems = new List<string>();
        var states = new List<(string Name, SceneObject? Panel)> { ("as it starts", null) };
        foreach (var panel in Panels(built!)) states.Add((panel.Path, panel));
        var hits = new UiHitTest();
        int checkedButtons = 0;
        foreach (var (name, panel) in states)
        {
            var opened = panel is null ? [] : Open(panel);
            hits.Collect(built, host.Scenes.Persistent);
            foreach (var (w, h) in s_windows)
            {
                var canvas = UiCanvas.Size(w, h);
                var seen = Visible(hits, canvas);
                checkedButtons += seen.Count;
                // a panel's own buttons are all in sight: none lies buried under the panel's other parts
                if (panel is not null)
                    foreach (var b in ButtonsUnder(panel))
                        if (!seen.Exists(v => v.Button == b))
                            problems.Add($"{name} at {w}x{h}: {b.Owner.Path} lies under another part of its panel");
                for (int i = 0; i < seen.Count; i++)
                {
                    var (a, ra) = seen[i];
                    if (ra.X < -0.5f || ra.Y < -0.5f || ra.X + ra.W > canvas.X + 0.5f || ra.Y + ra.H > canvas.Y + 0.5f)
                        problems.Add($"{name} at {w}x{h}: {a.Owner.Path} is cut off ({ra} on {canvas.X:0}x{canvas.Y:0})");
                    for (int j = i + 1; j < seen.Count; j++)
                        if (Overlap(ra, seen[j].Rect))
                            problems.Add($"{name} at {w}x{h}: {a.Owner.Path} overlaps {seen[j].Button.Owner.Path}");
                }
            }
            foreach (var o in opened) o.SetActiveWhileAuthoring(false);
        }
        Assert.True(checkedButtons > 0, $"{scene} shows no button at all");
        Assert.Empty(problems.Distinct().Take(20));
    }

    /// <summary>Objects that start hidden and hold buttons of their own: the panels a screen can open.</summary>
    private static IEnumerable<SceneObject> Panels(Scene scene)
    {
        var found = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf && o.GetComponent<RectTransform>() is not null && o.GetComponent<Button>() is null && o.GetComponentInChildren<Button>() is not null)
                found.Add(o);
            foreach (var c in o.Transform.Children) Walk(c.Owner);
        }
        foreach (var r in scene.Roots) Walk(r);
        return found;
    }

    /// <summary>The switched-on buttons in a panel.</summary>
    private static List<Button> ButtonsUnder(SceneObject panel)
    {
        var found = new List<Button>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<Button>() is { } b) found.Add(b);
            foreach (var c in o.Transform.Children) Walk(c.Owner);
        }
        Walk(panel);
        return found;
    }

    /// <summary>Shows a panel and the hidden objects above it; returns what it switched on.</summary>
    private static List<SceneObject> Open(SceneObject panel)
    {
        var opened = new List<SceneObject>();
        for (var o = panel; o is not null; o = o.Parent)
        {
            if (o.ActiveSelf) continue;
            o.SetActiveWhileAuthoring(true);
            opened.Add(o);
        }
        return opened;
    }

    /// <summary>The buttons a player sees: those that are on top at their own centre.</summary>
    private static List<(Button Button, Rect Rect)> Visible(UiHitTest hits, Vector2 canvas)
    {
        var seen = new List<(Button, Rect)>();
        foreach (var (rt, _) in hits.Elements)
        {
            if (rt.Owner.GetComponent<Button>() is not { } button) continue;
            var r = rt.Resolve(canvas);
            var top = hits.TopAt(new Vector2(r.X + r.W / 2, r.Y + r.H / 2), canvas);
            bool onTop = false;
            for (var o = top?.Owner; o is not null && !onTop; o = o.Parent) onTop = o == button.Owner;
            if (onTop) seen.Add((button, r));
        }
        return seen;
    }

    private static bool Overlap(Rect a, Rect b)
        => a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;
}
