using System.Runtime.InteropServices;
using System.Security;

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

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;        // stx_mode in struct statx, the same on every Linux architecture
    private const int StatxSize = 256;
    private const int TypeMask = 0xF000;
    private const int IfReg = 0x8000, IfDir = 0x4000, IfIfo = 0x1000, IfChr = 0x2000, IfBlk = 0x6000, IfSock = 0xC000;
    private const int NoEntry = 2, NotADirectory = 20;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    private static bool statxMissing;

    /// <summary>Null for a regular file (or one whose type cannot be told here); else why it is not read.</summary>
    private static string Kind(string path)
    {
        if (!statxMissing && OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[StatxSize];
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
                {
                    int error = Marshal.GetLastPInvokeError();
                    return error is NoEntry or NotADirectory ? "no such file" : null;   // anything else: let the open tell
                }
                if ((BitConverter.ToUInt32(buffer, 0) & StatxType) == 0) return null;
                return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) switch
                {
                    IfReg => null,
                    IfDir => "is a directory, not a level file",
                    IfIfo => "is a FIFO (named pipe), not a regular file",
                    IfChr or IfBlk => "is a device, not a regular file",
                    IfSock => "is a socket, not a regular file",
                    _ => "is not a regular file",
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                statxMissing = true;   // an old C library: fall back on what .NET tells
            }
        }
        if (Directory.Exists(path)) return "is a directory, not a level file";
        return null;
    }
}
