/*
 * Runs PreferenceStore against real files and checks both what it hands back and what it leaves on
 * disk. Values are set in memory, Save asks for them to be written, and Flush or Dispose brings
 * the write to its end, after which a test reads prefs.json as JSON or opens another store on the
 * folder. A folder has one owner at a time, so a store has to be disposed before the next one can
 * save there. Faults in the file or the write show up as log entries, not exceptions, so the tests
 * check the log along with the directory listing.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dockhand.Platform.Files;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Storage;

namespace Dockhand.Tests.Platform;

/// <summary>The preference store on a real disk: each test gets its own temporary directory.</summary>
[Collection(AllocationChecks.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The JSON literals in these tests spell this key out, so a change here has to be made there
    /// too, or the cases will no longer touch the key being read.
    /// </summary>
    private const string Money = "activatedsystems";
    /// <summary>
    /// Matches a date, a time and an optional counter, as in prefs.json.corrupt-20240102-030405-1.
    /// </summary>
    private static readonly Regex AsideName = new(@"^prefs\.json\.corrupt-\d{8}-\d{6}(-\d+)?$");

    /// <summary>
    /// Only the path is made up here. The directory appears when a test or the store creates it,
    /// which is why Dispose looks for it before deleting.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dockhand-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the stores a test opens in turn, so one check for an empty log at the end covers
    /// them all.
    /// </summary>
    private readonly DebugLog log = new();

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // The folder's lock file stays once made; SaveFolderLockTests look at it, these at the rest.
    private static string[] NamesIn(string directory) =>
        Directory.GetFileSystemEntries(directory).Select(Path.GetFileName)
            .Where(n => n != "dockhand.lock").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Reads the file without a store, so it needs no hold on the folder, but it sees only what has
    /// already been written: call Flush or Dispose first to be sure of the newest values. The clone
    /// is needed because the document, and the elements tied to it, are disposed on return.
    /// </summary>
    private JsonElement IntsOnDisk()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        return doc.RootElement.GetProperty("ints").Clone();
    }

    // ---------------------------------------------------------------- round trip

    [Fact]
    public void Values_survive_reopening_and_keys_stay_data()
    {
        // Two levels that do not exist yet, so Open has to create the parents as well.
        string nested = Path.Combine(dir, "config", "dockhand");
        using (var store = PreferenceStore.Open(nested, log))
        {
            Assert.True(Directory.Exists(nested));
            Assert.False(File.Exists(Path.Combine(nested, "prefs.json")));   // only the first save creates it

            store.SetInt(Money, 80);
            // This key is the beginning of the next one, so confusing the two would show as -1
            // against 2.
            store.SetInt("Shelf Pad", -1);
            store.SetInt("Shelf Padlevel", 2);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("name", "Zoë \"the\" dock\\hand\n✓");
            // Taken as a path from dir/config/dockhand, this key would land in dir itself, where
            // the listing after the block would show it.
            store.SetInt("../../escape", 5);
            store.SetInt("a/b\\c:*?<>|", 6);
            store.SetInt("", 7);
            // The next four calls change a key's type in both directions. The later call wins, and
            // asking for the earlier type then gives the caller's fallback.
            store.SetInt("now a string", 1);
            store.SetString("now a string", "text");
            store.SetString("now an int", "text");
            store.SetInt("now an int", 3);
            store.SetInt("deleted", 9);
            store.DeleteKey("deleted");
            store.Save();
            store.Flush();

            Assert.Equal(["prefs.json"], NamesIn(nested));
        }
        Assert.Equal(["config"], NamesIn(dir));   // no key turned into a path

        using var reopened = PreferenceStore.Open(nested, log);
        // The fallback differs from the stored 80, so a lost value could not pass unnoticed.
        Assert.Equal(80, reopened.GetInt(Money, 75));
        Assert.Equal(-1, reopened.GetInt("Shelf Pad"));
        Assert.Equal(2, reopened.GetInt("Shelf Padlevel"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal("Zoë \"the\" dock\\hand\n✓", reopened.GetString("name"));
        Assert.Equal(5, reopened.GetInt("../../escape"));
        Assert.Equal(6, reopened.GetInt("a/b\\c:*?<>|"));
        Assert.Equal(7, reopened.GetInt(""));
        Assert.Equal("text", reopened.GetString("now a string"));
        Assert.Equal(42, reopened.GetInt("now a string", 42));       // one value per key
        Assert.Equal(3, reopened.GetInt("now an int"));
        Assert.Equal("none", reopened.GetString("now an int", "none"));
        Assert.False(reopened.HasKey("deleted"));
        Assert.Equal(75, reopened.GetInt("never set", 75));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Saves 2000 times without waiting, so writes may lag behind the calls. That is why a look in
    /// between accepts any value from 1 to i, while the check after Flush accepts only the last
    /// one.
    /// </summary>
    [Fact]
    public void Many_saves_in_a_row_end_with_the_newest_values_on_disk_and_no_temp_files()
    {
        const int saves = 2000;
        using var store = PreferenceStore.Open(dir, log);
        for (int i = 1; i <= saves; i++)
        {
            store.SetInt(Money, i);
            store.SetInt("pad", saves - i);
            if (i % 7 == 0) store.SetString("last", i.ToString());
            // At i = 1000 this removes the 994 set six rounds earlier. The key comes back at 1001,
            // so a deletion must not outlast a later set.
            if (i == saves / 2) store.DeleteKey("last");
            store.Save();

            // Whenever the file is looked at mid-stream it is whole and not ahead of the game.
            if (i % 100 == 0 && File.Exists(PrefsPath))
                Assert.InRange(IntsOnDisk().GetProperty(Money).GetInt32(), 1, i);
        }
        store.Flush();

        var ints = IntsOnDisk();
        Assert.Equal(saves, ints.GetProperty(Money).GetInt32());
        Assert.Equal(0, ints.GetProperty("pad").GetInt32());
        Assert.Equal(["prefs.json"], NamesIn(dir));

        // The using declaration disposes the store again when the test ends, so Dispose has to
        // bear a second call.
        store.Dispose();   // the folder has one owner at a time
        using var reopened = PreferenceStore.Open(dir, log);
        // Integer division gives the last multiple of 7: 2000 / 7 is 285, and 285 * 7 is 1995.
        Assert.Equal(((saves / 7) * 7).ToString(), reopened.GetString("last"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The counter covers the calling thread alone, so memory used by another thread during the
    /// writing does not count here. What must be free of allocation is the SetInt and Save pair as
    /// the caller sees it.
    /// </summary>
    [Fact]
    public void Saving_after_every_change_allocates_nothing_on_the_frame_thread_once_warm()
    {
        using var store = PreferenceStore.Open(dir, log);
        // Extra keys, so each measured save has a map of 41 values to deal with and not just one.
        for (int k = 0; k < 40; k++) store.SetInt("pad " + k, k);
        // Gets one-time allocations out of the way before measuring; without it they would be
        // counted as the cost of a save.
        for (int i = 0; i < 500; i++) { store.SetInt(Money, i); store.Save(); }
        store.Flush();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) { store.SetInt(Money, 1000 + i); store.Save(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Kept outside the measured span, since waiting for the writer is not part of what each
        // frame pays.
        store.Flush();
        Assert.Equal(0, allocated);
        // The last round sets 1000 + 1999.
        Assert.Equal(2999, IntsOnDisk().GetProperty(Money).GetInt32());
    }

    [Fact]
    public void Dispose_writes_what_was_saved_and_a_later_save_still_reaches_the_disk()
    {
        var store = PreferenceStore.Open(dir, log);
        store.SetInt(Money, 78);
        store.Save();
        // No Flush comes before this, so Dispose itself has to finish the pending write.
        store.Dispose();
        Assert.Equal(78, IntsOnDisk().GetProperty(Money).GetInt32());

        // A component disabled after the host shut the store down still gets its value written.
        store.SetInt(Money, 73);
        // Nothing waits after this call, so a save on a disposed store must be on disk by the time
        // it returns. This holds while no other store has taken the folder.
        store.Save();
        Assert.Equal(73, IntsOnDisk().GetProperty(Money).GetInt32());
        Assert.Equal(["prefs.json"], NamesIn(dir));
    }

    // ---------------------------------------------------------------- bad files

    public static TheoryData<string, byte[], string> UnreadableFiles => new()
    {
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80, 0x7B], "not valid JSON" },
        { "empty file", [], "not valid JSON" },
        { "cut-off write", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"activatedsystems\":12"), "not valid JSON" },
        { "array at the top", Encoding.UTF8.GetBytes("[1,2,3]"), "top" },
        { "no version", Encoding.UTF8.GetBytes("{\"ints\":{\"activatedsystems\":500}}"), "version" },
        { "newer version", Encoding.UTF8.GetBytes("{\"version\":2,\"ints\":{\"activatedsystems\":500}}"), "version" },
        { "ints as an array", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":[500]}"), "ints: expected an object" },
        { "string where an int belongs", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"activatedsystems\":\"500\"},\"strings\":{}}"), "ints.activatedsystems" },
        { "fraction", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"activatedsystems\":5.5}}"), "ints.activatedsystems" },
        { "beyond 32 bits", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"activatedsystems\":3000000000}}"), "ints.activatedsystems" },
        { "null string", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{},\"strings\":{\"pad name\":null}}"), "strings[\"pad name\"]" },
        { "key under both maps", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"k\":1},\"strings\":{\"k\":\"x\"}}"), "strings.k" },
    };

    /// <summary>
    /// Each case writes its bytes as prefs.json, opens the store and expects the move to have
    /// happened during Open, before any save. The last argument is a piece of the log message that
    /// names the fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_intact_logged_and_replaced_by_defaults(string name, byte[] bytes, string fault)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(PrefsPath, bytes);

        // Declared outside the block because the file is checked once more after the second open.
        string aside;
        using (var store = PreferenceStore.Open(dir, log))
        {
            Assert.Equal(75, store.GetInt(Money, 75));
            // Shows that 75 came from the fallback. The "newer version" case, for one, holds 500
            // under this key, and nothing of a rejected file may be taken over.
            Assert.False(store.HasKey(Money), name);
            Assert.False(File.Exists(PrefsPath));

            aside = Assert.Single(NamesIn(dir));
            Assert.Matches(AsideName, aside);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, aside)));

            var entry = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, entry.Level);
            Assert.Contains(PrefsPath, entry.Message);
            Assert.Contains(aside, entry.Message);
            Assert.Contains(fault, entry.Message);

            // Without a Flush, the write is completed by the store's disposal at the end of the
            // block.
            store.SetInt(Money, 76);
            store.Save();
        }

        // The first log already holds the error, so a fresh one is needed to show that the
        // replacement file loads without complaint.
        var again = new DebugLog();
        using var reopened = PreferenceStore.Open(dir, again);
        Assert.Equal(76, reopened.GetInt(Money, 75));
        Assert.Empty(again.Entries);
        // Neither the save nor the second open may touch the file that was set aside.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, aside)));
    }

    [Fact]
    public void Aside_files_from_the_same_second_get_a_counter_and_none_is_overwritten()
    {
        // Handing the store a clock that stands still forces the name clash, which real time would
        // produce only by chance.
        var when = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Directory.CreateDirectory(dir);
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(PrefsPath, "broken #" + i);
            // Disposing at once frees the folder for the next round; a store that does not own it
            // leaves the files alone. Nothing was set, so no new prefs.json is written either.
            PreferenceStore.Open(dir, log, () => when).Dispose();
        }

        Assert.Equal(
            ["prefs.json.corrupt-20240102-030405", "prefs.json.corrupt-20240102-030405-1", "prefs.json.corrupt-20240102-030405-2"],
            NamesIn(dir));
        Assert.Equal("broken #0", File.ReadAllText(Path.Combine(dir, "prefs.json.corrupt-20240102-030405")));
        Assert.Equal("broken #2", File.ReadAllText(Path.Combine(dir, "prefs.json.corrupt-20240102-030405-2")));
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void Something_other_than_a_file_at_the_name_is_moved_aside_with_its_contents()
    {
        // Creates a directory where the file belongs, and gives it contents to show that it is
        // moved whole and not deleted.
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "keep.txt"), "player data");

        using (var store = PreferenceStore.Open(dir, log))
        {
            Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
            store.SetInt(Money, 5);
            store.Save();
        }

        // By now the save has put a new prefs.json beside the old directory, so the search has to
        // leave that name out.
        string aside = Assert.Single(NamesIn(dir), n => n != "prefs.json");
        Assert.Equal("player data", File.ReadAllText(Path.Combine(dir, aside, "keep.txt")));
        Assert.Equal(5, IntsOnDisk().GetProperty(Money).GetInt32());
    }

    /// <summary>What sits at the name, made by the case; the expected words of the fault.</summary>
    public static TheoryData<string, string> NotAPreferenceFile => new()
    {
        { "fifo", "a FIFO" },
        { "link to a fifo", "a FIFO" },
        { "link to /dev/null", "a character device" },
        { "link to /dev/zero", "a character device" },
        { "link to a directory", "a directory" },
        { "1 GB file", "more than" },
    };

    /// <summary>
    /// Puts the named obstacle at prefs.json. Link targets inside the folder get other names, so a
    /// test can tell whether the link was moved or the thing it points to.
    /// </summary>
    private void Make(string what)
    {
        Directory.CreateDirectory(dir);
        string fifo = Path.Combine(dir, "elsewhere.fifo");
        switch (what)
        {
            case "fifo": MakeFifo(PrefsPath); break;
            case "link to a fifo": MakeFifo(fifo); File.CreateSymbolicLink(PrefsPath, fifo); break;
            case "link to /dev/null": File.CreateSymbolicLink(PrefsPath, "/dev/null"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            case "link to a directory":
                Directory.CreateDirectory(Path.Combine(dir, "real"));
                Directory.CreateSymbolicLink(PrefsPath, Path.Combine(dir, "real"));
                break;
            case "1 GB file":
                using (var file = File.Create(PrefsPath)) file.SetLength(1L << 30);   // sparse: no disk used
                break;
        }
    }

    /// <summary>
    /// Runs the mkfifo program and checks its exit code, so a failed setup is reported here and not
    /// as a puzzling result later. SaveFolderLockTests uses it too.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Theory]
    [MemberData(nameof(NotAPreferenceFile))]
    public async Task Whatever_is_not_a_small_regular_file_at_the_name_is_moved_aside_unread(string what, string fault)
    {
        // Other systems return at once, as the cases rely on mkfifo and device paths.
        if (!OperatingSystem.IsLinux()) return;
        Make(what);
        // Null when the name is not a link, so the comparison after the move serves the plain
        // cases as well.
        string linkTarget = new FileInfo(PrefsPath).LinkTarget;

        // A FIFO would hold the open until something writes to it: it must not be waited on.
        long allocated = 0;
        // Opened on another thread so that a blocked open ends in a time-out and not a hung test
        // run. The allocation counter belongs to a thread, so both readings have to be taken
        // inside the task.
        var open = Task.Run(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var opened = PreferenceStore.Open(dir, log);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return opened;
        });
        // A time-out here: opening the store waited on what stands at the name.
        using (var store = await open.WaitAsync(TimeSpan.FromSeconds(60)))
        {
            // The bound is 1 MiB, while the big file is 1 GiB (1 << 30), so reading it into memory
            // would far exceed it.
            Assert.InRange(allocated, 0, 1 << 20);   // nothing the size of the file was read
            Assert.True(store.OwnsSaveFolder);
            var entry = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, entry.Level);
            Assert.Contains(fault, entry.Message);

            // The thing itself went aside, unchanged: a link stays a link to the same place.
            string aside = Assert.Single(NamesIn(dir), n => AsideName.IsMatch(n));
            Assert.Equal(linkTarget, new FileInfo(Path.Combine(dir, aside)).LinkTarget);
            // File.Exists answers false for a directory, so both questions are needed to show that
            // the name is free.
            Assert.False(File.Exists(PrefsPath) || Directory.Exists(PrefsPath));

            store.SetInt(Money, 77);
            store.Save();
        }
        Assert.Equal(77, IntsOnDisk().GetProperty(Money).GetInt32());
        // The save made a file of its own at the name and did not write through a link.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
    }

    [Fact]
    public void A_link_to_a_regular_file_is_read()
    {
        Directory.CreateDirectory(dir);
        string real = Path.Combine(dir, "kept-elsewhere.json");
        // Has no strings map and still loads without a log entry, so a missing map is no fault,
        // whereas a missing version is.
        File.WriteAllText(real, "{\"version\":1,\"ints\":{\"activatedsystems\":44}}");
        File.CreateSymbolicLink(PrefsPath, real);

        using var store = PreferenceStore.Open(dir, log);
        Assert.Equal(44, store.GetInt(Money, 75));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// SyncDirectory returns nothing to check here: the test passes if neither call throws, the
    /// second one being for a directory that does not exist.
    /// </summary>
    [Fact]
    public void Syncing_the_folder_after_a_rename_works_and_a_folder_that_cannot_be_opened_is_let_be()
    {
        Directory.CreateDirectory(dir);
        LinuxFiles.SyncDirectory(dir);
        LinuxFiles.SyncDirectory(Path.Combine(dir, "not there"));
        Assert.Equal(OperatingSystem.IsLinux(), LinuxFiles.Available);
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_removed_and_the_real_file_loads()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PrefsPath, "{\"version\":1,\"ints\":{\"activatedsystems\":33},\"strings\":{}}");
        // Cut off in the middle of a key, so it could not be parsed if it were taken for the real
        // file. Open removes it by itself, as no save follows.
        File.WriteAllText(Path.Combine(dir, "prefs.json.tmp-deadbeef"), "{\"version\":1,\"ints\":{\"activ");

        using var store = PreferenceStore.Open(dir, log);
        Assert.Equal(33, store.GetInt(Money, 75));
        Assert.Equal(["prefs.json"], NamesIn(dir));
        Assert.Empty(log.Entries);
    }

    // ---------------------------------------------------------------- writer faults

    [Fact]
    public void A_failing_write_is_logged_once_never_thrown_and_retried_by_the_next_save()
    {
        // The store has to be opened before the directory is put in its way, because Open would
        // move the directory aside and the writes would then succeed.
        using var store = PreferenceStore.Open(dir, log);
        Directory.CreateDirectory(PrefsPath);   // the rename over it fails, also for root

        store.SetInt(Money, 90);
        store.Save();
        // Waiting after each save makes two separate failed writes. Otherwise both saves might end
        // in a single attempt, and one log entry would prove nothing.
        store.Flush();
        store.SetInt(Money, 91);
        store.Save();
        store.Flush();

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(PrefsPath, error.Message);
        Assert.Equal(["prefs.json"], NamesIn(dir));   // the temporary file did not stay behind

        Directory.Delete(PrefsPath);
        store.Save();                              // nothing changed, but the last write failed
        store.Flush();
        Assert.Equal(91, IntsOnDisk().GetProperty(Money).GetInt32());
        // The first write to succeed after a failure is logged as well, as information.
        Assert.Equal(LogLevel.Info, log.Entries[^1].Level);
    }

    // ---------------------------------------------------------------- location

    [Theory]
    [InlineData("/xdg/config", "/home/ann", "/xdg/config/dockhand")]
    [InlineData(null, "/home/ann", "/home/ann/.config/dockhand")]
    [InlineData("", "/home/ann", "/home/ann/.config/dockhand")]
    [InlineData("relative/config", "/home/ann", "/home/ann/.config/dockhand")]
    public void The_default_directory_follows_XDG_CONFIG_HOME(string xdg, string home, string expected)
    {
        // Replaces the process environment for this call. A null value looks just like an unset
        // variable to the lookup. A relative path is passed over like an empty one, so
        // "relative/config" still gives the directory under HOME.
        var environment = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        string found = PreferenceStore.DefaultDirectory(name => environment.GetValueOrDefault(name));
        // The cases are written with forward slashes, so they are converted to the platform's
        // separator before comparing.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), found);
    }
}
