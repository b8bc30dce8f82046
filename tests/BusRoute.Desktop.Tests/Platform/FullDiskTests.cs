/*
 * Drives the log, the event trace and the whole-file writer into failing or awkward outputs and
 * checks that the caller carries on with a clear message. Where a full disk is needed, a
 * FullStream is handed in as the output, so no real disk has to be filled. The other cases use a
 * temporary folder of their own, deleted in a finally block even when an assertion fails. The
 * writers must be closed before their files are read back or their closing messages are checked.
 */
using BusRoute.Desktop.Platform;
using BusRoute.Engine.Diagnostics;
using BusRoute.Engine.Platform;

namespace BusRoute.Desktop.Tests.Platform;

/// <summary>The log, the trace and the screenshot writer on a disk that has no room.</summary>
public class FullDiskTests
{
    /// <summary>
    /// The first entry reaches the console before its file write fails, so its line comes ahead of
    /// the two about the file. The failure closes the stream at once, and that close fails too
    /// because a write was attempted. Writes stays at 1: later entries do not try the file again.
    /// </summary>
    [Fact]
    public void A_log_whose_file_cannot_be_written_goes_on_on_the_console_and_never_throws()
    {
        var console = new StringWriter();
        var file = new FullStream();
        var log = new DesktopLog(console, file, "/data/busroute.log");
        log.Info("settings: read");
        log.Error("settings: could not write", new IOException("No space left on device"));
        log.Info("scene Menu");
        log.Dispose();

        Assert.Equal(1, file.Writes);
        Assert.True(file.Closed);
        Assert.False(log.Writing);
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
            ["busroute: settings: read",
             "busroute: the log file /data/busroute.log cannot be written (" + FullStream.Message + "); logging to the console only",
             "busroute: the log file /data/busroute.log did not close cleanly: " + FullStream.Message,
             "busroute: error: settings: could not write", "busroute: scene Menu"],
            lines);
    }

    [Fact]
    public void An_error_writes_its_exception_with_the_stack_to_the_log_file_and_one_line_to_the_console()
    {
        var dir = Directory.CreateTempSubdirectory("busroute-log-").FullName;
        try
        {
            var console = new StringWriter();
            var path = Path.Combine(dir, DesktopLog.FileName);
            Exception thrown;
            // The exception has to be really thrown, since one that is only constructed has no
            // stack trace, and the test looks for its own method name in the logged stack.
            try { throw new InvalidOperationException("the door has no animator", new KeyNotFoundException("Door")); }
            catch (InvalidOperationException e) { thrown = e; }
            // Disposing the log here closes the file before it is read below.
            using (var log = new DesktopLog(console, path)) log.Error("player.Update on /Bus: InvalidOperationException: the door has no animator", thrown);

            Assert.Equal("busroute: error: player.Update on /Bus: InvalidOperationException: the door has no animator\n", console.ToString().ReplaceLineEndings("\n"));
            var text = File.ReadAllText(path);
            Assert.Contains("    System.InvalidOperationException: the door has no animator", text);
            Assert.Contains(" ---> System.Collections.Generic.KeyNotFoundException: Door", text);
            Assert.Contains(nameof(An_error_writes_its_exception_with_the_stack_to_the_log_file_and_one_line_to_the_console), text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_pipe_or_a_link_where_the_log_goes_never_holds_the_start_and_is_replaced_by_a_plain_log()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("busroute-log-").FullName;
        try
        {
            string pipe = Path.Combine(dir, DesktopLog.FileName), victim = Path.Combine(dir, "victim.txt"), link = Path.Combine(dir, "busroute-1.log");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) await mkfifo.WaitForExitAsync();
            File.WriteAllText(victim, "keep me");
            File.CreateSymbolicLink(link, victim);

            foreach (var path in new[] { pipe, link })
            {
                // Opening a named pipe for writing blocks until something reads from it. Running
                // the constructor on another thread with a time limit turns such a hang into a
                // failed test instead of a stuck run.
                var log = await Task.Run(() => new DesktopLog(TextWriter.Null, path)).WaitAsync(TimeSpan.FromSeconds(20));
                log.Info("started");
                log.Dispose();
                Assert.Null(new FileInfo(path).LinkTarget);
                Assert.EndsWith("busroute: started\n", File.ReadAllText(path));
            }
            // Had the log been opened through the link, its text would have landed in this file.
            Assert.Equal("keep me", File.ReadAllText(victim));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The first flush fails and ends the trace, giving one message for the write and one for the
    /// close. The second Quit and flush, and the final Close, must add nothing, so a full disk
    /// cannot flood the log.
    /// </summary>
    [Fact]
    public void A_trace_whose_file_fills_up_ends_with_a_message_and_the_game_goes_on()
    {
        var log = new MemoryLog();
        var output = new FullStream();
        var trace = new EventTrace();
        trace.WriteTo(output, log, "trace.jsonl");
        trace.Quit();
        trace.FlushOutput();
        trace.Quit();
        trace.FlushOutput();
        trace.Close();

        Assert.False(trace.Writing);
        Assert.True(output.Closed);
        Assert.Equal(
            ["trace: trace.jsonl cannot be written (" + FullStream.Message + "); the trace ends here and the game goes on",
             "trace: trace.jsonl did not close cleanly: " + FullStream.Message],
            log.Errors);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_whole_leaves_no_file_and_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("busroute-shot-").FullName;
        try
        {
            var path = Path.Combine(dir, "shots", "menu.png");
            var made = new List<string>();
            // The opener first puts a real empty file at the path it is given and then returns a
            // stream that fails, so there is a leftover to remove. The shots folder does not exist
            // beforehand: TryWrite has to create it before it calls the opener.
            bool ok = WholeFile.TryWrite(path, new byte[1000], out var problem, p => { made.Add(p); File.WriteAllText(p, ""); return new FullStream(); });

            Assert.False(ok);
            Assert.Equal(FullStream.Message, problem);
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "shots")));
            // The same path must work afterwards with the ordinary opener, which shows that the
            // failure left nothing in the way.
            Assert.True(WholeFile.TryWrite(path, new byte[1000], out _));
            Assert.Equal(1000, new FileInfo(path).Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
