/*
 * Builds scenes from the YAML fixtures and checks the objects that result: transforms, components,
 * script fields, prefab overrides and button actions. A test opens a ContentProject over
 * FixtureDir, has its factory build a named scene for a TestWorld's host, and then looks objects
 * up by path. TryBuild hands the scene back to the caller, so the button test, which needs an
 * active scene, passes the built objects to a second host through CombinedFactory.
 */
using System.Numerics;
using BusRoute.Engine.Animation;
using BusRoute.Engine.Content;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;

namespace BusRoute.Engine.Tests.Content;

public class SceneLoadingTests
{
    internal static readonly string FixtureDir = Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures");

    /// <summary>
    /// Passing Board's assembly lets scene files use the scripts declared there, such as Board and
    /// Lamp.
    /// </summary>
    internal static ContentProject Fixtures() => ContentProject.Open(FixtureDir, typeof(Board).Assembly);

    /// <summary>A project opened anew, so nothing is shared with earlier loads.</summary>
    internal static ContentProject FixturesFresh() => ContentProject.Open(FixtureDir, typeof(Board).Assembly);

    /// <summary>
    /// TryBuild reports failure by returning null and setting error, so the assert shows the
    /// loader's own message.
    /// </summary>
    private static Scene Load(string name)
    {
        var world = new TestWorld();
        var scene = Fixtures().Factory.TryBuild(name, world.Host, out var error);
        Assert.True(scene is not null, error);
        return scene!;
    }

    [Fact]
    public void A_scene_file_becomes_objects_with_their_transforms_tags_and_components()
    {
        var scene = Load("Town");
        var bus = scene.Find("/Bus")!;
        Assert.Equal("Player", bus.Tag);
        Assert.Equal(new Vector3(1, 0, 2), bus.Transform.LocalPosition);
        // Yaw is in radians: a quarter turn reads as about 1.571, compared to three decimals.
        Assert.Equal(MathF.PI / 2, bus.Transform.Yaw, 3);
        var body = bus.Require<PhysicsBody>();
        Assert.Equal(2f, body.Drag);
        Assert.Equal(12000f, body.Mass);
        Assert.Equal(new Vector3(2.5f, 3, 11), bus.Require<BoxCollider>().Size);
        var door = scene.Find("/Bus/Door")!.Require<Animator>();
        Assert.False(door.Enabled);
        Assert.Equal("door", door.Definition!.Name);
        Assert.Equal("Open", door.Definition.Entry);
        var score = scene.Find("/Ui/Score")!;
        Assert.Equal("0", score.Require<TextLabel>().Text);
        Assert.Equal(TextAlign.Left, score.Require<TextLabel>().Align);
        Assert.Equal(new Vector2(200, 40), score.Require<RectTransform>().Size);
    }

    [Fact]
    public void Script_fields_get_values_references_arrays_and_components_of_referenced_objects()
    {
        var scene = Load("Town");
        var board = scene.Find("/Controller")!.Require<Board>();
        Assert.Equal(3, board.Count);
        Assert.Equal(2.5f, board.Speed);
        Assert.True(board.On);
        Assert.Equal("Town centre", board.Title);
        Assert.Equal([1, 2, 3], board.Numbers);
        Assert.Equal(["/Ui/Score", "/Ui/Play"], board.Panels.Select(p => p.Path));
        Assert.Equal(["/Signs/First", "/Signs/Second"], board.Stops.Select(p => p.Path));
        // Assert.Same demands the very objects of this scene, not equal copies. Target holds the
        // object itself, while Label and Door, typed as components, hold the matching component on
        // the object.
        Assert.Same(scene.Find("/Signs/First/Light"), board.Target);
        Assert.Same(scene.Find("/Ui/Score")!.Require<TextLabel>(), board.Label);
        Assert.Same(scene.Find("/Bus/Door")!.Require<Animator>(), board.Door);
        Assert.Null(board.Nothing);
    }

    [Fact]
    public void Prefab_instances_take_their_own_values_overrides_and_added_children()
    {
        var scene = Load("Town");
        var first = scene.Find("/Signs/First")!;
        var second = scene.Find("/Signs/Second")!;
        Assert.Equal("Untagged", first.Tag);
        Assert.Equal("STOP1", second.Tag);
        Assert.Equal(1f, first.Require<Lamp>().Brightness);
        Assert.Equal(0.5f, second.Require<Lamp>().Brightness);
        // The brightness override must change the Lamp the prefab brought, not add a second one
        // beside it.
        Assert.Single(second.Components.OfType<Lamp>());
        // A prefab script's reference to its own child is resolved per instance, so each Bulb is
        // that sign's own Light.
        Assert.Same(first.FindChild("Light"), first.Require<Lamp>().Bulb);
        Assert.Same(second.FindChild("Light"), second.Require<Lamp>().Bulb);
        Assert.True(first.FindChild("Light")!.ActiveSelf);
        var light = second.FindChild("Light")!;
        Assert.False(light.ActiveSelf);
        Assert.Equal(new Rgba(255, 0, 0), light.Require<MeshRenderer>().Color);
        Assert.Equal(MeshShape.Sphere, light.Require<MeshRenderer>().Shape);
        // The first sign keeps its colour, which shows that the second sign's override did not
        // reach the prefab both are made from.
        Assert.Equal(new Rgba(255, 204, 0), first.FindChild("Light")!.Require<MeshRenderer>().Color);
        Assert.Equal(["Light", "Plate", "Extra"], second.Transform.Children.Select(c => c.Owner.Name));
    }

    [Fact]
    public void Button_actions_call_operations_switch_objects_and_load_scenes()
    {
        var world = new TestWorld("Menu", "Town");
        var project = Fixtures();
        world.Scene("Menu", _ => { });
        var scene = project.Factory.TryBuild("Town", world.Host, out _)!;
        // The objects built above are added to the scene the second host loads, so the button's
        // load request lands on that host. ToArray takes a snapshot, so the loop holds even if Add
        // changes Roots.
        var factory = new CodeSceneFactory().Add("Town", s => { foreach (var r in scene.Roots.ToArray()) s.Add(r); });
        var host = new EngineHost(new EngineOptions { BuildList = ["Menu", "Town"], Scenes = new CombinedFactory(factory, project.Factory) });
        host.Scenes.LoadNow("Town");
        var active = host.Scenes.Active!;
        var button = active.Find("/Ui/Play")!.Require<Button>();
        // Calls only asks whether the button has such an action. Selected ends up with a single 3,
        // and that one comes from Click.
        Assert.True(button.Calls("Board", "selectlevel", 3));
        Assert.True(button.Click());
        var board = active.Find("/Controller")!.Require<Board>();
        Assert.Equal([3], board.Selected);
        Assert.Equal(1, board.Pauses);
        Assert.False(active.Find("/Ui/Score")!.ActiveSelf);
        Assert.True(active.Find("/Signs/Second/Light")!.ActiveSelf);
        // No step follows the click, so the load is still only requested at this point.
        Assert.Equal("Menu", host.Scenes.PendingLoad);
    }

    [Fact]
    public void Each_load_makes_fresh_objects_that_share_no_lists()
    {
        var project = Fixtures();
        var host = new TestWorld().Host;
        var a = project.Factory.TryBuild("Town", host, out _)!;
        var b = project.Factory.TryBuild("Town", host, out _)!;
        Assert.NotSame(a.Find("/Bus"), b.Find("/Bus"));
        var boardA = a.Find("/Controller")!.Require<Board>();
        // Both scenes come from one project and one host. If the loader handed the same array to
        // both boards, this write would make b read 99 instead of 1.
        boardA.Numbers[0] = 99;
        Assert.Equal(1, b.Find("/Controller")!.Require<Board>().Numbers[0]);
    }

    private sealed class CombinedFactory(ISceneFactory first, ISceneFactory second) : ISceneFactory
    {
        /// <summary>
        /// The second factory is asked only when the first returns null, and its call overwrites
        /// error. If both fail, the caller therefore sees the second one's message.
        /// </summary>
        public Scene? TryBuild(string name, EngineHost host, out string? error)
            => first.TryBuild(name, host, out error) ?? second.TryBuild(name, host, out error);
    }
}
