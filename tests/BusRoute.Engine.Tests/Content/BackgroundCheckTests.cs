using System.Collections.Concurrent;
using System.Numerics;
using BusRoute.Engine.Content;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Tests.Content;

/// <summary>A section whose expansion waits at a gate a test holds, as a very long route would keep
/// the check busy: <c>stall: { gate: NAME }</c>.</summary>
internal sealed class StallExpander : IContentExpander
{
    /// <summary>A gate: set once a check reaches it, opened by the test, counting the checks that passed it.</summary>
    public sealed class Gate
    {
        public readonly ManualResetEventSlim Reached = new(), Open = new();
        public int Expansions;
    }

    /// <summary>The gates by name; a section whose gate is not here expands to nothing at once.</summary>
    public static readonly ConcurrentDictionary<string, Gate> Gates = new();

    public string Key => "stall";

    public string Summary => "a mapping with the 'gate' to wait at";

    public void Expand(AuthoredObject owner, Map section, Matrix4x4 toWorld, Problems problems, ValueConverter values)
    {
        if (section.Get("gate") is not Scalar { } name || !Gates.TryGetValue(name.Value, out var gate)) return;
        Interlocked.Increment(ref gate.Expansions);
        gate.Reached.Set();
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
    public void A_checked_scene_kept_for_its_next_loads_lets_go_of_the_text_it_was_read_from()
    {
        var model = SceneLoadingTests.FixturesFresh().CheckedSceneOf("Town").Model!;

        Assert.Contains(model.All, o => o.Parts.Any(p => p.Bound.Count > 0));
        Assert.All(model.All, o =>
        {
            Assert.Empty(o.Source.Entries);
            Assert.Null(o.NameNode);
            Assert.All(o.Parts, p =>
            {
                Assert.Empty(p.Values);
                Assert.All(p.Bound, m => Assert.Same(o.Parts.First().KeyNode, m.At));
            });
        });
    }

    /// <summary>A project whose first scene, Slow, stalls at a gate while it is checked, and Town.</summary>
    private static (ContentProject Project, StallExpander.Gate Gate, string Name, TempContent Dir) Stalling()
    {
        string name = "slow-" + Guid.NewGuid().ToString("N");
        var gate = new StallExpander.Gate();
        StallExpander.Gates[name] = gate;
        var dir = new TempContent();
        dir.Write("build.yaml", "scenes: [Slow, Town]\n");
        dir.Write("scenes/Slow.yaml", $"objects:\n  - {{ name: Road, stall: {{ gate: {name} }} }}\n");
        dir.Write("scenes/Town.yaml", "objects:\n  - { name: Bus, tag: Player }\n");
        return (ContentProject.Open(dir.Path, typeof(Board).Assembly), gate, name, dir);
    }

    [Fact]
    public async Task A_load_the_player_asks_for_does_not_wait_for_the_background_check_of_another_scene()
    {
        var (project, gate, name, dir) = Stalling();
        using var content = dir;
        try
        {
            var background = project.PrepareInBackground();
            Assert.True(gate.Reached.Wait(TimeSpan.FromSeconds(30)), "the background check did not reach the slow scene");

            var town = await Task.Run(() => project.Factory.TryBuild("Town", new TestWorld().Host, out _)).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(town?.Find("/Bus"));
            Assert.False(background.IsCompleted);

            gate.Open.Set();
            await background.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            gate.Open.Set();
            StallExpander.Gates.TryRemove(name, out _);
        }
    }

    [Fact]
    public async Task A_load_of_the_scene_the_background_is_checking_takes_that_check_instead_of_repeating_it()
    {
        var (project, gate, name, dir) = Stalling();
        using var content = dir;
        try
        {
            var background = project.PrepareInBackground();
            Assert.True(gate.Reached.Wait(TimeSpan.FromSeconds(30)), "the background check did not reach the slow scene");
            var load = Task.Run(() => project.Factory.TryBuild("Slow", new TestWorld().Host, out _));

            // a load that checked the scene again would reach the gate a second time; give it the
            // chance (the gate stays shut either way, so this bound can only let a fault slip, never fail)
            SpinWait.SpinUntil(() => Volatile.Read(ref gate.Expansions) > 1, TimeSpan.FromMilliseconds(300));
            gate.Open.Set();
            var slow = await load.WaitAsync(TimeSpan.FromSeconds(30));
            await background.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(slow?.Find("/Road"));
            Assert.Equal(1, gate.Expansions);
        }
        finally
        {
            gate.Open.Set();
            StallExpander.Gates.TryRemove(name, out _);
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
