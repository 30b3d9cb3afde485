namespace Dockhand.Platform.Logging;

/// <summary>
/// One line of the debug log. <see cref="Message"/> is always a single line; when the line reports
/// a fault, <see cref="Exception"/> carries the whole exception (type, message, stack trace) for a
/// host that keeps a fuller log than the console.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double GameTime, Exception Exception = null);
