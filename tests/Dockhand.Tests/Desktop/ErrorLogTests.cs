/*
 * Writes error entries to an ErrorLog and compares what reaches the console writer with what
 * reaches the file in the save folder. HandlerFault supplies entries with a genuine stack trace,
 * and ConsoleLines and LogPath give the two places to look. Beyond the ordinary case, the tests
 * cover repeated faults, a folder owned by another game, the size cap with its older file, and
 * places where the file cannot be written.
 */
using System.Runtime.InteropServices;
using Dockhand.Desktop;
using Dockhand.Platform.Logging;

namespace Dockhand.Tests.Desktop;

/// <summary>The game's error lines: one short line on the console, the whole trace in the save folder's log.</summary>
public sealed class ErrorLogTests : IDisposable
{
    /// <summary>
    /// A unique path that is not created here, because one test checks that the log makes no folder
    /// until it has something to write.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dockhand-errorlog-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter console = new();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string LogPath => Path.Combine(dir, ErrorLog.FileName);

    /// <summary>An error line as the world writes one for a handler that throws: one line, carrying the exception.</summary>
    private static LogEntry HandlerFault(string text, double gameTime = 1.5)
    {
        // The exception is really thrown, as it gets its stack trace only that way. The entry
        // carries it beside the one-line text: the text serves the console, the trace the file.
        try
        {
            Throw(text);
        }
        catch (InvalidOperationException e)
        {
            return new LogEntry(LogLevel.Error, DebugLog.FaultLine("Truck (TruckDriverIn)", e), gameTime, e);
        }
        // Not reached, since Throw always throws, but the compiler cannot tell and requires a
        // return.
        return default;
    }

    /// <summary>
    /// A method of its own, so that the trace has a frame with a name the tests can count.
    /// </summary>
    private static void Throw(string text) => throw new InvalidOperationException(text);

    private string[] ConsoleLines() => console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_handler_fault_is_one_console_line_and_a_full_trace_in_the_file()
    {
        using var log = new ErrorLog(dir, console);
        Assert.False(Directory.Exists(dir)); // nothing on disk for a clean run

        // The same fault is written twice to show how a repeat is treated in each place.
        log.Write(HandlerFault("no parking spot"));
        log.Write(HandlerFault("no parking spot"));
        log.Write(new LogEntry(LogLevel.Error, "prefs: a plain one-line error", 2));

        var lines = ConsoleLines();
        // Repeats still get their console line; only the pointer to the file is limited to the
        // first one.
        Assert.Equal(3, lines.Length);
        Assert.Equal($"dockhand: Truck (TruckDriverIn): InvalidOperationException: no parking spot (details in {LogPath})", lines[0]);
        Assert.Equal("dockhand: Truck (TruckDriverIn): InvalidOperationException: no parking spot", lines[1]);
        Assert.Equal("dockhand: prefs: a plain one-line error", lines[2]);
        // Three spaces and "at" begin a frame in a .NET stack trace, so no frame may appear on the
        // console.
        Assert.DoesNotContain("   at ", console.ToString());

        string file = File.ReadAllText(LogPath);
        // The game time of 1.5 passed by HandlerFault is written with two decimals.
        Assert.Contains("[game 1.50 s] Truck (TruckDriverIn): InvalidOperationException: no parking spot", file);
        Assert.Contains($"at {typeof(ErrorLogTests).FullName}.{nameof(Throw)}", file);
        // The same trace again is one line, not another copy.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(file, " at .*Throw\\("));
        Assert.Contains("again: Truck (TruckDriverIn): InvalidOperationException: no parking spot", file);
        Assert.Contains("prefs: a plain one-line error", file);
    }

    [Fact]
    public void A_game_that_does_not_own_the_save_folder_keeps_its_traces_out_of_the_owner_s_log()
    {
        using var log = new ErrorLog(dir, console) { KeepsFile = false };
        log.Write(HandlerFault("no parking spot"));

        // The line has no "details in" part, as no file holds any.
        Assert.Equal(new[] { "dockhand: Truck (TruckDriverIn): InvalidOperationException: no parking spot" }, ConsoleLines());
        Assert.False(File.Exists(LogPath));
    }

    [Fact]
    public void The_file_is_appended_to_and_never_grows_past_its_cap()
    {
        const int cap = 8192;
        // This log is disposed at the end of the statement, before the next one opens the same
        // file.
        using (var first = new ErrorLog(dir, console, cap)) first.Write(HandlerFault("first run"));
        using (var log = new ErrorLog(dir, console, cap))
        {
            for (int i = 0; i < 400; i++) log.Write(HandlerFault($"fault number {i}"));
        }

        // However often the cap is reached, one older file is kept beside the current one. Ordinal
        // order puts the plain name before the one ending in ".1".
        Assert.Equal(new[] { ErrorLog.FileName, ErrorLog.FileName + ".1" },
            Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The cap holds for each file separately, so the two together may take up to twice as
        // much.
        Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, cap));
        Assert.Contains("fault number 399", File.ReadAllText(LogPath));
        // One line from the first run and 400 from the second: the cap limits the file, not the
        // console.
        Assert.Equal(400 + 1, ConsoleLines().Length);

        // A new run on a full file starts it afresh, keeping the full one as the older file.
        File.WriteAllText(LogPath, new string('x', cap));
        using (var next = new ErrorLog(dir, console, cap)) next.Write(HandlerFault("after a full file"));
        // A length of exactly the cap shows that the full file was moved whole, replacing the
        // earlier older file.
        Assert.Equal(cap, new FileInfo(LogPath + ".1").Length);
        Assert.Contains("after a full file", File.ReadAllText(LogPath));
    }

    [Fact]
    public void A_save_folder_that_cannot_take_the_file_still_gets_the_console_line()
    {
        // A plain file takes the folder's path, so the folder cannot be created. Dispose deletes
        // only a directory, hence the separate delete at the end of this test.
        File.WriteAllText(dir, "a file where the folder should be");
        try
        {
            using var log = new ErrorLog(dir, console);
            log.Write(HandlerFault("no parking spot"));
            log.Write(HandlerFault("again"));
            var lines = ConsoleLines();
            // The failure is explained on the first line only; the second fault is reported
            // without it.
            Assert.Equal(2, lines.Length);
            Assert.StartsWith("dockhand: Truck (TruckDriverIn): InvalidOperationException: no parking spot (no details kept: cannot write", lines[0]);
            Assert.Equal("dockhand: Truck (TruckDriverIn): InvalidOperationException: again", lines[1]);
        }
        finally
        {
            File.Delete(dir);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    [Fact]
    public async Task A_fifo_in_the_place_of_the_file_is_refused_not_waited_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        // The mode is 0600 in octal, read and write for the owner; mkfifo returns 0 on success. It
        // needs the folder to exist, which is why that is created first.
        Assert.Equal(0, mkfifo(LogPath, 0b110_000_000));
        // The write runs on a pool thread, so that if it blocked, the wait could still time out
        // and fail the test.
        using var log = new ErrorLog(dir, console);
        // Without a reader, opening a FIFO for writing would block for ever.
        var write = Task.Run(() => log.Write(HandlerFault("no parking spot")));
        await write.WaitAsync(TimeSpan.FromSeconds(30));   // a time-out here: writing the log waited on the FIFO
        Assert.Contains("no details kept: cannot write", console.ToString());
    }
}
