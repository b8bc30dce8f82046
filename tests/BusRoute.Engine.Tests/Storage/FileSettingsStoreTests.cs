/*
 * Checks the settings file on disk: round trips, damaged files, leftover temporary files, folder
 * choice, and two copies of the game at once. Most tests open a FileSettingsStore on a temporary
 * folder, then open another or read the file directly to see what was really saved. The last tests
 * run the SettingsWriter program as a separate process, because being killed in mid-write and
 * holding the lock from outside need a real one. Disposing a store releases the folder, so the
 * order in which stores open and close matters.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using BusRoute.Engine;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;

namespace BusRoute.Engine.Tests.Storage;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives every
    /// case its own folder and the log starts empty.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    private string FilePath => Path.Combine(_dir, FileSettingsStore.FileName);

    /// <summary>
    /// The folder is missing after tests that merely work out a path, and Delete would throw on it.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Progress_and_choices_survive_a_restart_of_the_game()
    {
        // The block closes the first store before the second opens. While it was open, the second
        // would count as another running copy and could not save.
        using (var first = new FileSettingsStore(_dir, _log))
        {
            Assert.False(first.HasKey("Sound"));
            first.SetInt("level0", 1);
            first.SetInt("Sound", 1);
            first.SetInt("MyControl", 0);
            first.Flush();
        }

        using var second = new FileSettingsStore(_dir, _log);
        Assert.Equal(1, second.GetInt("level0"));
        Assert.Equal(1, second.GetInt("Sound"));
        Assert.True(second.HasKey("MyControl"));
        Assert.Equal(0, second.GetInt("level5"));
        Assert.False(second.HasKey("level5"));
        Assert.Empty(_log.Lines);

        // a player can read and edit the file: one plain object of key to integer
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        // Serializing the parsed element drops the file's own spacing, so the check covers keys,
        // values and their order but not the layout.
        Assert.Equal("{\"level0\":1,\"Sound\":1,\"MyControl\":0}", JsonSerializer.Serialize(doc.RootElement));
    }

    [Fact]
    public void A_write_reaches_the_disk_at_the_end_of_the_frame_that_made_it()
    {
        using var store = new FileSettingsStore(_dir, _log);
        var host = new EngineHost(new EngineOptions { Settings = store, Log = _log });
        host.Update(1f / 60);
        host.Settings.SetInt("level3", 1);
        Assert.False(File.Exists(FilePath));
        // No Flush is called here: ending the frame is what makes the host write the changed
        // settings out.
        host.EndFrame();
        Assert.Equal(1, ReadBack()["level3"]);
    }

    [Fact]
    public void A_hand_edited_file_with_a_byte_order_mark_and_a_trailing_comma_still_reads()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{ \"Sound\": 1, \"level2\": 1, }", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        using var store = new FileSettingsStore(_dir, _log);
        Assert.Equal(1, store.GetInt("level2"));
        // No path set aside means the file was accepted as it stood and not replaced by an empty
        // start.
        Assert.Null(store.SetAsidePath);
    }

    /// <summary>
    /// The contents either fail to parse as JSON or are not one object with int values; 4294967296
    /// is 2 to the power 32, beyond int. In the cut-off case "level0" is readable before the break,
    /// yet must not be taken over, since a file counts as a whole or not at all.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "cut off in the middle", "{\"level0\": 1, \"Sou" },
        { "empty", "" },
        { "not an object", "[1, 2, 3]" },
        { "a fraction", "{\"Sound\": 0.5}" },
        { "a string value", "{\"Sound\": \"1\"}" },
        { "too big for an int", "{\"level0\": 4294967296}" },
        { "a nested object", "{\"level0\": {\"done\": 1}}" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_kept_aside_and_the_game_starts_empty(string what, string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);

        using var store = new FileSettingsStore(_dir, _log);

        Assert.False(store.HasKey("level0"), what);
        Assert.False(store.HasKey("Sound"), what);
        Assert.NotNull(store.SetAsidePath);
        Assert.StartsWith(FilePath + ".corrupt-", store.SetAsidePath);
        // The damaged content must survive unchanged under the new name, so that the player's
        // progress can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.False(File.Exists(FilePath));
        var line = Assert.Single(_log.Errors);
        Assert.Contains(Path.GetFileName(store.SetAsidePath!), line);

        // the next write makes a fresh file and leaves the old one where it was put
        store.SetInt("Sound", 1);
        store.Flush();
        Assert.Equal(1, ReadBack()["Sound"]);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
    }

    [Fact]
    public void Two_broken_files_in_a_row_are_both_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "first");
        string? a, b;
        using (var store = new FileSettingsStore(_dir, _log)) a = store.SetAsidePath;
        File.WriteAllText(FilePath, "second");
        // Both files are set aside within moments of each other, so the names must differ even
        // when the clock has hardly moved, or the second would take the first one's place.
        using (var store = new FileSettingsStore(_dir, _log)) b = store.SetAsidePath;
        Assert.NotEqual(a, b);
        Assert.Equal("first", File.ReadAllText(a!));
        Assert.Equal("second", File.ReadAllText(b!));
    }

    [Fact]
    public void Temporary_files_left_by_killed_games_are_cleared_at_the_next_start_but_not_under_a_running_copy()
    {
        Directory.CreateDirectory(_dir);
        // as fresh as a kill a moment ago leaves them, in the old name and the new
        string[] left = [FilePath + ".tmp-4242", FilePath + ".tmp-4343-0a1b2c3d"];
        // The leftovers are written after this store has opened, so its own start-up cannot clear
        // them. It then holds the folder while the inner store starts; once it is disposed, the
        // next store is alone and may clean up.
        using (var running = new FileSettingsStore(_dir, _log))
        {
            foreach (var t in left) File.WriteAllText(t, "{\"lev");
            // a second copy started meanwhile may be looking at another copy's write in progress: it touches nothing
            using (new FileSettingsStore(_dir, _log))
                Assert.All(left, t => Assert.True(File.Exists(t)));
        }
        using (new FileSettingsStore(_dir, _log))
            Assert.Empty(Directory.GetFiles(_dir, FileSettingsStore.FileName + ".tmp-*"));
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME is used as the base; a missing, empty or relative one falls back
    /// to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/busroute")]
    [InlineData(null, "/home/ana/.local/share/busroute")]
    [InlineData("", "/home/ana/.local/share/busroute")]
    [InlineData("relative/dir", "/home/ana/.local/share/busroute")]
    public void The_data_folder_follows_xdg_data_home_on_linux(string? xdg, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, FileSettingsStore.UnixFolder(xdg, "/home/ana"));
    }

    [Fact]
    public void A_home_folder_that_does_not_exist_yet_still_holds_the_data_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? home = Environment.GetEnvironmentVariable("HOME"), xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", "/nonexistent/ana");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal("/nonexistent/ana/.local/share/busroute", FileSettingsStore.DefaultFolder());
        }
        finally
        {
            // Environment variables belong to the whole process, so they are put back even when
            // the assertion fails. A variable that was unset comes back as null, which removes it
            // again.
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        }
    }

    [Fact]
    public void A_kill_at_any_moment_leaves_a_whole_file_holding_a_value_that_was_written()
    {
        // The fixed seed repeats the same kill points in every run, though the exact moment within
        // a write still varies with process timing.
        var rng = new Random(20261222);
        int lastSeen = 0;
        for (int round = 0; round < 12; round++)
        {
            using var child = StartWriter();
            int killAfter = rng.Next(1, 60);
            int printed = 0;
            string? line;
            // The loop compares the number on the line, not a count of lines, so a round whose
            // first number is already at killAfter or above kills after one line. A null line
            // means the writer's output has ended early.
            while (printed < killAfter && (line = child.StandardOutput.ReadLine()) is not null)
                printed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            if (printed < killAfter) Assert.Fail($"the writer stopped after {printed} rounds with exit code {(child.WaitForExit(5000) ? child.ExitCode : -1)}");
            child.Kill(entireProcessTree: true);
            // Kill returns before the process is gone. Reading the file sooner could catch a write
            // still under way.
            child.WaitForExit();
            // lines already in the pipe count as written too
            while ((line = child.StandardOutput.ReadLine()) is not null)
                printed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);

            var values = new Dictionary<string, int>();
            Assert.Null(FileSettingsStore.Parse(File.ReadAllBytes(FilePath), values));
            Assert.Equal(BusRoute.SettingsWriter.Program.Keys, values.Count);
            int n = values[BusRoute.SettingsWriter.Program.Key(0)];
            // All keys are expected to carry the same number, so two different values would reveal
            // a file mixed from two writes.
            foreach (var v in values.Values) Assert.Equal(n, v);
            // the last number printed was on disk; the next one may have been renamed in before the kill
            Assert.InRange(n, printed, printed + 1);
            // The number must grow from round to round: the next writer has to pick up the saved
            // progress, not start over after a kill.
            Assert.True(n > lastSeen);
            lastSeen = n;
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        // whatever the kills left half-written is gone once the game starts again
        using (new FileSettingsStore(_dir, _log))
            Assert.Empty(Directory.GetFiles(_dir, FileSettingsStore.FileName + ".tmp-*"));
    }

    [Fact]
    public void A_second_copy_of_the_game_beside_a_running_one_plays_without_saving()
    {
        using var child = StartWriter();
        // Waiting for the first line makes sure the writer is up and has saved once before the
        // second store opens.
        int first = int.Parse(child.StandardOutput.ReadLine()!, System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            using var second = new FileSettingsStore(_dir, _log);
            Assert.False(second.Writable);
            Assert.Contains("another copy", second.SaveProblem);
            // the second copy sees the progress on disk, and what it changes stays in memory
            Assert.True(second.GetInt(BusRoute.SettingsWriter.Program.Key(0)) >= first);
            // The value -1 marks this copy's change, so finding it on disk would mean the second
            // copy had written after all.
            second.SetInt("level0", -1);
            second.Flush();
            int later = int.Parse(child.StandardOutput.ReadLine()!, System.Globalization.CultureInfo.InvariantCulture);
            var onDisk = ReadBack();
            // The writer carries on while the test reads, so the file may already be ahead of the
            // line just taken from the pipe.
            Assert.True(onDisk["level0"] >= later);
            Assert.DoesNotContain(onDisk.Values, v => v == -1);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            // The next store would find the lock still held if it opened before the process had
            // ended. Disposing the Process object does not stop the program, so the kill sits in
            // the finally block.
            child.WaitForExit();
        }
        // the lock ends with the process, however it ends
        using var next = new FileSettingsStore(_dir, _log);
        Assert.True(next.Writable);
    }

    /// <summary>
    /// Reads the bytes from disk, past anything a store holds in memory. Parse returns null on
    /// success, so a damaged file fails the test here.
    /// </summary>
    private Dictionary<string, int> ReadBack()
    {
        var values = new Dictionary<string, int>();
        Assert.Null(FileSettingsStore.Parse(File.ReadAllBytes(FilePath), values));
        return values;
    }

    private Process StartWriter()
    {
        // DOTNET_HOST_PATH, when set and not empty, names the dotnet host to use; otherwise
        // "dotnet" is looked up on the search path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The host takes the assembly to run first and passes what follows to the program, so the
        // folder must come second.
        psi.ArgumentList.Add(typeof(BusRoute.SettingsWriter.Program).Assembly.Location);
        psi.ArgumentList.Add(_dir);
        return Process.Start(psi)!;
    }
}
