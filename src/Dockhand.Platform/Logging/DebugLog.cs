namespace Dockhand.Platform.Logging;

public enum LogLevel { Info, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double GameTime);

/// <summary>
/// The engine's debug log: info and error lines that never stop play. Lines are kept (the most
/// recent ones) so that tests and tools can read them, and passed on to an optional sink.
/// </summary>
public sealed class DebugLog
{
    private readonly List<LogEntry> entries = new();
    private readonly int capacity;
    private readonly Func<double> clock;

    public DebugLog(int capacity = 10_000, Func<double> clock = null)
    {
        this.capacity = capacity;
        this.clock = clock;
    }

    /// <summary>Receives every line as it is written (the desktop host prints them).</summary>
    public Action<LogEntry> Sink { get; set; }

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, clock?.Invoke() ?? 0);
        if (entries.Count >= capacity) entries.RemoveRange(0, capacity / 10 + 1);
        entries.Add(entry);
        Sink?.Invoke(entry);
    }

    public int Count(LogLevel level, string message)
    {
        int n = 0;
        foreach (var e in entries) if (e.Level == level && e.Message == message) n++;
        return n;
    }

    public void Clear() => entries.Clear();
}
