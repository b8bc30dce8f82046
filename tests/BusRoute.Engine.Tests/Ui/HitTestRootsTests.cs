/*
 * Runs one UiHitTest twice over the same scene, with a single change in between, and compares the
 * elements listed by the second collect with those expected. Screen builds the scene, Changes
 * pairs each change with the names that should follow, and the theory applies it. The first
 * collect has to come before the change, since otherwise the second would have no earlier result
 * to bring up to date.
 */
using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Tests.Ui;

/// <summary>The UI elements found again after a change of the scene, though its objects are walked only when its shape changes.</summary>
public class HitTestRootsTests
{
    private static RectTransform Rect() => new() { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new(100, 100) };

    private static (Scene Scene, SceneObject Hud, SceneObject Panel, SceneObject Town) Screen()
    {
        var scene = new Scene("Level");
        var town = scene.Add(new SceneObject("Town"));
        for (int i = 0; i < 3; i++) town.AddChild(new SceneObject($"House{i}"));
        var hud = scene.Add(TestWorld.Obj("Hud", Rect()));
        hud.AddChild(TestWorld.Obj("Speed", Rect()));
        var panel = scene.Add(TestWorld.Obj("Pause", Rect()));
        // Starts switched off, so Pause is missing from the unchanged case and appears only once
        // it is activated.
        panel.SetActiveWhileAuthoring(false);
        return (scene, hud, panel, town);
    }

    /// <summary>
    /// The names are compared in order. Town is added before Hud, so an element put under it comes
    /// first, as in Sign, Hud, Speed.
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "nothing", ["Hud", "Speed"] },
        { "the pause panel switched on", ["Hud", "Speed", "Pause"] },
        { "the HUD switched off", [] },
        { "a sign added under the town", ["Sign", "Hud", "Speed"] },
        { "the speed moved under the town", ["Speed", "Hud"] },
        { "the speed's rect taken off", ["Hud"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_the_scene_shows_in_the_next_collect(string change, string[] expected)
    {
        var (scene, hud, panel, town) = Screen();
        var persistent = new Scene("(persistent)");
        var hits = new UiHitTest();
        hits.Collect(scene, persistent);
        // The case "nothing" matches no label and leaves the scene alone, which makes it the
        // control.
        switch (change)
        {
            case "the pause panel switched on": panel.SetActiveWhileAuthoring(true); break;
            case "the HUD switched off": hud.SetActiveWhileAuthoring(false); break;
            case "a sign added under the town": town.AddChild(TestWorld.Obj("Sign", Rect())); break;
            case "the speed moved under the town": scene.Find("/Hud/Speed")!.Transform.SetParent(town.Transform); break;
            case "the speed's rect taken off": var speed = scene.Find("/Hud/Speed")!; speed.RemoveComponent(speed.GetComponent<RectTransform>()!); break;
        }
        hits.Collect(scene, persistent);
        Assert.Equal(expected, hits.Elements.Select(e => e.Rect.Owner.Name));
    }
}
