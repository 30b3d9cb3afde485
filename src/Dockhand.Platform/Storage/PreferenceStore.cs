using Dockhand.Platform.Logging;

namespace Dockhand.Platform.Storage;

/// <summary>
/// Integers and strings under string keys, kept across runs in <c>prefs.json</c> in the player's
/// config folder.
///
/// Each key holds one value: setting an int replaces a string under the same key and the other
/// way round; reading a key as the other kind gives the default. Keys are plain data (pad names
/// from the scene) and never become file names.
///
/// <see cref="SetInt"/> and <see cref="SetString"/> change memory only; <see cref="Save"/> makes
/// the current values persistent. A save copies the values into a pooled snapshot and signals a
/// background writer, which always writes the newest snapshot (skipping ones that were overtaken)
/// as a durable, atomic file replace — so the game can save after every change without stalling a
/// frame. <see cref="Flush"/> waits for the writer; <see cref="Dispose"/> flushes and ends it.
///
/// Threads: every public member is for the frame thread. The writer sees only snapshots. Faults of
/// the writer (disk full, no permission) are queued and written to the debug log on the frame
/// thread by the next <see cref="Save"/>, <see cref="Flush"/>, <see cref="Dispose"/> or
/// <see cref="DrainLog"/>; a failed write is retried by the next save. Nothing here throws into the
/// game for a disk or file fault.
///
/// One store owns a save folder at a time (<see cref="OwnsSaveFolder"/>): a second dockhand on the
/// same folder reads the values as they are, logs one line, and saves nothing.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly PreferenceWriter writer;   // null: nothing goes to disk
    private readonly DebugLog log;
    private SaveFolderLock folderLock;           // null: the folder is not ours
    private bool changed;
    private bool disposed;

    private PreferenceStore(string filePath, PreferenceWriter writer, DebugLog log, SaveFolderLock folderLock = null)
    {
        FilePath = filePath;
        this.writer = writer;
        this.log = log;
        this.folderLock = folderLock;
    }

    /// <summary>The file this store saves to; null for a store that lives in memory only.</summary>
    public string FilePath { get; }

    /// <summary>
    /// True while this store holds its folder's lock: no other dockhand writes there then, so
    /// this one alone may put files in it. False for an in-memory store, after
    /// <see cref="Dispose"/>, and for a store whose folder another dockhand holds.
    /// </summary>
    public bool OwnsSaveFolder => folderLock != null;

    /// <summary>
    /// True when the last save written did not reach the disk (its fault is logged; the next save
    /// tries again). Read it after <see cref="Flush"/> to know whether everything saved is on disk.
    /// </summary>
    public bool SaveFailed => writer != null && writer.RetryNeeded;

    /// <summary>True when a value changed since the last <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges => changed;

    /// <summary>
    /// Raised on the frame thread by every <see cref="Save"/> that has changed values to save (also
    /// in a store that lives in memory), before they are taken: what the store reads then is what
    /// this save writes. For tests and tools that check what each save holds.
    /// </summary>
    public event Action Saving;

    /// <summary>A store without a file; saving does nothing. The world's default and the tests'.</summary>
    public static PreferenceStore InMemory() => new(null, null, null);

    /// <summary>A store without a file that starts from these values (a replay's recorded start).</summary>
    public static PreferenceStore InMemory(IEnumerable<KeyValuePair<string, int>> ints, IEnumerable<KeyValuePair<string, string>> strings)
    {
        var store = InMemory();
        foreach (var (k, v) in ints) store.ints[k] = v;
        foreach (var (k, v) in strings) store.strings[k] = v;
        return store;
    }

    /// <summary>The whole-number values, ordered by key (ordinal).</summary>
    public KeyValuePair<string, int>[] SortedInts()
    {
        var all = ints.ToArray();
        Array.Sort(all, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    /// <summary>The text values, ordered by key (ordinal).</summary>
    public KeyValuePair<string, string>[] SortedStrings()
    {
        var all = strings.ToArray();
        Array.Sort(all, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    /// <summary>
    /// The store kept in <c>prefs.json</c> in <paramref name="directory"/> (created if missing;
    /// the file is created by the first save). The store locks the folder until it is disposed.
    /// An unreadable file — also a directory, FIFO or device at the name, or a file too big to be
    /// one of ours — is moved aside as <c>prefs.json.corrupt-yyyyMMdd-HHmmss</c> unread, the fault
    /// is logged as an error and the store starts empty. Temporary files of an interrupted save
    /// are removed. When another dockhand holds the folder, or it cannot be locked, that is
    /// logged as an error and the store plays from the file's values without touching the folder.
    /// </summary>
    public static PreferenceStore Open(string directory, DebugLog log) => Open(directory, log, static () => DateTime.UtcNow);

    internal static PreferenceStore Open(string directory, DebugLog log, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);
        directory = Path.GetFullPath(directory);
        string path = Path.Combine(directory, PreferenceFile.FileName);

        var folderLock = SaveFolderLock.TryTake(directory, out bool inUse, out string lockFault);
        if (folderLock == null)
        {
            log.Error($"prefs: {LockedOut(directory, inUse, lockFault)}; playing without saving");
            // The owner replaces the file whole, by rename, so whatever is read here is one of its
            // saves. A file that is no use is left for the owner to deal with.
            var visitor = new PreferenceStore(path, null, log);
            if (PreferenceFile.TryRead(path, PreferenceFile.MaxFileBytes, out byte[] current, out _) == PreferenceFile.ReadOutcome.Read)
                PreferenceFile.TryParse(current, visitor.ints, visitor.strings, out _);
            return visitor;
        }

        try
        {
            PreferenceFile.RemoveLeftoverTemps(directory);
        }
        catch (Exception e)
        {
            log.Error($"prefs: cannot clean up {directory} ({e.Message})");
        }

        var store = new PreferenceStore(path, new PreferenceWriter(directory), log, folderLock);
        var outcome = PreferenceFile.TryRead(path, PreferenceFile.MaxFileBytes, out byte[] bytes, out string fault);
        if (outcome == PreferenceFile.ReadOutcome.Read) PreferenceFile.TryParse(bytes, store.ints, store.strings, out fault);
        if (fault == null) return store;

        try
        {
            string aside = PreferenceFile.MoveAside(directory, utcNow());
            log.Error($"prefs: {path} is unusable ({fault}); moved it to {aside} and started from defaults");
            return store;
        }
        catch (Exception e)
        {
            // Saving would replace the player's file, the only copy of those bytes: keep it and
            // run this session from memory.
            log.Error($"prefs: {path} is unusable ({fault}) and could not be moved aside ({e.Message}); " +
                      "started from defaults and nothing will be saved this session");
            return new PreferenceStore(path, null, log, store.TakeLock());
        }
    }

    /// <summary><c>$XDG_CONFIG_HOME/dockhand</c>, or <c>~/.config/dockhand</c> when that is unset.</summary>
    public static string DefaultDirectory() => DefaultDirectory(Environment.GetEnvironmentVariable);

    /// <summary>
    /// <see cref="DefaultDirectory()"/> with the environment read through
    /// <paramref name="environment"/>. A relative XDG_CONFIG_HOME is ignored, as the XDG rules say.
    /// </summary>
    public static string DefaultDirectory(Func<string, string> environment)
    {
        string config = environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(config) && Path.IsPathRooted(config))
            return Path.Combine(config, "dockhand");

        string home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "dockhand");
    }

    // ---------------------------------------------------------------- values

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out string v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (strings.Count > 0 && strings.Remove(key)) changed = true;
        if (ints.TryGetValue(key, out int old) && old == value) return;
        ints[key] = value;
        changed = true;
    }

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty string.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (ints.Count > 0 && ints.Remove(key)) changed = true;
        if (strings.TryGetValue(key, out string old) && old == value) return;
        strings[key] = value;
        changed = true;
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key)) changed = true;
    }

    // ---------------------------------------------------------------- persistence

    /// <summary>
    /// Makes the current values persistent. Cheap: copies them into a pooled snapshot and wakes
    /// the writer; the disk work happens on the writer thread. Does nothing when nothing changed
    /// since the last save, unless that save failed to reach the disk.
    /// </summary>
    public void Save()
    {
        if (changed) Saving?.Invoke();
        if (writer == null)
        {
            changed = false;
            return;
        }
        if (changed || writer.RetryNeeded)
        {
            if (disposed)
            {
                SaveAfterDispose();
                return;
            }
            Submit();
        }
        writer.DrainMessagesTo(log);
    }

    /// <summary>Hands the writer a snapshot of every value as it stands.</summary>
    private void Submit()
    {
        var snapshot = writer.Rent(ints.Count, strings.Count);
        snapshot.CopyFrom(ints, strings);
        changed = false;
        writer.Submit(snapshot);
    }

    // The writer has stopped and the folder was let go: write here, while holding it once more.
    private void SaveAfterDispose()
    {
        string directory = Path.GetDirectoryName(FilePath);
        using var again = SaveFolderLock.TryTake(directory, out bool inUse, out string fault);
        if (again == null)
        {
            log.Error($"prefs: not saved after shutdown: {LockedOut(directory, inUse, fault)}");
            return;
        }
        Submit();
        writer.DrainMessagesTo(log);
    }

    /// <summary>
    /// Blocks until everything saved so far is on disk (or its write has failed and been logged).
    /// Values set but not saved stay unsaved. The host calls this on exit.
    /// </summary>
    public void Flush()
    {
        if (writer == null) return;
        writer.WaitUntilWritten();
        writer.DrainMessagesTo(log);
    }

    /// <summary>Moves the writer's queued log lines into the debug log; the host may call it every frame.</summary>
    public void DrainLog() => writer?.DrainMessagesTo(log);

    /// <summary>
    /// Flushes, ends the writer thread and lets the folder go. A save after this writes on the
    /// calling thread, if the folder can be had again.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (writer != null)
        {
            writer.Stop();
            writer.DrainMessagesTo(log);
        }
        TakeLock()?.Dispose();
    }

    private static string LockedOut(string directory, bool inUse, string fault) => inUse
        ? $"the save folder {directory} is {fault}"
        : $"cannot lock the save folder {directory} ({fault})";

    private SaveFolderLock TakeLock()
    {
        var taken = folderLock;
        folderLock = null;
        return taken;
    }
}
