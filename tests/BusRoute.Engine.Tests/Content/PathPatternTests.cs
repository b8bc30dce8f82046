using BusRoute.Engine.Content;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Tests.Content;

public class PathPatternTests
{
    /// <summary>
    /// The last group runs fastest: /L{1..2}/S{a,c} gives both paths under L1 before those under
    /// L2.
    /// </summary>
    public static TheoryData<string, string> Expansions => new()
    {
        { "/Levels/Level{1..3}/Start", "/Levels/Level1/Start /Levels/Level2/Start /Levels/Level3/Start" },
        { "/L{1..2}/S{a,c}", "/L1/Sa /L1/Sc /L2/Sa /L2/Sc" },
        { "/Stop{9..10}", "/Stop9 /Stop10" },
        { "/Only{4..4}", "/Only4" },
    };

    [Theory]
    [MemberData(nameof(Expansions))]
    public void A_pattern_stands_for_its_paths_in_reading_order(string pattern, string paths)
    {
        var problems = new Problems();
        Assert.Equal(paths.Split(' '), PathPattern.Expand(new Scalar("f.yaml", 3, 10, pattern, false), problems));
        Assert.Empty(problems.List);
    }

    /// <summary>
    /// In /L{1{2}} the inner brace has offset 4, hence column 14. In the last row neither group is
    /// too long alone, but 40 × 40 makes 1600 paths, so the fault is placed at the pattern's start.
    /// </summary>
    public static TheoryData<string, int, string> Faults => new()
    {
        { "/L{1..3", 12, "this '{' opens a group that is not closed" },
        { "/L1}/S", 13, "this '}' closes no group" },
        { "/L{1{2}}", 14, "groups do not nest" },
        { "/L{3..1}", 12, "'{3..1}' counts down; write {1..3}" },
        { "/L{a..3}", 12, "'{a..3}' counts between two whole numbers" },
        { "/L{one}", 12, "'{one}' is not a group" },
        { "/L{a,,b}", 12, "'{a,,b}' is not a group" },
        { "/L{a,b/c}", 12, "'{a,b/c}' is not a group" },
        { "/L{1..5000}", 12, "stands for more than 1000 paths" },
        { "/A{1..40}/B{1..40}", 10, "this pattern stands for more than 1000 paths" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_pattern_is_reported_at_its_brace(string pattern, int column, string message)
    {
        var problems = new Problems();
        Assert.Null(PathPattern.Expand(new Scalar("f.yaml", 3, 10, pattern, false), problems));
        var p = Assert.Single(problems.List);
        Assert.Equal((3, column), (p.Line, p.Column));
        Assert.Contains(message, p.Message);
    }

    [Fact]
    public void A_scene_list_of_patterns_binds_the_objects_in_order_and_a_prefab_child_can_be_left_out()
    {
        var scene = SceneLoadingTests.Fixtures().Factory.TryBuild("path-patterns", new TestWorld().Host, out var error);
        Assert.True(scene is not null, error);
        // Row1 comes after its own seats here, so the array follows the authored list, not the
        // object tree.
        Assert.Equal(["/Rows/Row1/Seata", "/Rows/Row1/Seatb", "/Rows/Row2/Seata", "/Rows/Row2/Seatb", "/Rows/Row1"],
            scene!.Find("/Controller")!.Require<Board>().Panels.Select(p => p.Path));
        Assert.Equal(["Light"], scene.Find("/Sign")!.Transform.Children.Select(c => c.Owner.Name));
    }
}
