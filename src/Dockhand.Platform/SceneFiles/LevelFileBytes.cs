using System.Security;
using Dockhand.Platform.Files;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Reads a level file's bytes within a size budget. Only a regular file is opened: a directory, a
/// FIFO or a device is refused by its type before anything is opened, so that no read waits for a
/// writer or runs on without end; at most the budget and one byte more is read.
/// </summary>
internal static class LevelFileBytes
{
    /// <summary>The file's bytes, or null with <paramref name="fault"/> telling why not.</summary>
    public static byte[] Read(string path, int maxBytes, out string fault)
    {
        fault = Kind(path);
        if (fault != null) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            long length = file.CanSeek ? file.Length : -1;
            if (length > maxBytes) { fault = TooLarge(maxBytes); return null; }
            var buffer = new byte[length >= 0 ? length + 1 : Math.Min(maxBytes + 1, 64 * 1024)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
                }
                int n = file.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) { fault = TooLarge(maxBytes); return null; }
            Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            fault = "no such file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SecurityException or NotSupportedException or ArgumentException)
        {
            fault = $"cannot read the file: {JsonText.OneLine(e.Message)}";
        }
        return null;
    }

    private static string TooLarge(int maxBytes) => $"the file is larger than {maxBytes / (1024 * 1024)} MiB, the most a level file may have";

    // ------------------------------------------------------------------ the file's type

    /// <summary>Null for a regular file (or one whose type cannot be told here); else why it is not read.</summary>
    private static string Kind(string path)
    {
        if (!LinuxFiles.Available) return Directory.Exists(path) ? "is a directory, not a level file" : null;
        int error = LinuxFiles.Stat(path, out uint type, out _);
        if (error != 0) return LinuxFiles.IsMissing(error) ? "no such file" : null;   // anything else: let the open tell
        return type switch
        {
            LinuxFiles.Regular => null,
            LinuxFiles.Directory => "is a directory, not a level file",
            LinuxFiles.Fifo => "is a FIFO (named pipe), not a regular file",
            LinuxFiles.CharacterDevice or LinuxFiles.BlockDevice => "is a device, not a regular file",
            LinuxFiles.Socket => "is a socket, not a regular file",
            _ => "is not a regular file",
        };
    }
}
