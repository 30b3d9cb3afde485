namespace Dockhand.Platform.Logging;

/// <summary>
/// The engine's debug log: info and error lines. The most recent lines (up to the capacity) are
/// kept in a ring, made whole at the first line, so that a log written to for hours allocates
/// nothing more; tests and tools read them in order, and each line is also passed on to an
/// optional sink. In the game an error never
/// stops play. A strict log (what tests use) throws <see cref="UnexpectedErrorException"/> for an
/// error line that was not declared with <see cref="Expect"/>, after recording it.
/// </summary>
public sealed class DebugLog
{
    private readonly List<string> expected = new();
    private readonly int capacity;
    private readonly Func<double> clock;
    private LogEntry[] ring = Array.Empty<LogEntry>();
    private int first, count;
    private readonly KeptLines kept;

    public DebugLog(int capacity = 10_000, Func<double> clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.capacity = capacity;
        this.clock = clock;
        kept = new KeptLines(this);
    }

    /// <summary>Receives every line as it is written (the desktop host prints them).</summary>
    public Action<LogEntry> Sink { get; set; }

    /// <summary>Whether an error line that was not expected throws.</summary>
    public bool Strict { get; set; }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries => kept;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message, Exception exception = null) => Write(LogLevel.Error, message, exception);

    public void Write(LogLevel level, string message, Exception exception = null)
    {
        var entry = new LogEntry(level, message, clock?.Invoke() ?? 0, exception);
        Keep(entry);
        Sink?.Invoke(entry);
        if (Strict && level == LogLevel.Error && !IsExpected(message)) throw new UnexpectedErrorException(entry);
    }

    /// <summary>
    /// Reports a fault caught by the engine (a handler, a delayed call, a routine, a tween callback
    /// that threw) as one short error line, "<paramref name="where"/>: ExceptionType: message",
    /// with the whole exception in the entry. An <see cref="UnexpectedErrorException"/> from a
    /// strict log is already recorded: it is thrown on, with its own stack trace.
    /// </summary>
    public void Fault(string where, Exception exception)
    {
        if (exception is UnexpectedErrorException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(exception);
        Write(LogLevel.Error, FaultLine(where, exception), exception);
    }

    /// <summary>The one-line form of a fault: where, the exception's type and the first line of its message.</summary>
    public static string FaultLine(string where, Exception exception)
    {
        string message = exception.Message ?? "";
        int end = message.AsSpan().IndexOfAny('\r', '\n');
        if (end >= 0) message = message[..end];
        message = message.Trim();
        string type = exception.GetType().Name;
        return message.Length == 0 ? $"{where}: {type}" : $"{where}: {type}: {message}";
    }

    /// <summary>
    /// Declares error lines that are part of what is being tested: from now on, every error line
    /// that equals <paramref name="messageOrPrefix"/> or starts with it is kept without throwing,
    /// in a strict log too.
    /// </summary>
    public void Expect(string messageOrPrefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(messageOrPrefix);
        expected.Add(messageOrPrefix);
    }

    private bool IsExpected(string message)
    {
        for (int i = 0; i < expected.Count; i++)
            if (message.StartsWith(expected[i], StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(LogLevel level, string message)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var e = ref At(i);
            if (e.Level == level && e.Message == message) n++;
        }
        return n;
    }

    public void Clear()
    {
        Array.Clear(ring);
        first = count = 0;
    }

    private void Keep(in LogEntry entry)
    {
        if (ring.Length == 0) ring = new LogEntry[capacity];
        if (count < capacity)
        {
            ring[(first + count) % capacity] = entry;
            count++;
            return;
        }
        ring[first] = entry;   // over the oldest
        first = (first + 1) % capacity;
    }

    private ref readonly LogEntry At(int index) => ref ring[(first + index) % capacity];

    private sealed class KeptLines(DebugLog log) : IReadOnlyList<LogEntry>
    {
        public int Count => log.count;

        public LogEntry this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, log.count);
                return log.At(index);
            }
        }

        public IEnumerator<LogEntry> GetEnumerator()
        {
            for (int i = 0; i < log.count; i++) yield return log.At(i);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
