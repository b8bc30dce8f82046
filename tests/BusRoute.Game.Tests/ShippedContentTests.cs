using BusRoute.Engine.Content;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests;

/// <summary>The content the game ships passes the same checks as <c>busroute --check-content</c>.</summary>
public class ShippedContentTests
{
    private static readonly ContentProject Shipped = ContentProject.Open(
        ContentProject.FindContentDir(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content/build.yaml above the test folder"),
        typeof(Levelselection).Assembly);

    private static bool IsMissingSceneFile(ContentProblem p) => p.Message.StartsWith("build list entry ", StringComparison.Ordinal) && p.Message.Contains(" has no scene file ");

    [Fact]
    public void Every_shipped_content_file_passes_its_checks_with_the_game_scripts()
    {
        // build list entries without a scene file are the next test's concern, so that this one guards
        // every file that exists while scenes are still being written
        var problems = Shipped.Check().Where(p => !IsMissingSceneFile(p)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_build_list_holds_the_six_scenes_in_order()
        => Assert.Equal(["Mainmenue", "Levelselection", "Game", "MainMenu", "LevelSelection", "Final Project"], Shipped.BuildList);

    [Fact]
    public void Every_build_list_scene_has_a_scene_file()
    {
        var missing = Shipped.Check().Where(IsMissingSceneFile).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_shipped_scene_builds_into_objects()
    {
        foreach (var name in Shipped.BuildList)
        {
            var scene = Shipped.Factory.TryBuild(name, new Engine.EngineHost(new Engine.EngineOptions { BuildList = Shipped.BuildList }), out var error);
            Assert.True(scene is not null && scene.Roots.Count > 0, $"{name}: {error}");
        }
    }
}
