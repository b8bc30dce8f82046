using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests.SceneFiles;

/// <summary>Every shipped scene loads into the objects recorded beside this test, so a rewrite of the
/// scene files (prefabs, patterns) that means to change nothing shows that it changed nothing.</summary>
/// <remarks>A change to a scene that is meant: run the tests with BUSROUTE_WRITE_SCENE_SNAPSHOTS=1 to
/// write the new texts, and read their diff before committing them.</remarks>
public class SceneSnapshotTests
{
    private static readonly string ContentDir = ContentProject.FindContentDir(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content/build.yaml above the test folder");

    private static readonly string SnapshotDir = Path.Combine(Path.GetDirectoryName(ContentDir)!, "tests", "BusRoute.Game.Tests", "SceneFiles", "Snapshots");

    public static TheoryData<string> SceneNames
    {
        get
        {
            var names = new TheoryData<string>();
            foreach (var name in ContentProject.Open(ContentDir, typeof(Levelselection).Assembly).BuildList) names.Add(name);
            return names;
        }
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void A_shipped_scene_loads_into_the_objects_recorded_for_it(string name)
    {
        var content = ContentProject.Open(ContentDir, typeof(Levelselection).Assembly);
        var scene = content.Factory.TryBuild(name, new EngineHost(new EngineOptions { BuildList = content.BuildList }), out var error);
        Assert.True(scene is not null, error);
        var now = SceneDump.Of(scene!);
        // named with the build index too: two scene names differ only in letter case
        var file = Path.Combine(SnapshotDir, $"{content.BuildList.ToList().IndexOf(name):00} {name}.txt");
        if (Environment.GetEnvironmentVariable("BUSROUTE_WRITE_SCENE_SNAPSHOTS") == "1")
        {
            Directory.CreateDirectory(SnapshotDir);
            File.WriteAllText(file, now);
            return;
        }
        Assert.True(File.Exists(file), $"no recorded objects for {name} at {file}; run the tests with BUSROUTE_WRITE_SCENE_SNAPSHOTS=1 to record them");
        var was = File.ReadAllText(file).ReplaceLineEndings("\n").Split('\n');
        var lines = now.Split('\n');
        int first = 0;
        while (first < was.Length && first < lines.Length && was[first] == lines[first]) first++;
        Assert.True(first == was.Length && first == lines.Length,
            $"{name} no longer loads as recorded in {file}, from line {first + 1}:\n" +
            $"  recorded: {(first < was.Length ? was[first] : "(end)")}\n  loaded:   {(first < lines.Length ? lines[first] : "(end)")}\n" +
            "If the change is meant, run the tests with BUSROUTE_WRITE_SCENE_SNAPSHOTS=1 and read the diff of the recorded files.");
    }
}
