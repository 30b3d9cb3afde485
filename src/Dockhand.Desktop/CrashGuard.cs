using Dockhand.Platform.Storage;

namespace Dockhand.Desktop;

/// <summary>
/// Makes sure no way out of the game loses the save. <see cref="Run"/> plays; however it ends —
/// returning, or an exception on the frame thread — the preference store is saved, its writer
/// drained and the store closed. An exception that stops the game has its whole trace kept in the
/// save folder's log, and the player gets one short line saying so, with
/// <see cref="CrashStatus"/> as the exit status.
///
/// An unhandled exception on any other thread would end the process at once. Instead, while
/// <see cref="Run"/> plays, that thread keeps the trace, asks the frame thread to stop
/// (<see cref="StopRequested"/>: the game then ends as a closed window does, saving on its own
/// thread, which owns the store), waits for the save for up to <see cref="ElsewhereWait"/>, tells
/// the player and ends the process with <see cref="CrashStatus"/>.
/// </summary>
public sealed class CrashGuard
{
    /// <summary>The exit status of a game stopped by a fault of its own.</summary>
    public const int CrashStatus = 3;

    public static readonly TimeSpan ElsewhereWait = TimeSpan.FromSeconds(5);

    private readonly ErrorLog log;
    private readonly TextWriter errors;
    private readonly Action<int> exit;
    private readonly ManualResetEventSlim finished = new();
    private volatile PreferenceStore store;
    private volatile Exception elsewhere;
    private Thread frameThread;
    private int told;
    private Outcome finalOutcome;

    /// <param name="exit">Ends the process (for a fault on another thread); <see cref="Environment.Exit"/> by default.</param>
    public CrashGuard(ErrorLog log, TextWriter errors, Action<int> exit = null)
    {
        this.log = log;
        this.errors = errors;
        this.exit = exit ?? Environment.Exit;
    }

    /// <summary>Asks the game to end as if its window were closed; called on the thread that failed.</summary>
    public Action StopRequested { get; set; }

    /// <summary>The store to save at the end; set once it is open (on any thread).</summary>
    public void Keep(PreferenceStore preferences) => store = preferences;

    /// <summary>Plays <paramref name="play"/> on this thread, the frame thread; returns its status, or <see cref="CrashStatus"/>.</summary>
    public int Run(Func<int> play)
    {
        frameThread = Thread.CurrentThread;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        Exception crash = null;
        int status;
        try
        {
            status = play();
        }
        catch (Exception e)
        {
            crash = e;
            status = CrashStatus;
            log.WriteCrash(e, null);
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
        var outcome = SaveAndClose();
        crash ??= elsewhere;
        if (crash != null)
        {
            status = CrashStatus;
            Tell(outcome, crash);
        }
        finalOutcome = outcome;
        finished.Set();
        return status;
    }

    private enum Outcome { NotLoaded, NotSaving, Saved, NotSaved }

    /// <summary>Saves, waits for the writer and closes the store.</summary>
    private Outcome SaveAndClose()
    {
        var preferences = store;
        if (preferences == null) return Outcome.NotLoaded;
        bool owner = preferences.OwnsSaveFolder;
        preferences.Save();
        preferences.Flush();
        preferences.DrainLog();
        bool failed = preferences.SaveFailed;
        preferences.Dispose();
        return !owner ? Outcome.NotSaving : failed ? Outcome.NotSaved : Outcome.Saved;
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e) =>
        HandleElsewhere(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()));

    /// <summary>A fault on a thread other than the frame thread: what the runtime's unhandled-exception event does.</summary>
    public void HandleElsewhere(Exception exception)
    {
        log.WriteCrash(exception, Thread.CurrentThread.Name ?? $"#{Environment.CurrentManagedThreadId}");
        // The frame thread saves and tells the player; when it does not in time, this one tells.
        bool done = false;
        if (Thread.CurrentThread != frameThread)
        {
            elsewhere = exception;
            StopRequested?.Invoke();
            done = finished.Wait(ElsewhereWait);
        }
        var preferences = store;
        Tell(done ? finalOutcome : preferences == null ? Outcome.NotLoaded : preferences.OwnsSaveFolder ? Outcome.NotSaved : Outcome.NotSaving, exception);
        exit(CrashStatus);
    }

    private void Tell(Outcome outcome, Exception crash)
    {
        if (Interlocked.Exchange(ref told, 1) != 0) return;
        string what = outcome switch
        {
            Outcome.Saved => "something went wrong; your game was saved.",
            Outcome.NotLoaded => "something went wrong before your game was loaded.",
            Outcome.NotSaving => "something went wrong (this game was not saving: another dockhand has the save folder).",
            _ => "something went wrong, and your game could not be saved.",
        };
        string details = log.KeepsFile && log.FileFault == null && File.Exists(log.FilePath)
            ? $" Details in {log.FilePath}"
            : $" ({crash.GetType().Name}: {ErrorLog.FirstLine(crash.Message)})";
        errors.WriteLine($"dockhand: {what}{details}");
        errors.Flush();
    }
}
