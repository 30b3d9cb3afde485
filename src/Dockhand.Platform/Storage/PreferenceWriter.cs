using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using Dockhand.Platform.Logging;

namespace Dockhand.Platform.Storage;

/// <summary>
/// The background thread that puts the store on disk. The frame thread submits snapshots; the
/// writer always writes the newest one it has been given, in order, and a snapshot that is
/// overtaken before the writer gets to it is dropped (its values are contained in the newer one).
///
/// The frame thread only ever takes the lock for a few field assignments, never across disk work,
/// so a save cannot stall a frame. The debug log belongs to the frame thread: the writer queues its
/// lines and the store moves them into the log (<see cref="DrainMessagesTo"/>) at its next call.
/// </summary>
internal sealed class PreferenceWriter
{
    private readonly object gate = new();
    private readonly string directory;
    private readonly string path;
    private readonly string tempPath;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> messages = new();

    // Guarded by gate.
    private readonly Stack<PreferenceSnapshot> pool = new(SnapshotsInUse + 1);
    private int made;
    private PreferenceSnapshot pending;
    private long submitted;
    private long finished;
    private Thread thread;
    private bool stopping;
    private bool stopped;

    // Set by a write that failed; makes the next save write again even when nothing changed.
    private volatile bool retryNeeded;

    // Owned by whoever writes: the writer thread, or the frame thread once the thread has stopped.
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private Utf8JsonWriter json;
    private string lastFault;

    public PreferenceWriter(string directory)
    {
        this.directory = directory;
        path = Path.Combine(directory, PreferenceFile.FileName);
        // One temporary name per store, so two stores (or two runs) never write into the same file.
        tempPath = Path.Combine(directory, PreferenceFile.NewTempName());
    }

    public bool RetryNeeded => retryNeeded;

    /// <summary>
    /// Most snapshots ever in use at once: one being filled on the frame thread, one pending, one
    /// being written. All are made up front and grown together, so that once the store holds its
    /// keys a save never allocates, however the writer's pace varies.
    /// </summary>
    private const int SnapshotsInUse = 3;

    /// <summary>A snapshot with room for <paramref name="ints"/> and <paramref name="strings"/> values.</summary>
    public PreferenceSnapshot Rent(int ints, int strings)
    {
        lock (gate)
        {
            if (pool.Count == 0 && made < SnapshotsInUse)
                for (; made < SnapshotsInUse; made++) pool.Push(new PreferenceSnapshot());
            var snapshot = pool.Count > 0 ? pool.Pop() : new PreferenceSnapshot();
            if (snapshot.Reserve(ints, strings))
                foreach (var idle in pool) idle.Reserve(snapshot.Ints.Length, snapshot.Strings.Length);
            return snapshot;
        }
    }

    /// <summary>Hands a filled snapshot over; from here on only the writer touches it.</summary>
    public void Submit(PreferenceSnapshot snapshot)
    {
        retryNeeded = false;
        bool writeHere;
        lock (gate)
        {
            snapshot.Version = ++submitted;
            writeHere = stopped;
            if (!writeHere)
            {
                if (pending != null) pool.Push(pending);
                pending = snapshot;
                if (thread == null)
                {
                    thread = new Thread(Run) { IsBackground = true, Name = "Dockhand preference writer" };
                    thread.Start();
                }
                Monitor.PulseAll(gate);
            }
        }
        if (writeHere) Finish(snapshot);   // saved after shutdown: no thread left, write at once
    }

    /// <summary>Blocks until every snapshot submitted so far has been written or has failed.</summary>
    public void WaitUntilWritten()
    {
        lock (gate)
        {
            long target = submitted;
            while (finished < target && thread != null && thread.IsAlive)
                Monitor.Wait(gate, 250);
        }
    }

    /// <summary>Writes what is pending, then ends the thread. Later submissions are written inline.</summary>
    public void Stop()
    {
        Thread t;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
            t = thread;
        }
        t?.Join();
        lock (gate) stopped = true;
    }

    public void DrainMessagesTo(DebugLog log)
    {
        if (messages.IsEmpty) return;
        while (messages.TryDequeue(out var m)) log.Write(m.Level, m.Message);
    }

    private void Run()
    {
        while (true)
        {
            PreferenceSnapshot snapshot;
            lock (gate)
            {
                while (pending == null && !stopping) Monitor.Wait(gate);
                if (pending == null) return;
                snapshot = pending;
                pending = null;
            }
            Finish(snapshot);
        }
    }

    private void Finish(PreferenceSnapshot snapshot)
    {
        Write(snapshot);
        lock (gate)
        {
            finished = Math.Max(finished, snapshot.Version);
            pool.Push(snapshot);
            Monitor.PulseAll(gate);
        }
    }

    private void Write(PreferenceSnapshot snapshot)
    {
        try
        {
            buffer.ResetWrittenCount();
            if (json == null) json = PreferenceFile.CreateWriter(buffer);
            else json.Reset(buffer);
            PreferenceFile.Serialize(snapshot, json);
            PreferenceFile.WriteAtomically(directory, path, tempPath, buffer.WrittenSpan);

            if (lastFault != null)
            {
                messages.Enqueue((LogLevel.Info, $"prefs: saved {path} again"));
                lastFault = null;
            }
        }
        catch (Exception e)
        {
            retryNeeded = true;
            // A full disk fails every save the same way: say it once, not once per frame.
            string fault = e.GetType().Name + ": " + e.Message;
            if (fault != lastFault)
            {
                messages.Enqueue((LogLevel.Error, $"prefs: could not save {path} ({fault}); retrying at the next save"));
                lastFault = fault;
            }
        }
    }
}
