/*
 * Feeds faulty content to ContentProject and checks the exact place and wording of what it
 * reports. Single faults come from shared fixture files, while oversized, changing or whole-folder
 * cases are written into a TempContent folder by the test itself. CheckedSceneOf gives the
 * problems of one scene, Check those of the whole folder, and Factory.TryBuild shows what a load
 * makes of them. Places read file:line:column, counted from 1, so editing a fixture or a literal
 * here moves the numbers expected of it.
 */
using BusRoute.Engine.Content;

namespace BusRoute.Engine.Tests.Content;

public class ContentProblemTests
{
    /// <summary>
    /// One project over the shared fixtures serves the tests that only read them; tests that write
    /// files open a project of their own.
    /// </summary>
    private static readonly ContentProject Project = SceneLoadingTests.Fixtures();

    /// <summary>Each fixture holds one fault: the place it is reported and words the message must carry.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "yaml-syntax", "3:19", "YAML syntax error" },
        { "unknown-object-key", "3:5", "unknown object key 'postion' (did you mean 'position'?)" },
        { "unknown-script", "4:9", "unknown script 'Bored' (did you mean 'Board'?)" },
        { "unknown-field", "4:18", "script 'Board' has no public field 'count' (did you mean 'Count'?)" },
        { "unknown-component", "4:9", "unknown component 'meshh' (did you mean 'mesh'?)" },
        { "unknown-property", "4:29", "component 'mesh' has no property 'colour' (did you mean 'color'?)" },
        { "unknown-prefab", "3:13", "unknown prefab 'stop-sing': there is no content/prefabs/stop-sing.yaml (did you mean 'stop-sign'?)" },
        { "unknown-override", "5:7", "prefab 'stop-sign' has no child 'Lamp' to override; its children are: Light, Plate" },
        { "unknown-tag", "3:10", "unknown tag 'l1end' on /End (did you mean 'L1END'?)" },
        { "unknown-animator", "4:33", "expects the name of an animator in content/animators (barrier, door, walker), found 'doors'" },
        { "wrong-type", "4:25", "'Count' of Board on /Controller expects a whole number, found 'three'" },
        { "wrong-vector", "3:15", "'position' expects [x, y, z], found a list of 2" },
        { "bad-colour", "4:24", "expects a colour \"#rrggbb\"" },
        { "bad-enum", "4:24", "expects one of box, cylinder, sphere, capsule, plane, found 'cube'" },
        { "missing-object", "4:26", "'/Signs/Frist' (for Target on /Controller) names no object; /Signs has children First (did you mean 'First'?)" },
        { "missing-children-parent", "4:38", "'/Panels' (for Panels on /Controller) names no object" },
        { "missing-component", "4:25", "/Score has no TextLabel ('text') for Label; it has RectTransform" },
        { "duplicate-sibling", "5:15", "a second object named 'Level1' under /Levels (the first is at line 4)" },
        { "missing-operation", "7:58", "no public operation 'selectLevel' on the scripts of /Controller (Board) (did you mean 'selectlevel'?)" },
        { "missing-argument", "7:58", "'selectlevel' takes an int argument: add 'arg: N'" },
        { "unexpected-argument", "7:70", "'Pause' takes no argument: remove 'arg'" },
        { "no-script-on-target", "5:58", "/Controller has no script to call 'Pause' on" },
        { "unknown-scene-link", "4:36", "'Menuu' is not in the build list (did you mean 'Menu'?)" },
        { "pattern-names-no-object", "6:15", "'/Rows/Row3' (for Panels on /Controller) names no object" },
        { "pattern-not-closed", "6:25", "this '{' opens a group that is not closed" },
        { "section-not-a-mapping", "3:11", "'post' is a mapping with the post's 'height'; found '3'" },
        { "unexpanded-section", "3:5", "unknown object key 'route'; an object has name, tag, active, static, position, rotation, scale, prefab, overrides, components, scripts, children, post, stall" },
        { "not-a-number", "4:25", "'Speed' of Board on /Controller expects a finite number; 'NaN' is not one" },
        { "infinite-position", "3:19", "'position' expects a finite number; '.inf' is not one" },
        { "number-beyond-range", "4:25", "'Speed' of Board on /Controller expects a number within ±3.4e38; '1e39' is beyond that" },
        { "negative-size", "4:27", "'size' of collider on /Wall cannot be negative, found [2, -1, 2]" },
        { "tab-indent", "3:1", "a tab in the indentation; YAML indents with spaces only" },
        { "repeated-key", "4:5", "'name' is given twice in this mapping; keep one" },
    };

    [Fact]
    public void A_key_given_twice_in_a_long_mapping_is_reported_at_the_second()
    {
        var lines = Enumerable.Range(0, 40).Select(i => $"k{i}: {i}").Append("k7: again");
        var problems = new Problems();
        // The parser still returns a document when a key is repeated: the fault goes into the
        // problem list and does not stop the reading.
        Assert.NotNull(Engine.Content.Yaml.YamlReader.Parse("long.yaml", string.Join("\n", lines), problems));
        Assert.Equal(["long.yaml:41:1: 'k7' is given twice in this mapping; keep one"], problems.List.Select(p => p.ToString()));
    }

    /// <summary>Files past the content limits, made by the test (the big ones would be megabytes to
    /// keep): the file, the place (a line alone where the column follows from the counting) and the message.</summary>
    public static TheoryData<string, string, string, string> PastTheLimits => new()
    {
        { "deep-nesting", "scenes/Town.yaml", "1:73:", "nested more than 64 deep here" },
        { "alias-bomb", "scenes/Town.yaml", "6:", "more than 250,000 values (aliases counted at the size of what they repeat)" },
        { "too-big", "scenes/Town.yaml", "1:1:", "this file is 5 MB; a content file is at most 4 MB" },
        { "not-utf8", "scenes/Town.yaml", "2:14:", "the byte 0xFF here is not UTF-8 text" },
        { "prefab-bomb", "scenes/Town.yaml", "2:27:", "the prefabs of this scene make more than 100,000 objects" },
    };

    /// <summary>
    /// Writes the files for one row of PastTheLimits. The case labels must match the first column
    /// there; a name without a case writes nothing, and its test then fails for lack of the
    /// expected problem.
    /// </summary>
    private static void WritePastTheLimit(TempContent dir, string fault)
    {
        switch (fault)
        {
            case "deep-nesting":
                // The text before the brackets is 9 characters long, so bracket n stands in column
                // 9 + n. Column 73 is the 64th bracket, which together with the outer mapping
                // makes 65 levels, one past the limit.
                dir.Write("scenes/Town.yaml", "objects: " + new string('[', 16_000) + new string(']', 16_000) + "\n");
                break;
            case "alias-bomb":
                var lines = new List<string> { "a: &a [x, x, x, x, x, x, x, x, x]" };
                for (char c = 'b'; c <= 'i'; c++) lines.Add($"{c}: &{c} [{string.Join(", ", Enumerable.Repeat("*" + (char)(c - 1), 9))}]");
                lines.Add("objects: [*i]");
                dir.Write("scenes/Town.yaml", string.Join("\n", lines) + "\n");
                break;
            case "too-big":
                // Each comment line is 2 + 1021 + 1 = 1024 bytes, and 5 * 1024 of them make 5 MB.
                // Comments add no values, so size is the one limit this file goes past.
                dir.Write("scenes/Town.yaml", "objects: []\n" + string.Concat(Enumerable.Repeat("# " + new string('x', 1021) + "\n", 5 * 1024)));
                break;
            case "not-utf8":
                // Written as bytes, because a string could not carry a lone 0xFF through UTF-8
                // encoding. The 13 characters before it on the second line put it in column 14.
                dir.Write("scenes/Town.yaml", [.. "objects:\n  - name: Bus"u8, 0xFF, .. "\n"u8]);
                break;
            case "prefab-bomb":
                // p0 makes 10 objects, and each further prefab has 10 children that each hold the
                // one before: 110, 1,110, 11,110 and, for p4, 111,110. That passes 100,000 with no
                // loop in the prefabs, and the place reported is the scene's reference to p4.
                dir.Write("prefabs/p0.yaml", "children:\n" + string.Concat(Enumerable.Range(0, 10).Select(i => $"  - name: C{i}\n")));
                for (int p = 1; p <= 4; p++)
                    dir.Write($"prefabs/p{p}.yaml", "children:\n" + string.Concat(Enumerable.Range(0, 10).Select(i => $"  - {{ name: C{i}, prefab: p{p - 1} }}\n")));
                dir.Write("scenes/Town.yaml", "objects:\n  - { name: Town, prefab: p4 }\n");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(PastTheLimits))]
    public void A_file_past_the_content_limits_is_refused_at_the_place_it_goes_past_them(string fault, string file, string place, string message)
    {
        using var dir = new TempContent();
        WritePastTheLimit(dir, fault);
        var problems = ContentProject.Open(dir.Path, typeof(Board).Assembly).CheckedSceneOf("Town").Problems;
        var expected = $"{dir.Name}/{file}:{place}";
        Assert.True(problems.Count == 1 && problems[0].ToString().StartsWith(expected) && problems[0].Message.Contains(message),
            $"expected one problem '{expected}...{message}...', got:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public async Task A_pipe_in_place_of_a_scene_file_reads_as_an_empty_scene_instead_of_waiting_for_a_writer()
    {
        // Named pipes are made here with the mkfifo command, which Windows does not have.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempContent();
        Directory.CreateDirectory(Path.Combine(dir.Path, "scenes"));
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir.Path, "scenes", "Town.yaml")))
            await mkfifo.WaitForExitAsync();
        // Opening a pipe that has no writer can block for good. The check runs on another thread
        // so that the 30 second limit below turns such a wait into a failure instead of a hung
        // run.
        var check = Task.Run(() => ContentProject.Open(dir.Path).CheckedSceneOf("Town").Problems);
        var problems = await check.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal([$"{dir.Name}/scenes/Town.yaml:1:1: the scene file is empty; write 'objects:' and a list of objects"], problems.Select(p => p.ToString()));
    }

    [Fact]
    public void The_build_list_says_when_it_is_empty_and_a_scene_file_it_does_not_name_is_reported()
    {
        using var dir = new TempContent();
        // An empty build list names no scene, so Town.yaml must be reported as unnamed as well;
        // both problems come from the same check.
        dir.Write("build.yaml", "");
        dir.Write("scenes/Town.yaml", "objects: []\n");
        var problems = ContentProject.Open(dir.Path).Check().Select(p => p.ToString()).ToList();
        Assert.Contains(problems, p => p.StartsWith($"{dir.Name}/build.yaml:1:1: the build list is empty"));
        Assert.Contains($"{dir.Name}/scenes/Town.yaml:1:1: no build list entry names this scene; add 'Town' to content/build.yaml or remove the file", problems);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_scene_file_is_reported_at_the_place_of_the_fault(string fixture, string place, string message)
    {
        var problems = Project.CheckedSceneOf(fixture).Problems;
        // Here the place is closed by a colon and a space, so line and column must both match
        // exactly.
        var expected = $"Fixtures/scenes/{fixture}.yaml:{place}: ";
        // Exactly one problem is allowed: a fault must not bring follow-up reports with it, such
        // as a second complaint about an object that could not be resolved. On failure the message
        // lists everything that was found.
        Assert.True(problems.Count == 1 && problems[0].ToString().StartsWith(expected) && problems[0].Message.Contains(message),
            $"expected one problem '{expected}...{message}...', got:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void A_prefab_that_holds_itself_is_reported_where_the_loop_closes()
    {
        var problems = Project.CheckedSceneOf("prefab-loop").Problems.Select(p => p.ToString()).ToList();
        // The place is the reference in loop-b that leads back to loop-a, not the scene that uses
        // the prefab, because that is where the loop can be cut. The message spells out the chain.
        Assert.Equal(["Fixtures/prefabs/loop-b.yaml:3:13: prefab 'loop-a' contains itself (loop-a -> loop-b -> loop-a); remove the loop"], problems);
    }

    [Fact]
    public void Every_problem_of_a_scene_is_reported_at_once_and_the_scene_is_not_built()
    {
        var scene = Project.Factory.TryBuild("several-problems", new TestWorld().Host, out var error);
        Assert.Null(scene);
        var lines = error!.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("Fixtures/scenes/several-problems.yaml:3:10: unknown tag 'Bus'", lines[0]);
        Assert.StartsWith("Fixtures/scenes/several-problems.yaml:6:25: 'Count' of Board on /Controller expects a whole number, found '1.5'", lines[1]);
        Assert.StartsWith("Fixtures/scenes/several-problems.yaml:6:38: '/Nowhere'", lines[2]);
    }

    [Fact]
    public void A_scene_that_fails_its_checks_leaves_the_game_on_the_scene_it_was_on()
    {
        var host = new EngineHost(new EngineOptions { BuildList = Project.BuildList, Scenes = Project.Factory });
        // A good scene has to be active first, or there would be nothing to show that the failed
        // load left it in place.
        Assert.True(host.Scenes.LoadNow("Town"));
        Assert.False(host.Scenes.LoadNow("unknown-tag"));
        Assert.Equal("Town", host.Scenes.Active!.Name);
        Assert.Contains("unknown tag 'l1end'", host.Scenes.LastLoadError);
    }

    [Fact]
    public void Checking_the_whole_folder_reports_build_list_entries_without_a_scene_file_and_every_faulty_file()
    {
        var problems = Project.Check().Select(p => p.ToString()).ToList();
        Assert.Contains("Fixtures/build.yaml:2:5: build list entry 'Menu' has no scene file content/scenes/Menu.yaml", problems);
        // Takes the fixture names from the first column of Faults, so a new row there is covered
        // by the folder check without a change here.
        foreach (var fixture in Faults.Select(row => (string)row[0]))
            Assert.Contains(problems, p => p.StartsWith($"Fixtures/scenes/{fixture}.yaml:"));
        // The sound files of the same folder must stay out of the list, which shows that faults
        // are not blamed on their neighbours.
        Assert.DoesNotContain(problems, p => p.StartsWith("Fixtures/scenes/Town.yaml")
            || p.StartsWith("Fixtures/prefabs/stop-sign") || p.StartsWith("Fixtures/animators/"));
    }

    [Fact]
    public void Broken_prefabs_and_animators_are_reported_in_their_own_files()
    {
        using var dir = new TempContent();
        // No scene uses either file, so they are checked for their own sake. The columns point at
        // the wrong values: 'bench' starts in column 20 and 'Open' in column 8.
        dir.Write("prefabs/bench.yaml", "components:\n  - mesh: { shape: bench }\n");
        dir.Write("animators/gate.yaml", "entry: Open\nstates:\n  Shut: {}\n");
        var problems = ContentProject.Open(dir.Path).Check().Select(p => p.ToString()).ToList();
        Assert.Contains(problems, p => p.StartsWith($"{dir.Name}/prefabs/bench.yaml:2:20: 'shape' of mesh on /bench expects one of box"));
        Assert.Contains($"{dir.Name}/animators/gate.yaml:1:8: entry state 'Open' is not one of the states (Shut)", problems);
    }

    [Fact]
    public void A_scene_file_changed_on_disk_is_read_again_on_the_next_load()
    {
        using var dir = new TempContent();
        dir.Write("scenes/Town.yaml", "objects:\n  - { name: Bus, tag: Player }\n");
        // The same project makes both loads. A checked scene is kept for later loads, so the
        // second must notice the changed file, or it would still give the tag Player.
        var project = ContentProject.Open(dir.Path);
        var host = new TestWorld().Host;
        Assert.Equal("Player", project.Factory.TryBuild("Town", host, out _)!.Find("/Bus")!.Tag);
        dir.Write("scenes/Town.yaml", "objects:\n  - { name: Bus, tag: STOP1 }\n");
        Assert.Equal("STOP1", project.Factory.TryBuild("Town", host, out _)!.Find("/Bus")!.Tag);
    }

    [Fact]
    public void Two_content_paths_that_differ_only_in_letter_case_are_both_named()
    {
        using var dir = new TempContent();
        dir.Write("scenes/Pick.yaml", "objects: []\n");
        dir.Write("scenes/pick.yaml", "objects: []\n");
        // A file without a twin, to show that a capital letter alone is not reported.
        dir.Write("prefabs/Sign.yaml", "tag: Untagged\n");
        var problems = ContentProject.Open(dir.Path).Check().Select(p => p.ToString()).ToList();
        Assert.Contains(problems, p => p.StartsWith($"{dir.Name}/scenes/pick.yaml:1:1: '{dir.Name}/scenes/Pick.yaml' and '{dir.Name}/scenes/pick.yaml' differ only in letter case"));
        Assert.DoesNotContain(problems, p => p.Contains("Sign.yaml"));
    }

    [Fact]
    public void A_build_list_entry_can_take_its_scene_from_a_file_of_another_name()
    {
        using var dir = new TempContent();
        // Pick uses the file of its own name, while PICK is mapped to another. The scene names
        // differ only in case, so the two loads below also show that names are matched exactly.
        dir.Write("build.yaml", "scenes:\n  - Pick\n  - PICK: pick-missions\n");
        dir.Write("scenes/Pick.yaml", "scene: Pick\nobjects: [{ name: Routes }]\n");
        dir.Write("scenes/pick-missions.yaml", "scene: PICK\nobjects: [{ name: Missions }]\n");
        var project = ContentProject.Open(dir.Path);
        // The mapping must be free of problems before it is used: each file's 'scene' key agrees
        // with the entry that takes it.
        Assert.Empty(project.Check());
        Assert.NotNull(project.Factory.TryBuild("PICK", new TestWorld().Host, out _)!.Find("/Missions"));
        Assert.NotNull(project.Factory.TryBuild("Pick", new TestWorld().Host, out _)!.Find("/Routes"));

        // the file's own scene name must agree, a file is one scene's, and a file left under a mapped name is never read
        dir.Write("scenes/pick-missions.yaml", "scene: Pick\nobjects: []\n");
        dir.Write("scenes/Old.yaml", "objects: []\n");
        dir.Write("scenes/new-old.yaml", "scene: Old\nobjects: []\n");
        // Three entries are faulty or cause a fault: Spare takes a file PICK already has, Bad
        // gives a path instead of a bare name, and Old is mapped to new-old, which leaves Old.yaml
        // unread. The fourth fault is pick-missions.yaml, now saying Pick where the list expects
        // PICK.
        dir.Write("build.yaml", "scenes:\n  - Pick\n  - PICK: pick-missions\n  - Spare: pick-missions\n  - Bad: scenes/bad.yaml\n  - Old: new-old\n");
        // A new project is opened, so the check starts from the rewritten build list and not from
        // the one read above.
        var problems = ContentProject.Open(dir.Path).Check().Select(p => p.ToString()).ToList();
        Assert.Contains($"{dir.Name}/build.yaml:4:5: content/scenes/pick-missions.yaml is already the file of scene 'PICK'; give each scene a file of its own", problems);
        Assert.Contains(problems, p => p.StartsWith($"{dir.Name}/build.yaml:5:10: the file of scene 'Bad' is the name of a file in content/scenes, without folders or '.yaml'"));
        Assert.Contains(problems, p => p.StartsWith($"{dir.Name}/scenes/pick-missions.yaml:1:8: the file says scene 'Pick' but the build list takes scene 'PICK' from it"));
        Assert.Contains(problems, p => p.StartsWith($"{dir.Name}/scenes/Old.yaml:1:1: this file is never read: the build list takes scene 'Old' from content/scenes/new-old.yaml"));
        // The total rules out extra reports: Pick and new-old.yaml are in order, and no faulty
        // entry may be reported twice.
        Assert.Equal(4, problems.Count);
    }
}
