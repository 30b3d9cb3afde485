using System.Runtime.CompilerServices;
using Dockhand.Desktop;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Storage;

namespace Dockhand.Tests.Desktop;

/// <summary>
/// However the game ends, what it saved reaches the disk; a fault that stops it leaves its trace in
/// the save folder's log and one short line for the player.
/// </summary>
public sealed class CrashGuardTests : IDisposable
{
    private const string Money = "warehouse:money";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dockhand-crash-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter console = new();
    private readonly DebugLog log = new() { Strict = true };
    private readonly ErrorLog errorLog;
    /// <summary>
    /// Collects the statuses given to the exit callback, which would otherwise end the process
    /// running the tests.
    /// </summary>
    private readonly List<int> exits = new();
    private readonly CrashGuard guard;

    public CrashGuardTests()
    {
        errorLog = new ErrorLog(dir, console);
        guard = new CrashGuard(errorLog, console, exit: status => exits.Add(status));
    }

    public void Dispose()
    {
        // The log is closed before its folder is deleted, so a file it holds open cannot get in
        // the way.
        errorLog.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string LogPath => Path.Combine(dir, ErrorLog.FileName);

    private string[] ConsoleLines() => console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Opens the store as the loading worker does and hands it to the guard.</summary>
    private PreferenceStore OpenForGame()
    {
        // The guard can save only a store it was given, so Keep comes before any change to the
        // money. KeepsFile follows the ownership of the folder, which is false when another store
        // already has it.
        var store = PreferenceStore.Open(dir, log);
        guard.Keep(store);
        errorLog.KeepsFile = store.OwnsSaveFolder;
        return store;
    }

    /// <summary>
    /// Opens a second store on the folder, so the value comes from disk and not from the first
    /// store's memory. It gives -1 when no money was saved, an amount no test writes.
    /// </summary>
    private int SavedMoney()
    {
        using var again = PreferenceStore.Open(dir, new DebugLog { Strict = true });
        return again.GetInt(Money, -1);
    }

    /// <summary>
    /// Without inlining the method keeps its own frame in the stack trace, where a test looks for
    /// its name.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BreakTheFrame() => throw new InvalidOperationException("the belt has no end");

    [Fact]
    public void A_fault_on_the_frame_thread_saves_everything_keeps_the_trace_and_says_one_short_line()
    {
        int status = guard.Run(() =>
        {
            var store = OpenForGame();
            store.SetInt(Money, 120);
            store.Save();
            // Changed after the game's last save: the guard's save takes it.
            store.SetInt(Money, 250);
            // This call throws; the return after it is there only because the lambda must yield an
            // int.
            BreakTheFrame();
            return 0;
        });

        Assert.Equal(CrashGuard.CrashStatus, status);
        // 250 and not 120 proves that the guard saved again after the game's own last save.
        Assert.Equal(250, SavedMoney());
        string file = File.ReadAllText(LogPath);
        Assert.Contains("the game stopped: System.InvalidOperationException: the belt has no end", file);
        Assert.Contains($"at {typeof(CrashGuardTests).FullName}.{nameof(BreakTheFrame)}", file);
        Assert.Equal(new[] { $"dockhand: something went wrong; your game was saved. Details in {LogPath}" }, ConsoleLines());
        // A fault on the frame thread ends through the value Run returns, so the exit callback is
        // not used.
        Assert.Empty(exits);
    }

    [Fact]
    public void A_game_that_ends_well_is_saved_and_says_nothing()
    {
        // The body's own status passes through unchanged, and the money is saved although the body
        // does not call Save.
        Assert.Equal(2, guard.Run(() =>
        {
            OpenForGame().SetInt(Money, 75);
            return 2;
        }));
        Assert.Equal(75, SavedMoney());
        Assert.Empty(console.ToString());
        Assert.False(File.Exists(LogPath));
    }

    [Fact]
    public void A_fault_before_the_save_is_open_or_while_another_game_has_it_does_not_claim_a_save()
    {
        // No store has been given to the guard yet, so the message speaks of a game not loaded and
        // makes no mention of a save.
        Assert.Equal(CrashGuard.CrashStatus, guard.Run(() => throw new FileNotFoundException("no level")));
        Assert.Equal(new[] { $"dockhand: something went wrong before your game was loaded. Details in {LogPath}" }, ConsoleLines());

        // Another dockhand owns the folder: this one saves nothing and keeps its trace out of that one's log.
        File.Delete(LogPath);
        // Emptied so that the check after the second game sees only that game's line.
        console.GetStringBuilder().Clear();
        log.Expect("prefs: the save folder");
        // The owner must be opened first, since the folder belongs to the store that has it
        // already. Its 10 is what the 999 of the second game must not replace.
        using var owner = PreferenceStore.Open(dir, new DebugLog { Strict = true });
        owner.SetInt(Money, 10);
        owner.Save();
        owner.Flush();
        var second = new CrashGuard(errorLog, console, exit: status => exits.Add(status));
        Assert.Equal(CrashGuard.CrashStatus, second.Run(() =>
        {
            var store = PreferenceStore.Open(dir, log);
            second.Keep(store);
            errorLog.KeepsFile = store.OwnsSaveFolder;
            store.SetInt(Money, 999);
            BreakTheFrame();
            return 0;
        }));
        // With no log file to point to, the line itself carries the exception's type and message.
        Assert.Equal(new[] { "dockhand: something went wrong (this game was not saving: another dockhand has the save folder). (InvalidOperationException: the belt has no end)" }, ConsoleLines());
        Assert.False(File.Exists(LogPath));
        // The owner lets go of the folder before SavedMoney opens it.
        owner.Dispose();
        Assert.Equal(10, SavedMoney());
    }

    /// <summary>
    /// Throws and catches, because an exception that is only constructed has no stack trace; the
    /// test looks for this method's name in the log.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Exception FaultOnAWorker()
    {
        try
        {
            throw new IndexOutOfRangeException("a worker ran off its list");
        }
        catch (IndexOutOfRangeException e)
        {
            return e;
        }
    }

    [Fact]
    public void A_fault_on_another_thread_stops_the_frame_loop_which_saves_before_the_process_ends()
    {
        // The frame loop: plays (changing the money every frame) until it is asked to stop, as the
        // host's loop stops when its window is closed.
        var stop = new ManualResetEventSlim();
        // Set once the store is open and the money changed, so the worker's fault cannot come
        // before there is something to save.
        var playing = new ManualResetEventSlim();
        guard.StopRequested = stop.Set;
        int lastMoney = 0, status = -1;
        var frames = new Thread(() => status = guard.Run(() =>
        {
            var store = OpenForGame();
            while (!stop.IsSet)
            {
                // The money changes on every pass but the game saves only on every tenth, so the
                // last amount usually depends on the guard's save.
                store.SetInt(Money, ++lastMoney);
                if (lastMoney % 10 == 0) store.Save();
                playing.Set();
                Thread.Yield();
            }
            return 0;
        }))
        { Name = "frames" };
        frames.Start();
        Assert.True(playing.Wait(TimeSpan.FromSeconds(30)));

        // What the runtime's unhandled-exception event does on the failing thread.
        var worker = new Thread(() => guard.HandleElsewhere(FaultOnAWorker())) { Name = "Dockhand worker" };
        worker.Start();
        // Both threads are joined before their results are read, so the last writes to the money,
        // the status and the exits are seen. The time limits turn a hang into a failure.
        Assert.True(frames.Join(TimeSpan.FromSeconds(30)));
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));

        // The exit callback ran exactly once, and Run reports the crash status too, although the
        // frame loop itself returned 0.
        Assert.Equal(new[] { CrashGuard.CrashStatus }, exits);
        Assert.Equal(CrashGuard.CrashStatus, status);
        Assert.Equal(lastMoney, SavedMoney());
        string file = File.ReadAllText(LogPath);
        Assert.Contains("the game stopped on the thread \"Dockhand worker\": System.IndexOutOfRangeException: a worker ran off its list", file);
        Assert.Contains(nameof(FaultOnAWorker), file);
        Assert.Equal(new[] { $"dockhand: something went wrong; your game was saved. Details in {LogPath}" }, ConsoleLines());
    }
}
