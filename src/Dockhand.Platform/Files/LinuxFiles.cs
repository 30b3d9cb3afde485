using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dockhand.Platform.Files;

/// <summary>
/// The few file calls .NET does not offer, made straight to the C library on Linux: the type of
/// a file (.NET reports a FIFO or a device as an ordinary file), opening one without ever waiting
/// (opening a FIFO to read blocks until a writer comes), and syncing a directory (.NET refuses to
/// open one). Everything else stays with .NET. <see cref="Available"/> is false on other systems
/// and processors whose open flags differ; callers then use .NET alone.
/// </summary>
public static class LinuxFiles
{
    // The generic Linux values, shared by x86, x86-64, ARM and ARM64.
    private const int ORdOnly = 0, OWrOnly = 0x1, OCreat = 0x40, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int StatxBufferSize = 256, ModeOffset = 28, SizeOffset = 40;
    private const int ENoEnt = 2, ENotDir = 20, EInval = 22, ENotSup = 95;

    public const uint TypeMask = 0xF000, Regular = 0x8000;

    /// <summary>True where these calls work: Linux with statx (C library 2.28, kernel 4.11 on).</summary>
    public static bool Available { get; } = Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture
                is not (Architecture.X64 or Architecture.Arm64 or Architecture.X86 or Architecture.Arm))
            return false;
        try
        {
            return statx(AtFdCwd, "/", 0, StatxType, new byte[StatxBufferSize]) == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// The type bits (<c>st_mode &amp; S_IFMT</c>) and size of what <paramref name="path"/> names,
    /// following symbolic links. Returns 0 on success, else the error number (ENOENT for nothing
    /// there, also for a link to nothing).
    /// </summary>
    public static int Stat(string path, out uint type, out long size) => Statx(AtFdCwd, path, 0, out type, out size);

    /// <summary>As <see cref="Stat(string, out uint, out long)"/>, for an open file.</summary>
    public static int Stat(SafeFileHandle file, out uint type, out long size)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return Statx((int)file.DangerousGetHandle(), "", AtEmptyPath, out type, out size);
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> to read without waiting for anything, whatever it is; the
    /// caller checks its type before reading. Returns 0 and the handle, else the error number.
    /// </summary>
    public static int OpenToRead(string path, out SafeFileHandle file)
    {
        int fd = open(path, ORdOnly | ONonBlock | ONoCtty | OCloExec, 0);
        if (fd < 0)
        {
            file = null;
            return Marshal.GetLastPInvokeError();
        }
        file = new SafeFileHandle(fd, ownsHandle: true);
        return 0;
    }

    /// <summary>
    /// Opens <paramref name="path"/> to write, creating it (mode 0644), without waiting for anything:
    /// a FIFO with no reader fails at once. The caller checks that it got a regular file. Returns 0
    /// and the handle, else the error number.
    /// </summary>
    public static int OpenToWrite(string path, out SafeFileHandle file)
    {
        int fd = open(path, OWrOnly | OCreat | ONonBlock | ONoCtty | OCloExec, 0b110_100_100);
        if (fd < 0)
        {
            file = null;
            return Marshal.GetLastPInvokeError();
        }
        file = new SafeFileHandle(fd, ownsHandle: true);
        return 0;
    }

    /// <summary>
    /// Flushes <paramref name="directory"/>'s entries to the disk, so that a rename in it survives
    /// a power cut. A directory that cannot be opened, or a file system that does not sync
    /// directories, is let be; a failing sync throws.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (!Available) return;
        int fd = open(directory, ORdOnly | OCloExec, 0);
        if (fd < 0) return;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (fsync(fd) == 0) return;
        int error = Marshal.GetLastPInvokeError();
        if (error is EInval or ENotSup) return;
        throw new IOException($"cannot sync the directory {directory}: {Marshal.GetPInvokeErrorMessage(error)}", error);
    }

    public const uint Directory = 0x4000, Fifo = 0x1000, CharacterDevice = 0x2000, BlockDevice = 0x6000, Socket = 0xC000;

    /// <summary>"a directory", "a FIFO", ... for type bits that are not a regular file's.</summary>
    public static string Describe(uint type) => type switch
    {
        Directory => "a directory",
        Fifo => "a FIFO",
        CharacterDevice => "a character device",
        BlockDevice => "a block device",
        Socket => "a socket",
        _ => "of an unknown type",
    };

    public static string Message(int error) => Marshal.GetPInvokeErrorMessage(error);

    /// <summary>Nothing there: no entry, or a path through something that is no directory.</summary>
    public static bool IsMissing(int error) => error is ENoEnt or ENotDir;

    private static int Statx(int dirFd, string path, int flags, out uint type, out long size)
    {
        type = 0;
        size = 0;
        var buffer = new byte[StatxBufferSize];
        if (statx(dirFd, path, flags, StatxType | StatxSize, buffer) != 0) return Marshal.GetLastPInvokeError();
        type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        size = BitConverter.ToInt64(buffer, SizeOffset);
        return 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirFd, string path, int flags, uint mask, byte[] buffer);
}
