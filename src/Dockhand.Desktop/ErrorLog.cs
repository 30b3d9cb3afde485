using System.Text;
using Dockhand.Platform.Files;
using Dockhand.Platform.Logging;

namespace Dockhand.Desktop;

/// <summary>
/// Where the game's error lines go: one short line each on the console, and the whole text (a
/// failing handler's stack trace) appended to <see cref="FileName"/> in the save folder. The file
/// is opened at the first error, so a clean run leaves none. When it would pass its cap it is moved
/// to <c>dockhand.log.1</c> (replacing the one before) and a fresh file is started, so the two never
/// hold much more than twice the cap. A trace already written in this run is written again as one line.
/// </summary>
public sealed class ErrorLog : IDisposable
{
    public const string FileName = "dockhand.log";
    public const long DefaultCapBytes = 1 << 20;
    private const int ConsoleWidth = 200;
    private const int RememberedTraces = 256;

    private readonly string directory;
    private readonly TextWriter console;
    private readonly long capBytes;
    private readonly HashSet<string> written = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private FileStream file;
    private string fileFault;
    private bool pathShown;

    public ErrorLog(string directory, TextWriter console, long capBytes = DefaultCapBytes)
    {
        this.directory = directory;
        this.console = console;
        this.capBytes = Math.Max(4096, capBytes);
    }

    public string FilePath => Path.Combine(directory, FileName);
    public string OlderFilePath => FilePath + ".1";

    /// <summary>
    /// False while another dockhand owns the save folder: the log file is that one's, so this game
    /// keeps its details to itself and prints the short lines only.
    /// </summary>
    public bool KeepsFile { get; set; } = true;

    // A failing handler's entry is one short line and carries the exception, whose trace goes to the file.
    internal static string Summary(LogEntry entry) => Shorten(FirstLine(entry.Message));
    internal static string Details(LogEntry entry) =>
        entry.Exception == null ? entry.Message ?? "" : $"{entry.Message}{Environment.NewLine}{entry.Exception}";

    /// <summary>Reports one error line: its summary on the console, its details in the file.</summary>
    public void Write(LogEntry entry)
    {
        string summary = Summary(entry), details = Details(entry);
        lock (gate)
        {
            bool traced = details.Length > summary.Length && details != summary;
            bool kept = WriteToFile(entry, summary, traced ? details : summary);
            string line = "dockhand: " + summary;
            if (traced && kept && !pathShown)
            {
                line += $" (details in {FilePath})";
                pathShown = true;
            }
            else if (traced && !kept && fileFault != null && !pathShown)
            {
                line += $" (no details kept: {fileFault})";
                pathShown = true;
            }
            console.WriteLine(line);
        }
    }

    /// <summary>
    /// Keeps the exception that stopped the game (its whole trace) in the file, and nothing on the
    /// console: the player is told in a line of the caller's. False when it could not be kept.
    /// </summary>
    public bool WriteCrash(Exception exception, string threadName)
    {
        lock (gate)
        {
            if (fileFault != null || !KeepsFile) return false;
            string where = string.IsNullOrEmpty(threadName) ? "" : $" on the thread \"{threadName}\"";
            return Append($"{Now()} the game stopped{where}: {Limit(exception.ToString())}\n");
        }
    }

    /// <summary>Why the file could not be written (null while it can, or before it was tried).</summary>
    public string FileFault
    {
        get
        {
            lock (gate) return fileFault;
        }
    }

    private static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    private bool WriteToFile(LogEntry entry, string summary, string details)
    {
        if (fileFault != null || !KeepsFile) return false;
        bool again = written.Contains(details);
        if (!again && written.Count < RememberedTraces) written.Add(details);
        string time = Now();
        return Append(again
            ? $"{time} [game {entry.GameTime:0.00} s] again: {summary}\n"
            : $"{time} [game {entry.GameTime:0.00} s] {Limit(details)}\n");
    }

    private bool Append(string text)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            if (file == null) Open();
            else if (file.Length > 0 && file.Length + bytes.Length > capBytes) Rotate();
            file.Write(bytes);
            file.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            fileFault = $"cannot write {FilePath}: {e.Message}";
            file?.Dispose();
            file = null;
            return false;
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(directory);
        file = OpenForWriting(FilePath);
        if (file.Length >= capBytes) Rotate();
        else file.Seek(0, SeekOrigin.End);
        WriteHeader();
    }

    private void Rotate()
    {
        file.Dispose();
        file = null;
        File.Move(FilePath, OlderFilePath, overwrite: true);
        file = OpenForWriting(FilePath);
        WriteHeader();
    }

    private void WriteHeader()
    {
        file.Write(Encoding.UTF8.GetBytes($"=== dockhand, process {Environment.ProcessId}, {Now()}\n"));
    }

    /// <summary>Opens a regular file for writing, creating it; never waits on a FIFO or takes a device.</summary>
    private static FileStream OpenForWriting(string path)
    {
        FileStream stream;
        if (OperatingSystem.IsLinux())
        {
            // Non-blocking open: a FIFO without a reader fails at once instead of waiting for one.
            int error = LinuxFiles.OpenToWrite(path, out var handle);
            if (error != 0) throw new IOException($"cannot open it (error {error})");
            stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        else
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        if (!stream.CanSeek || !File.Exists(path))
        {
            stream.Dispose();
            throw new IOException("it is not a regular file");
        }
        return stream;
    }

    private string Limit(string details)
    {
        // One entry never takes more than half the cap.
        int max = (int)Math.Min(int.MaxValue, capBytes / 8);
        return details.Length <= max ? details : details[..max] + " [cut]";
    }

    internal static string FirstLine(string message)
    {
        if (string.IsNullOrEmpty(message)) return "";
        int end = message.IndexOfAny(new[] { '\r', '\n' });
        return end < 0 ? message : message[..end];
    }

    private static string Shorten(string line) => line.Length <= ConsoleWidth ? line : line[..(ConsoleWidth - 1)] + "…";

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
