using System.Globalization;
using System.Text;
using Dockhand.Platform.Files;

namespace Dockhand.Platform.Storage;

/// <summary>
/// One dockhand per save folder: whoever holds this lock may write, clean up and move files in
/// the folder; any other dockhand leaves it alone. The lock is <c>dockhand.lock</c> in the folder,
/// kept open with no sharing. On Linux .NET makes that an exclusive, non-blocking <c>flock</c> on
/// the open file: another process's open of the same file is refused (so is another handle in
/// this process), children do not inherit it (the file is opened close-on-exec), and the system
/// drops it when the process ends in any way, so a killed game never leaves a stale lock behind.
/// On Windows the file's share mode does the same. (Setting DOTNET_SYSTEM_IO_DISABLEFILELOCKING
/// turns .NET's locking, and with it this one, off.) The file itself stays (removing it would let two processes lock two different
/// files under the same name); it holds the owner's process id, for the message of the next one.
/// </summary>
internal sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "dockhand.lock";

    private readonly FileStream stream;

    private SaveFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock on <paramref name="directory"/> (created if missing) without waiting. Null
    /// when it cannot be had: <paramref name="inUse"/> then tells whether another dockhand holds
    /// it, and <paramref name="fault"/> says so, or why the lock could not be made.
    /// </summary>
    public static SaveFolderLock TryTake(string directory, out bool inUse, out string fault)
    {
        string path = Path.Combine(directory, FileName);
        inUse = false;
        fault = null;
        FileStream stream;
        try
        {
            Directory.CreateDirectory(directory);
            if (LinuxFiles.Available && LinuxFiles.Stat(path, out uint type, out _) == 0 && type != LinuxFiles.Regular)
            {
                fault = $"{path} is {LinuxFiles.Describe(type)}, not a regular file";
                return null;
            }
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            inUse = true;
            fault = "in use by another dockhand" + HolderOf(path);
            return null;
        }
        catch (Exception e)
        {
            fault = e.Message;
            return null;
        }

        try
        {
            byte[] id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(id);
        }
        catch (IOException)
        {
            // The id is only for messages; the lock is what counts.
        }
        return new SaveFolderLock(stream);
    }

    /// <summary>Lets the folder go; another dockhand may take it from now on.</summary>
    public void Dispose() => stream.Dispose();

    // The refusal is EWOULDBLOCK from flock on Unix (11 on Linux, 35 on the BSDs and macOS) and a
    // sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows()
            ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
            : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    private static string HolderOf(string path)
    {
        if (PreferenceFile.TryRead(path, 32, out byte[] bytes, out _) != PreferenceFile.ReadOutcome.Read) return "";
        return int.TryParse(Encoding.ASCII.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
            ? $" (process {pid})"
            : "";
    }
}
