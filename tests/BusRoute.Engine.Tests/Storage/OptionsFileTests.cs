/*
 * Checks that player options survive a run and that the volume levels act on what is heard. The
 * options tests write or flush a file in a temporary folder and open it again with fresh
 * GameOptions, so a value seen afterwards must have come from the disk or from the defaults.
 * Broken, foreign and out-of-range content is judged by the options that result, the log and the
 * file itself. The volume tests need no file: they set levels on an engine host and compare the
 * loudness it computes for three sources.
 */
using System.Text.Json.Nodes;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Input;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;
using BusRoute.Engine.Traffic;

namespace BusRoute.Engine.Tests.Storage;

public sealed class OptionsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("busroute-options-").FullName;
    private readonly MemoryLog _log = new();

    private string FilePath => Path.Combine(_dir, OptionsFile.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Every call starts from new GameOptions, so nothing carries over in memory from an earlier
    /// call; the log is shared within one test.
    /// </summary>
    private OptionsFile Open() => new(_dir, new GameOptions(), _log);

    [Fact]
    public void Options_and_bindings_chosen_in_one_run_are_there_in_the_next()
    {
        var first = Open();
        var o = first.Options;
        o.Fullscreen = true;
        o.RenderScale = 0.65f;
        o.Horn = 0.4f;
        o.Traffic = TrafficDensity.High;
        o.Units = SpeedUnits.Mph;
        o.Subtitles = true;
        // Fills the second key slot alone. The expected binding further down still has H and the
        // pad's West, so binding one slot must leave the others as they were.
        o.Bindings.BindKey(GameAction.Horn, BindSlot.Second, Key.J);
        o.Bindings.BindPad(GameAction.Accelerate, PadInput.RightStickUp);
        first.Flush();
        // A finished save leaves no temporary file beside the options.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));

        var again = Open().Options;
        Assert.True(again.Fullscreen);
        Assert.Equal(0.65f, again.RenderScale, 3);
        Assert.Equal(0.4f, again.Horn, 3);
        Assert.Equal(TrafficDensity.High, again.Traffic);
        Assert.Equal(SpeedUnits.Mph, again.Units);
        Assert.True(again.Subtitles);
        Assert.Equal(new ActionBinding(Key.H, Key.J, PadInput.West), again.Bindings[GameAction.Horn]);
        Assert.Equal(PadInput.RightStickUp, again.Bindings[GameAction.Accelerate].Pad);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void What_the_file_holds_beyond_the_known_options_is_written_back_unchanged()
    {
        // Mixes known entries with an unknown object, an unknown text and a binding for an action
        // the game does not have; each must outlive a save caused by an unrelated change.
        File.WriteAllText(FilePath, """
            { "master": 0.5, "seatHeating": { "level": 3 }, "note": "mine",
              "bindings": { "Horn": { "keys": ["H"], "pad": "West" }, "Teleport": { "keys": ["T"] } } }
            """);
        var file = Open();
        file.Options.Effects = 0.3f;
        file.Flush();

        var saved = JsonNode.Parse(File.ReadAllText(FilePath))!;
        Assert.Equal(3, (int)saved["seatHeating"]!["level"]!);
        Assert.Equal("mine", (string)saved["note"]!);
        Assert.Equal("T", (string)saved["bindings"]!["Teleport"]!["keys"]![0]!);
        // Known values are compared to three decimals, since a float such as 0.3 need not come
        // back as exactly the same double.
        Assert.Equal(0.5, (double)saved["master"]!, 3);
        Assert.Equal(0.3, (double)saved["effects"]!, 3);
    }

    [Fact]
    public void A_value_out_of_range_is_clamped_with_a_line_in_the_log()
    {
        // One case for each way to be wrong: 3 is above the top and becomes 1, 0.1 is below the
        // bottom and becomes 0.75, -5 becomes 0, and a text where a number belongs leaves the horn
        // at its default of 1.
        File.WriteAllText(FilePath, """{ "renderScale": 3, "uiScale": 0.1, "fpsCap": -5, "horn": "loud" }""");

        var o = Open().Options;

        Assert.Equal(1f, o.RenderScale);
        Assert.Equal(GameOptions.MinUiScale, o.UiScale);
        Assert.Equal(0, o.FpsCap);
        Assert.Equal(1f, o.Horn);
        Assert.Contains(_log.Lines, l => l.Contains("\"renderScale\" 3 is outside 0.5 to 1; using 1"));
        Assert.Contains(_log.Lines, l => l.Contains("\"uiScale\"") && l.Contains("using 0.75"));
        Assert.Contains(_log.Lines, l => l.Contains("\"horn\" is a number"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_on_the_defaults_saying_so_once()
    {
        File.WriteAllText(FilePath, "{ \"master\": 0.2, oops");

        var file = Open();
        var host = new EngineHost(new EngineOptions { OptionsFile = file, Log = _log });

        // The master level of 0.2 stands before the broken part, yet the default of 1 applies:
        // nothing is taken from a file that does not parse as a whole.
        Assert.Equal(1f, host.Options.Master);
        Assert.NotNull(file.SetAsidePath);
        Assert.Equal("{ \"master\": 0.2, oops", File.ReadAllText(file.SetAsidePath!));
        Assert.Single(host.Notices.Visible);
        Assert.Contains("kept aside", host.Notices.Visible[0].Text);
        Assert.Contains(_log.Errors, l => l.Contains("could not be read") && l.Contains(Path.GetFileName(file.SetAsidePath!)));

        // the next change writes a fresh file beside the one kept aside
        host.Options.Voice = 0.5f;
        // No Flush is called here; running a frame is enough to save a changed option.
        host.Frame(1 / 60f);
        Assert.Equal(0.5f, Open().Options.Voice, 3);
        Assert.True(File.Exists(file.SetAsidePath));
    }

    [Fact]
    public void A_copy_of_the_game_without_the_folder_writes_no_options()
    {
        var file = new OptionsFile(_dir, new GameOptions(), _log, mayWrite: false);
        // Gives Flush a change to save; without one, a missing file would prove nothing.
        file.Options.Master = 0.1f;
        file.Flush();
        Assert.False(File.Exists(FilePath));
    }
}

/// <summary>
/// Loudness is a product, so one factor of 0 silences a source and the other factors scale it
/// independently.
/// </summary>
public sealed class VolumeChainTests
{
    /// <summary>
    /// The door sets no volume of its own, so its expected loudness later rests on a default of 1.
    /// </summary>
    private static (EngineHost Host, AudioSource Horn, AudioSource Engine, AudioSource Door) Rig()
    {
        var host = new EngineHost(new EngineOptions());
        return (host, new AudioSource { Clip = "horn", Volume = 0.9f }, new AudioSource { Clip = "engine", Volume = 0.5f }, new AudioSource { Clip = "door" });
    }

    [Fact]
    public void With_the_sound_switched_off_no_level_makes_anything_heard()
    {
        var (host, horn, engine, door) = Rig();
        // This is the switch on the audio system, a separate factor from the master level in the
        // options, which is at full here.
        host.Audio.MasterVolume = 0;
        host.Options.Master = 1;
        host.Options.Horn = 1;
        foreach (var s in new[] { horn, engine, door }) Assert.Equal(0f, host.Audio.LoudnessOf(s));
    }

    [Fact]
    public void The_levels_scale_each_kind_of_sound_under_the_master_level()
    {
        var (host, horn, engine, door) = Rig();
        host.Audio.MasterVolume = 1;
        host.Options.Master = 0.5f;
        host.Options.Horn = 0.5f;
        host.Options.Engine = 0;

        // Master 0.5 times horn level 0.5 times the source's own 0.9 gives 0.225. The door has
        // just the master level to scale it and ends at 0.5.
        Assert.Equal(0.5f * 0.5f * 0.9f, host.Audio.LoudnessOf(horn), 4);
        Assert.Equal(0f, host.Audio.LoudnessOf(engine));
        Assert.Equal(0.5f, host.Audio.LoudnessOf(door), 4);
        // The channel is found from the clip's name alone, without a source.
        Assert.Equal(SoundChannel.Voice, AudioSystem.ChannelOf("passengers"));
    }
}
