/*
 * Runs the game with command lines through GameRun and checks what a caller sees: exit code,
 * output, error text, trace and stored settings. A bad command line exits with 2, a run that can't
 * start or content with problems with 1, and the rest with 0. Headless runs are mostly judged by
 * their trace, a list of JSON events in the order they happened. The level test sits in a
 * collection of its own because it changes state shared by runs in the process.
 */
using System.Text.Json;
using BusRoute.Engine.Storage;

namespace BusRoute.Desktop.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// Covers unknown options and stray words, missing, blank or non-numeric values, numbers out of
    /// range, and options that exclude each other, such as '--frames' with '--seconds'. The seed
    /// 99999999999 is refused because it doesn't fit an int; levels 0 and 11 lie on either side of
    /// the accepted range.
    /// </summary>
    public static TheoryData<string[]> BadCommandLines => new()
    {
        new[] { "--bogus" },
        new[] { "--frames" },
        new[] { "--frames", "ten" },
        new[] { "--frames", "0" },
        new[] { "--seconds", "-1" },
        new[] { "--width", "0" },
        new[] { "--fps-cap", "-30" },
        new[] { "--frames", "10", "--seconds", "1" },
        new[] { "--headless", "--screenshot", "menu.png" },
        new[] { "--headless", "--frame-times", "frames.txt" },
        new[] { "--script", "/no/such/script.txt" },
        new[] { "stray-word" },
        new[] { "--data-dir", "" },
        new[] { "--trace", " " },
        new[] { "--screenshot", "" },
        new[] { "--seed", "lucky" },
        new[] { "--seed", "99999999999" },
        new[] { "--traffic", "jammed" },
        new[] { "--traffic" },
        new[] { "--level", "0" },
        new[] { "--level", "11" },
        new[] { "--level", "3", "--scene", "Game" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_prints_what_is_wrong_and_the_usage_and_exits_2(string[] args)
    {
        using var run = new GameRun().Run(args);
        Assert.Equal(2, run.Code);
        Assert.StartsWith("busroute: ", run.Error);
        Assert.Contains("Usage:", run.Error);
        Assert.Contains("--headless", run.Error);
        // Usage after a mistake goes to the error stream only, while '--help' prints it to the
        // output.
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        using var run = new GameRun().Run("--help");
        Assert.Equal(0, run.Code);
        // A new option is checked here only once it is added to this list.
        foreach (var option in new[] { "--headless", "--scene", "--level", "--data-dir", "--trace", "--script", "--screenshot", "--frames", "--seconds", "--fullscreen", "--width", "--height", "--fps-cap", "--seed", "--traffic", "--check-content" })
            Assert.Contains(option, run.Output);
    }

    [Fact]
    public void Version_prints_the_version_the_build_stamped_and_exits_0()
    {
        using var run = new GameRun().Run("--version");
        Assert.Equal(0, run.Code);
        Assert.Equal("busroute " + BusRoute.Engine.GameVersion.Text, run.Output.Trim());
        // Only the start is anchored, so text may follow the three numbers.
        Assert.Matches(@"^\d+\.\d+\.\d+", BusRoute.Engine.GameVersion.Text);
    }

    [Fact]
    public void A_headless_run_writes_its_trace_and_saves_what_the_game_stored()
    {
        using var run = new GameRun().Script("""
            # sound on, then to the street
            press Mainmenu.musicon
            click /Ui/Street
            wait-scene Street
            wait-frames 3
            quit
            """);

        Assert.Equal(0, run.Code);
        var trace = run.Trace();
        Assert.All(trace, e => { Assert.True(e.TryGetProperty("frame", out _)); Assert.True(e.TryGetProperty("t", out _)); });
        // Turns the events of interest into short lines; other kinds become null and OfType drops
        // them. New kinds of event therefore don't break the test, but the order of these ones and
        // any extra among them do.
        string[] events = trace.Select(e => e.GetProperty("ev").GetString() switch
        {
            "scene" => "scene " + e.GetProperty("name").GetString(),
            "call" => $"call {e.GetProperty("script").GetString()}.{e.GetProperty("op").GetString()}",
            "setting" => $"setting {e.GetProperty("key").GetString()}={e.GetProperty("value").GetInt32()}",
            "quit" => "quit",
            _ => null,
        }).OfType<string>().ToArray();
        Assert.Equal(["scene Menu", "call Mainmenu.musicon", "setting Sound=1", "scene Street", "quit"], events);
        // Reads the value back through a new store on the run's data directory, which shows that
        // it was saved and not merely noted in the trace.
        Assert.Equal(1, new FileSettingsStore(run.DataDir, new BusRoute.Engine.Platform.MemoryLog()).GetInt("Sound"));
    }


    /// <summary>
    /// Seconds count as 60 frames each whatever the real time taken: 0.5 gives 30 and 2 gives 120.
    /// The frame is read from the quit event, which must be the last in the trace.
    /// </summary>
    [Theory]
    [InlineData("--frames", "30", 30)]
    [InlineData("--seconds", "0.5", 30)]
    [InlineData("--seconds", "2", 120)]
    public void A_headless_run_lasts_the_frames_or_seconds_asked_for(string option, string value, int frames)
    {
        using var run = new GameRun().Headless(option, value);
        Assert.Equal(0, run.Code);
        var quit = run.Trace().Last();
        Assert.Equal("quit", quit.GetProperty("ev").GetString());
        Assert.Equal(frames, quit.GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// Without options the seed is 1 and the traffic normal. A negative seed is accepted, and
    /// "HIGH" is noted in lower case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1, "normal")]
    [InlineData(new[] { "--seed", "-42", "--traffic", "HIGH" }, -42, "high")]
    [InlineData(new[] { "--traffic", "off" }, 1, "off")]
    public void Every_scene_start_notes_the_towns_seed_and_traffic(string[] extra, int seed, string density)
    {
        using var run = new GameRun().Headless([.. extra, "--scene", "Street", "--frames", "2"]);
        Assert.Equal(0, run.Code);
        var trace = run.Trace();
        int scene = trace.FindIndex(e => e.GetProperty("ev").GetString() == "scene");
        // The town event has to follow the first scene event directly; another event written
        // between the two fails this test.
        var town = trace[scene + 1];
        Assert.Equal("town", town.GetProperty("ev").GetString());
        Assert.Equal(seed, town.GetProperty("seed").GetInt32());
        Assert.Equal(density, town.GetProperty("density").GetString());
    }

    [Fact]
    public void A_headless_run_opens_the_scene_asked_for()
    {
        using var run = new GameRun().Headless("--scene", "Street", "--frames", "1");
        Assert.Equal(0, run.Code);
        // Also requires the scene event to be the very first in the trace.
        Assert.Equal("Street", run.Trace()[0].GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("Broken", "NoSuchScript")]
    [InlineData("Nowhere", "Nowhere")]
    public void A_first_scene_that_cannot_load_ends_the_run_with_its_problems(string scene, string named)
    {
        // "Broken" comes from the fixture content and must name the script it can't find;
        // "Nowhere" is asked of the normal content, so there the scene's own name must appear.
        var content = scene == "Broken" ? Path.Combine(GameRun.Fixtures, "broken") : GameRun.Content;
        using var run = new GameRun();
        // The run is created before it is started because its own DataDir is one of the arguments.
        run.Run("--headless", "--content", content, "--data-dir", run.DataDir, "--scene", scene, "--frames", "5");
        Assert.Equal(1, run.Code);
        Assert.Contains(named, run.Error);
        Assert.Contains($"cannot start: the scene \"{scene}\" was not loaded", run.Error);
    }

    [Fact]
    public void Check_content_prints_every_problem_with_its_place_and_exits_1()
    {
        using var run = new GameRun().Run("--check-content", "--content", Path.Combine(GameRun.Fixtures, "broken"));
        Assert.Equal(1, run.Code);
        // Expects file, line and column before the message. The dot doesn't match a line break, so
        // the script's name must stand on the same line as its place.
        Assert.Matches(@"Broken\.yaml:\d+:\d+: .*NoSuchScript", run.Output);
    }

    [Fact]
    public void Check_content_of_clean_content_exits_0()
    {
        using var run = new GameRun().Run("--check-content", "--content", GameRun.Content);
        // Passing the output as the message shows the problems found when the check fails, which
        // comparing the codes alone would not.
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("no problems", run.Output);
    }

    [Fact]
    public void A_trace_that_cannot_be_written_ends_the_run_before_it_starts()
    {
        using var run = new GameRun();
        // An ordinary file takes the place of the trace's directory, so the path below it can't be
        // created, whatever rights the user running the tests has.
        File.WriteAllText(Path.Combine(run.Dir, "file"), "");
        run.Run("--headless", "--content", GameRun.Content, "--data-dir", run.DataDir, "--trace", Path.Combine(run.Dir, "file", "trace.jsonl"));
        Assert.Equal(1, run.Code);
        Assert.Contains("cannot write the trace", run.Error);
    }
}

/// <summary>Runs that set the bus level register, which every run of the game in this process shares: one at a time.</summary>
[CollectionDefinition("level register", DisableParallelization = true)]
public class LevelRegisterCollection;

/// <summary>
/// The name must equal the one in the CollectionDefinition above; with another name xUnit would not
/// apply DisableParallelization to this class.
/// </summary>
[Collection("level register")]
public class LevelOptionTests
{
    [Fact]
    public void Level_opens_that_bus_level_straight_away()
    {
        var content = BusRoute.Engine.Content.ContentProject.FindContentDir(AppContext.BaseDirectory)!;
        using var run = new GameRun();
        run.Run("--headless", "--content", content, "--data-dir", run.DataDir, "--trace", run.TracePath, "--level", "3", "--frames", "3");
        Assert.Equal(0, run.Code);
        var trace = run.Trace();
        // '--level' alone has to choose the scene: the first one opened is Game, with no '--scene'
        // given.
        Assert.Equal("Game", trace.First(e => e.GetProperty("ev").GetString() == "scene").GetProperty("name").GetString());
        // Looks for the event anywhere in the trace, as the moment within the three frames doesn't
        // matter, but it must report the level switched on, not off.
        Assert.Contains(trace, e => e.GetProperty("ev").GetString() == "active" && e.GetProperty("path").GetString() == "/Levels/Level3" && e.GetProperty("value").GetBoolean());
    }
}
