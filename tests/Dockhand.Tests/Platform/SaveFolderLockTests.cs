/*
 * Checks that one store at a time owns a save folder, through a lock on dockhand.lock that is
 * taken in Open and given up in Dispose. A store that does not get the lock still loads the
 * values, logs one error and lets Save and Flush pass without writing. What counts is the lock
 * being held, not the file being there, so a leftover file keeps nobody out. The tests cover
 * stores within one process, a lock that cannot be made, and a separate process that holds the
 * lock and is killed.
 */
using System.Diagnostics;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Storage;

namespace Dockhand.Tests.Platform;

/// <summary>One dockhand per save folder: the lock taken by the preference store.</summary>
public sealed class SaveFolderLockTests : IDisposable
{
    private const string Money = "activatedsystems";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "dockhand-lock-" + Guid.NewGuid().ToString("N"));

    private string PrefsPath => Path.Combine(dir, "prefs.json");
    private string LockPath => Path.Combine(dir, "dockhand.lock");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // Read as the second dockhand does, without a lock of its own (.NET's reads take a shared one).
    private string LockFileText()
    {
        Assert.Equal(PreferenceFile.ReadOutcome.Read, PreferenceFile.TryRead(LockPath, 64, out byte[] bytes, out _));
        return System.Text.Encoding.ASCII.GetString(bytes);
    }

    /// <summary>
    /// Requires exactly one entry, at error level, and returns its text, so a repeated complaint
    /// fails the test too.
    /// </summary>
    private static string Only(DebugLog log)
    {
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        return entry.Message;
    }

    /// <summary>
    /// Opens four stores on one folder: the owner, two that are turned away while it lives, and one
    /// that takes over after it is disposed.
    /// </summary>
    [Fact]
    public void A_second_store_on_the_folder_plays_from_its_values_says_so_and_touches_nothing()
    {
        var ownerLog = new DebugLog();
        using var owner = PreferenceStore.Open(dir, ownerLog);
        owner.SetInt(Money, 80);
        owner.Save();
        owner.Flush();
        Assert.True(owner.OwnsSaveFolder);
        Assert.Equal(Environment.ProcessId.ToString() + "\n", LockFileText());

        // A save of the owner's that is under way when the second one starts.
        string ownersTemp = Path.Combine(dir, "prefs.json.tmp-1-0123abcd");
        // Open clears such a leftover when it owns the folder, as the last store below does. A
        // store without the lock has to leave it, since the owner may be about to rename it into
        // place.
        File.WriteAllText(ownersTemp, "{\"version\":1,");
        // Taken after the owner's Flush, so no write of its own can change the file before the
        // comparison.
        byte[] before = File.ReadAllBytes(PrefsPath);

        var log = new DebugLog();
        using (var second = PreferenceStore.Open(dir, log))
        {
            Assert.False(second.OwnsSaveFolder);
            string message = Only(log);
            // Both stores live in this process, so the lock has to keep them apart even there, and
            // the id named is our own.
            Assert.Contains($"the save folder {dir} is in use by another dockhand (process {Environment.ProcessId})", message);
            Assert.EndsWith("; playing without saving", message);
            Assert.DoesNotContain("\n", message);

            Assert.Equal(80, second.GetInt(Money, 75));
            second.SetInt(Money, 1);
            second.Save();
            second.Flush();
        }
        Assert.True(File.Exists(ownersTemp));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        // The save and flush that went nowhere added no second message.
        Assert.Single(log.Entries);

        // The second one's going did not free the owner's folder.
        using (var third = PreferenceStore.Open(dir, new DebugLog())) Assert.False(third.OwnsSaveFolder);
        // The owner must still be able to write after two other stores have come and gone.
        owner.SetInt(Money, 81);
        owner.Save();
        owner.Flush();
        Assert.Empty(ownerLog.Entries);

        // Once the owner goes, the next store owns the folder and clears the leftover.
        owner.Dispose();
        var nextLog = new DebugLog();
        using var next = PreferenceStore.Open(dir, nextLog);
        Assert.True(next.OwnsSaveFolder);
        Assert.Equal(81, next.GetInt(Money, 75));
        Assert.False(File.Exists(ownersTemp));
        Assert.Empty(nextLog.Entries);
    }

    /// <summary>
    /// A disposed store may still save while the folder is free, but here another has taken it. The
    /// late save must then log an error and leave the newer 6 in place, without throwing.
    /// </summary>
    [Fact]
    public void A_save_after_shutdown_does_not_write_into_a_folder_another_store_has_taken()
    {
        var log = new DebugLog();
        var first = PreferenceStore.Open(dir, log);
        first.SetInt(Money, 5);
        first.Save();
        first.Dispose();

        using var next = PreferenceStore.Open(dir, new DebugLog());
        next.SetInt(Money, 6);
        next.Save();
        next.Flush();

        first.SetInt(Money, 99);
        first.Save();
        Assert.Contains("not saved after shutdown", Only(log));
        // Opened while the other store still holds the folder, so it can only read, which is
        // enough to see what is on disk. Its own error goes to a log nobody checks.
        using var reader = PreferenceStore.Open(dir, new DebugLog());
        Assert.Equal(6, reader.GetInt(Money));
    }

    [Fact]
    public void A_lock_file_left_by_a_killed_game_does_not_keep_the_next_one_out()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(LockPath, "4242\n");   // what a game killed with SIGKILL leaves behind

        var log = new DebugLog();
        using var store = PreferenceStore.Open(dir, log);
        Assert.True(store.OwnsSaveFolder);
        Assert.Empty(log.Entries);
        // The old 4242 was replaced by this process's id.
        Assert.Equal(Environment.ProcessId.ToString() + "\n", LockFileText());
    }

    public static TheoryData<string> LocksThatCannotBeMade => new() { "folder under a file", "directory at the lock's name", "fifo at the lock's name" };

    [Theory]
    [MemberData(nameof(LocksThatCannotBeMade))]
    public void A_folder_that_cannot_be_locked_is_played_without_saving(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        string folder = dir;
        switch (what)
        {
            case "folder under a file":
                // The parent is a regular file, so the folder can be neither created nor locked.
                folder = Path.Combine(dir, "file", "dockhand");
                File.WriteAllText(Path.Combine(dir, "file"), "");
                break;
            case "directory at the lock's name": Directory.CreateDirectory(LockPath); break;
            case "fifo at the lock's name": PreferenceStoreTests.MakeFifo(LockPath); break;
        }
        // Listed after the setup, so the comparison at the end shows only what the store added or
        // removed.
        string[] entries = Directory.GetFileSystemEntries(dir);

        var log = new DebugLog();
        using (var store = PreferenceStore.Open(folder, log))
        {
            Assert.False(store.OwnsSaveFolder);
            string message = Only(log);
            // The reason in the brackets differs from case to case and is left open here.
            Assert.StartsWith($"prefs: cannot lock the save folder {folder} (", message);
            Assert.EndsWith("; playing without saving", message);
            store.SetInt(Money, 3);
            store.Save();
            store.Flush();
        }
        Assert.Single(log.Entries);
        Assert.Equal(entries, Directory.GetFileSystemEntries(dir));
    }

    /// <summary>
    /// Another process, here util-linux's flock(1), sees the store's lock, and the store sees
    /// another process's; a holder killed with SIGKILL leaves the folder free at once.
    /// </summary>
    [Fact]
    public void The_lock_holds_across_processes_and_dies_with_its_holder()
    {
        if (!OperatingSystem.IsLinux()) return;

        using (var store = PreferenceStore.Open(dir, new DebugLog()))
        {
            // flock runs "true" once it has the lock and then exits with 0. The code 99 is set for
            // a conflict alone, so it cannot be mistaken for some other failure.
            Assert.Equal(99, Run("flock", "--nonblock", "--conflict-exit-code", "99", LockPath, "true"));
        }
        Assert.Equal(0, Run("flock", "--nonblock", "--conflict-exit-code", "99", LockPath, "true"));

        // flock holds the lock itself (-o: not its child), prints once it has it, and stays while
        // cat reads from our pipe.
        var start = new ProcessStartInfo("flock") { RedirectStandardInput = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "--close", LockPath, "-c", "echo held; exec cat" }) start.ArgumentList.Add(a);
        using var holder = Process.Start(start);
        try
        {
            // Waits until flock really has the lock; opening the store earlier would be a race
            // between the two.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            var log = new DebugLog();
            using (var kept = PreferenceStore.Open(dir, log))
            {
                Assert.False(kept.OwnsSaveFolder);
                Assert.Contains("in use by another dockhand", Only(log));
            }

            holder.Kill();   // SIGKILL, to this one process
            // The lock goes when the process ends, so the store may be opened only after that. The
            // cat left behind does not hold it, because of --close.
            holder.WaitForExit();
            using var freed = PreferenceStore.Open(dir, new DebugLog());
            Assert.True(freed.OwnsSaveFolder);
        }
        finally
        {
            // Reached with the holder still alive if a check above failed; it would otherwise
            // outlive the test and keep its lock.
            if (!holder.HasExited) holder.Kill();
            holder.StandardInput.Close();   // ends the orphaned cat
        }
    }

    /// <summary>
    /// Waits for the program to end and returns its exit code. The arguments are passed one by one,
    /// so paths need no quoting.
    /// </summary>
    private static int Run(string program, params string[] arguments)
    {
        using var process = Process.Start(program, arguments);
        process.WaitForExit();
        return process.ExitCode;
    }
}
