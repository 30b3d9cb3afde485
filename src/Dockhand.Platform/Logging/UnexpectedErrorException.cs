namespace Dockhand.Platform.Logging;

/// <summary>
/// Thrown by a strict debug log for an error line nobody declared as expected: in tests it carries
/// the fault out of the frame and fails the test. A handler fault is its inner exception.
/// </summary>
public sealed class UnexpectedErrorException : Exception
{
    public UnexpectedErrorException(LogEntry entry)
        : base($"unexpected error logged: {entry.Message}", entry.Exception)
    {
        Entry = entry;
    }

    public LogEntry Entry { get; }
}
