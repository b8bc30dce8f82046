using System.Collections.Concurrent;
using System.Numerics;
using BusRoute.Engine.Content;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Tests.Content;

/// <summary>A section whose expansion waits at a gate a test holds, as a very long route would keep
/// the check busy: <c>stall: { gate: NAME }</c>.</summary>
internal sealed class StallExpander : IContentExpander
{
    /// <summary>The gates by name; a section whose gate is not here expands to nothing at once.</summary>
    public static readonly ConcurrentDictionary<string, (ManualResetEventSlim Entered, ManualResetEventSlim Open)> Gates = new();

    public string Key => "stall";

    public string Summary => "a mapping with the 'gate' to wait at";

    public void Expand(AuthoredObject owner, Map section, Matrix4x4 toWorld, Problems problems, ValueConverter values)
    {
        if (section.Get("gate") is not Scalar { } name || !Gates.TryGetValue(name.Value, out var gate)) return;
        gate.Entered.Set();
        // a bound, so that a fault in the test cannot hang the run
        gate.Open.Wait(TimeSpan.FromMinutes(1));
    }
}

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

    [Fact]
    public async Task A_load_the_player_asks_for_does_not_wait_for_a_background_check_that_runs_long()
    {
        string gateName = "slow-" + Guid.NewGuid().ToString("N");
        var gate = (Entered: new ManualResetEventSlim(), Open: new ManualResetEventSlim());
        StallExpander.Gates[gateName] = gate;
        using var dir = new TempContent();
        dir.Write("build.yaml", "scenes: [Slow, Town]\n");
        dir.Write("scenes/Slow.yaml", $"objects:\n  - {{ name: Road, stall: {{ gate: {gateName} }} }}\n");
        dir.Write("scenes/Town.yaml", "objects:\n  - { name: Bus, tag: Player }\n");
        var project = ContentProject.Open(dir.Path, typeof(Board).Assembly);
        try
        {
            var background = project.PrepareInBackground();
            Assert.True(gate.Entered.Wait(TimeSpan.FromSeconds(30)), "the background check did not reach the slow scene");

            var load = Task.Run(() => project.Factory.TryBuild("Town", new TestWorld().Host, out _));
            var town = await load.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(town?.Find("/Bus"));
            Assert.False(background.IsCompleted);

            gate.Open.Set();
            await background.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            gate.Open.Set();
            StallExpander.Gates.TryRemove(gateName, out _);
        }
    }
}

/// <summary>A script that cannot be made: its constructor fails, as a script with a bug would.</summary>
internal sealed class FaultyWhenMade : Scenes.Script
{
    public FaultyWhenMade() => throw new InvalidOperationException("the lamp's bulb table is empty");
}

public class BackgroundPreparationFaultTests
{
    [Fact]
    public async Task A_fault_while_preparing_a_scene_in_the_background_is_logged_with_its_stack_and_reported()
    {
        using var dir = new TempContent();
        dir.Write("build.yaml", "scenes: [Broken, Town]\n");
        dir.Write("scenes/Broken.yaml", "objects:\n  - name: Lamp\n    scripts:\n      - FaultyWhenMade: {}\n");
        dir.Write("scenes/Town.yaml", "objects:\n  - { name: Bus, tag: Player }\n");
        var log = new Platform.MemoryLog();
        var project = ContentProject.Open(dir.Path, typeof(FaultyWhenMade).Assembly);
        project.Log = log;

        var failures = await project.PrepareInBackground().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Contains("\"Broken\"", Assert.Single(failures));
        Assert.Contains(nameof(FaultyWhenMade), Assert.Single(log.Exceptions).ToString());
        Assert.NotNull(project.Factory.TryBuild("Town", new TestWorld().Host, out _));
    }
}
