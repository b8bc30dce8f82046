namespace BusRoute.Engine.Tests.Content;

public class BackgroundCheckTests
{
    [Fact]
    public async Task Scenes_checked_in_the_background_load_as_before_and_a_missing_one_still_says_why()
    {
        var project = SceneLoadingTests.FixturesFresh();
        await project.PrepareInBackground().WaitAsync(TimeSpan.FromSeconds(30));
        var world = new TestWorld();

        var town = project.Factory.TryBuild("Town", world.Host, out var error);
        Assert.True(town is not null, error);
        Assert.NotNull(town!.Find("/Bus")?.GetComponent<Physics.PhysicsBody>());

        Assert.Null(project.Factory.TryBuild("Menu", world.Host, out error));
        Assert.Contains("Menu.yaml", error);
    }
}
