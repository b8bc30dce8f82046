/*
 * Exercises FileSettingsStore against a broken or surprising disk, with a fresh temporary folder
 * for each test. Trouble comes in two ways: a SettingsDisk subclass handed to the store throws or
 * interferes in chosen operations, or a real link, folder, pipe or second store is in place
 * beforehand. The tests then set values, flush, and judge the outcome by SaveProblem, Writable,
 * SetAsidePath, the log and the files left in the folder. To see what really reached the disk,
 * Reopen closes a store before a new one reads the same folder.
 */
using BusRoute.Engine;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;

namespace BusRoute.Engine.Tests.Storage;

/// <summary>What the settings store does when the disk or the file is not what it expects: full, locked,
/// out of reach, a link, a folder, a pipe or a device.</summary>
public sealed class HostileSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder
    /// or a log.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("busroute-hostile-").FullName;
    private readonly MemoryLog _log = new();

    private string FilePath => Path.Combine(_dir, FileSettingsStore.FileName);

    /// <summary>
    /// Runs after the test method has ended, when its using declarations have already closed the
    /// stores; on Windows a file still open in the folder would make this delete fail.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_full_disk_is_told_once_and_the_game_plays_on_with_its_progress_in_memory()
    {
        var disk = new FullDisk();
        using var store = new FileSettingsStore(_dir, _log, disk: disk);
        var host = new EngineHost(new EngineOptions { Settings = store, Log = _log });
        host.Trace.Recording = true;
        // Each round makes one change and ends the frame, giving three failed saves in a row.
        // Three attempts show that a failure does not stop later tries, while the single notice,
        // trace event and log error show that the repeats stay quiet.
        for (int level = 0; level < 3; level++)
        {
            host.Update(1f / 60);
            host.Settings.SetInt("level" + level, 1);
            host.EndFrame();
        }

        Assert.Equal(3, disk.Attempts);
        var notice = Assert.Single(host.Notices.Visible).Text;
        // The exception's message goes on with a colon and a path after "device". The bracket
        // closing right there pins that the path is cut off before the player sees the text.
        Assert.StartsWith("Progress cannot be saved (No space left on device)", notice);
        Assert.Single(host.Trace.Parsed(), e => e.GetProperty("ev").GetString() == "notice");
        Assert.Contains("No space left on device", Assert.Single(_log.Errors));
        // FullDisk creates a real file before it refuses the bytes, so an empty list means the
        // store removed what each failed write left.
        Assert.Empty(Directory.GetFiles(_dir, FileSettingsStore.FileName + ".tmp-*"));
        Assert.Equal(1, host.Settings.GetInt("level2"));

        // room again by the time the player quits: quitting saves everything kept meanwhile
        disk.Full = false;
        host.Quit();
        Assert.Null(store.SaveProblem);
        using var reread = Reopen(store);
        Assert.Equal((1, 1, 1), (reread.GetInt("level0"), reread.GetInt("level1"), reread.GetInt("level2")));
    }

    /// <summary>
    /// UnauthorizedAccessException does not derive from IOException, so the two cases together
    /// require the store to handle both kinds of failure.
    /// </summary>
    public static TheoryData<string, Exception> ReadFailures => new()
    {
        { "no permission", new UnauthorizedAccessException("Access to the path is denied") },
        { "a disk error", new IOException("Input/output error") },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void A_file_that_cannot_be_read_is_left_alone_and_the_run_keeps_its_settings_in_memory(string what, Exception failure)
    {
        File.WriteAllText(FilePath, "{\"level0\": 1}");
        // The file itself is readable; just the store's own Read fails. That lets the test read
        // the content back with File afterwards.
        using var store = new FileSettingsStore(_dir, _log, disk: new UnreadableDisk(failure));
        store.SetInt("Sound", 1);
        store.Flush();

        Assert.False(store.Writable, what);
        Assert.Contains("cannot be read", store.SaveProblem);
        Assert.Null(store.SetAsidePath);
        // The exact list rules out both a leftover temporary file and a copy set aside. Order
        // makes the comparison independent of how the file system lists its entries.
        Assert.Equal([DataFolderLock.FileName, "settings.json"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.Equal("{\"level0\": 1}", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_keeps_the_settings_in_memory_and_says_why()
    {
        using var store = new FileSettingsStore(_dir, _log, disk: new ReadOnlyDisk());
        // Checked before anything is set or flushed: the constructor alone has to find out that
        // the folder cannot be written.
        Assert.False(store.Writable);
        Assert.Equal("progress cannot be saved (Read-only file system)", store.SaveProblem);
        store.SetInt("Sound", 1);
        store.Flush();
        Assert.Equal(1, store.GetInt("Sound"));
    }

    [Fact]
    public void Two_stores_on_one_folder_never_lose_the_first_ones_progress()
    {
        using var first = new FileSettingsStore(_dir, _log);
        first.SetInt("level0", 1);
        first.Flush();
        // Opened while the first store still holds the folder, and closed again before the first
        // one writes its next change.
        using (var second = new FileSettingsStore(_dir, _log))
        {
            Assert.Equal(1, second.GetInt("level0"));
            second.SetInt("level0", 0);
            second.SetInt("level4", 1);
            second.Flush();
        }
        first.SetInt("level1", 1);
        first.Flush();
        using var third = Reopen(first);
        // The second store set level0 to 0 and level4 to 1 and flushed, yet level0 is still 1 and
        // level4 is missing: it could read the folder but its changes stayed out of the file.
        Assert.Equal((1, 1, false), (third.GetInt("level0"), third.GetInt("level1"), third.HasKey("level4")));
    }

    [Fact]
    public void A_link_planted_where_the_temporary_file_goes_is_never_written_through()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var disk = new PlantingDisk(victim);
        using var store = new FileSettingsStore(_dir, _log, disk: disk);
        store.SetInt("level0", 1);
        store.Flush();

        // The link already occupies the temporary name, so creating a new file there fails instead
        // of opening the victim through it; the save problem below is that failure.
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.NotNull(store.SaveProblem);
        // each write picks a new name nobody could plant in advance
        store.Flush();
        store.SetInt("level0", 2);
        store.Flush();
        // Three flushes must have tried three different names. The second had no new change before
        // it, so the change that failed to save is still pending and is tried again.
        Assert.Equal(3, disk.Planted.Distinct().Count());
        Assert.All(disk.Planted, p => Assert.Matches(@"settings\.json\.tmp-\d+-[0-9a-f]{8}$", p));
    }

    [Fact]
    public void A_settings_file_that_is_a_link_is_written_through_to_its_target()
    {
        // On Windows the test returns here and counts as passed, not as skipped.
        if (OperatingSystem.IsWindows()) return;
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "dotfiles")).FullName;
        string target = Path.Combine(elsewhere, "busroute-settings.json");
        File.WriteAllText(target, "{\"level0\": 1}");
        File.CreateSymbolicLink(FilePath, target);
        // Follows the temporary name pattern, digits and then eight hex digits, but lies beside
        // the link's target. A cleanup that looked beside the link would miss it.
        string killedWrite = target + ".tmp-4242-0a1b2c3d";
        File.WriteAllText(killedWrite, "{\"lev");
        using (var store = new FileSettingsStore(_dir, _log))
        {
            // its writes go beside the target, and so do the leftovers of a killed one
            Assert.False(File.Exists(killedWrite));
            Assert.Equal(1, store.GetInt("level0"));
            store.SetInt("level1", 1);
            store.Flush();
        }
        // Replacing the file at FilePath would have turned the link into a plain file; a link
        // target that is still there shows that the target was replaced or written instead.
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Contains("\"level1\": 1", File.ReadAllText(target));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_folder_in_place_of_the_settings_file_leaves_no_temporary_file_behind()
    {
        Directory.CreateDirectory(FilePath);
        using var store = new FileSettingsStore(_dir, _log);
        store.SetInt("level0", 1);
        store.Flush();
        Assert.Contains("is a folder", store.SaveProblem);
        Assert.True(Directory.Exists(FilePath));
        // GetFiles does not list folders, so the settings.json folder is absent here and the lock
        // file is all that may remain.
        Assert.Equal([DataFolderLock.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    public static TheoryData<string> SpecialFiles => new() { "a pipe", "a link to a device" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task A_pipe_or_a_device_in_place_of_the_settings_file_never_hangs_the_start(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        // Reading a pipe without a writer can block forever, and /dev/zero never reaches an end,
        // so a plain read of either would not return.
        if (what == "a pipe") Assert.Equal(0, MakeFifo(FilePath));
        else File.CreateSymbolicLink(FilePath, "/dev/zero");

        // The constructor runs on another thread so that a hang becomes a TimeoutException after
        // 20 seconds instead of stalling the whole test run.
        var start = Task.Run(() => new FileSettingsStore(_dir, _log));
        using var store = await start.WaitAsync(TimeSpan.FromSeconds(20));

        // it is not a settings file: kept aside untouched, and the game saves to a fresh file
        Assert.NotNull(store.SetAsidePath);
        store.SetInt("level0", 1);
        store.Flush();
        Assert.True(store.Writable);
        Assert.Contains("\"level0\": 1", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Makes a named pipe with the system's mkfifo command and returns its exit code, 0 for
    /// success. The path goes in as a list item, so spaces in it need no quoting.
    /// </summary>
    private static int MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        return mkfifo.ExitCode;
    }

    /// <summary>
    /// Closes the given store before opening the next, because a second store on a folder still in
    /// use does not get to save. The caller's using declaration disposes the old store again later,
    /// so Dispose has to bear a second call.
    /// </summary>
    private FileSettingsStore Reopen(FileSettingsStore store)
    {
        store.Dispose();
        return new FileSettingsStore(_dir, _log);
    }

    /// <summary>A disk with no room: files can be made, but nothing can be written into them.</summary>
    private sealed class FullDisk : SettingsDisk
    {
        /// <summary>
        /// Looked at when a file is created: a change affects the next write, not a stream already
        /// handed out.
        /// </summary>
        public bool Full { get; set; } = true;
        public int Attempts { get; private set; }

        public override Stream CreateNew(string path)
        {
            Attempts++;
            var real = base.CreateNew(path);
            return Full ? new NoRoom(real) : real;
        }
    }

    /// <summary>
    /// Wraps the real file stream and fails on Write and Flush. The span overload of Write in
    /// Stream ends up in the array overload, so it fails as well.
    /// </summary>
    private sealed class NoRoom(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() => throw new IOException("No space left on device : '/data/settings.json.tmp'");
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device : '/data/settings.json.tmp'");
        protected override void Dispose(bool disposing)
        {
            // Closes the real file underneath; left open, it could not be deleted on Windows.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    private sealed class UnreadableDisk(Exception failure) : SettingsDisk
    {
        public override byte[] Read(string path) => throw failure;
    }

    /// <summary>
    /// Refuses to open exclusively or to create, while reading and deleting keep the behaviour of
    /// the base class.
    /// </summary>
    private sealed class ReadOnlyDisk : SettingsDisk
    {
        public override Stream OpenExclusive(string path) => throw new IOException("Read-only file system : '" + path + "'");
        public override Stream CreateNew(string path) => throw new IOException("Read-only file system : '" + path + "'");
    }

    /// <summary>Puts a link to a victim file at the temporary file's name just before the store creates it.</summary>
    private sealed class PlantingDisk(string victim) : SettingsDisk
    {
        public List<string> Planted { get; } = new();

        public override Stream CreateNew(string path)
        {
            File.CreateSymbolicLink(path, victim);
            // Noted after the link exists and before the create that fails on it, so Delete can
            // recognise the name during the store's cleanup.
            Planted.Add(path);
            return base.CreateNew(path);
        }

        public override void Delete(string path)
        {
            // the planted link is not the store's to remove; a failed create must not delete what it did not make
            Assert.DoesNotContain(path, Planted);
            base.Delete(path);
        }
    }
}
