/*
 * Checks how the game behaves when its data folder is already in use by another copy or lies on a
 * full disk. One test builds two games in this process with GameSetup.Create and reads their
 * stores, notices and log files; the other goes through the whole command line with GameRun.Run
 * and reads its exit code and error text. The order of steps matters in the first, since the copy
 * created first is the one that holds the folder.
 */
using BusRoute.Desktop.Cli;
using BusRoute.Desktop.Platform;
using BusRoute.Desktop.Tests.Platform;
using BusRoute.Engine.Storage;

namespace BusRoute.Desktop.Tests.Cli;

/// <summary>The data folder shared, full or missing: the game starts, plays and says what it cannot do.</summary>
public class DataFolderTests
{
    [Fact]
    public void A_second_copy_on_the_same_data_folder_plays_without_saving_says_so_and_logs_to_a_file_of_its_own()
    {
        using var run = new GameRun();
        Directory.CreateDirectory(run.DataDir);
        // Left in place before the first copy starts, so its absence afterwards shows that
        // starting the holder clears it away.
        string endedCopysLog = Path.Combine(run.DataDir, "busroute-999999999.log");
        File.WriteAllText(endedCopysLog, "an earlier second copy");
        var options = new RunOptions { Headless = true, DataDir = run.DataDir };
        var console = new StringWriter();
        using (var first = GameSetup.Create(options, GameRun.Content, console, console)!)
        {
            Assert.False(File.Exists(endedCopysLog));
            first.Host.Settings.SetInt("level0", 1);
            // Flushed to disk so that the second copy, created next, reads level0 as 1 from the
            // shared folder.
            first.Host.Settings.Flush();
            using (var second = GameSetup.Create(options, GameRun.Content, console, console)!)
            {
                Assert.True(first.Store.Writable);
                Assert.False(second.Store.Writable);
                Assert.Equal(1, second.Host.Settings.GetInt("level0"));
                Assert.Equal("Another copy of BusRoute is running on this data folder, so this one plays without saving.", Assert.Single(second.Host.Notices.Visible).Text);
                Assert.Empty(first.Host.Notices.Visible);
                // The second copy changes 1 to 0 and quits normally; the store reopened at the end
                // must still give 1.
                second.Host.Settings.SetInt("level0", 0);
                second.Host.Quit();
            }
            Assert.Contains("another copy of BusRoute is running", File.ReadAllText(Path.Combine(run.DataDir, DesktopLog.FileNameFor(holdsDataFolder: false))));
            Assert.DoesNotContain("another copy", File.ReadAllText(Path.Combine(run.DataDir, DesktopLog.FileName)));
        }
        using var after = new FileSettingsStore(run.DataDir, new BusRoute.Engine.Platform.MemoryLog());
        Assert.Equal(1, after.GetInt("level0"));
    }

    [FullDiskFact]
    public void On_a_full_disk_the_game_starts_plays_and_says_once_that_progress_cannot_be_saved()
    {
        using var run = new GameRun();
        var full = FullDisk.NewFolder();
        File.WriteAllText(Path.Combine(run.Dir, "run.txt"), """
            press Mainmenu.musicon
            click /Ui/Street
            wait-scene Street
            quit
            """);
        // The script sits in the run's ordinary folder so it can be written; the data folder and
        // the trace go on the full disk.
        run.Run("--headless", "--content", GameRun.Content, "--data-dir", Path.Combine(full, "data"), "--trace", Path.Combine(full, "trace.jsonl"),
            "--script", Path.Combine(run.Dir, "run.txt"));

        Assert.Equal(0, run.Code);
        Assert.Single(run.Error.Split('\n'), l => l.Contains("progress cannot be saved"));
        Assert.Contains("No space left on device", run.Error);
        Assert.Contains("the trace ends here and the game goes on", run.Error);
        Assert.Contains("the log file", run.Error);
        // A save that failed part way must not leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(full, "data"), "*.tmp-*"));
    }
}
