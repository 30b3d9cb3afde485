using System.Runtime.InteropServices;
using System.Text;

namespace Dockhand.Desktop;

/// <summary>Whether a local stream socket on Linux takes a connection, asked of the C library directly.</summary>
internal static unsafe class LinuxSocket
{
    private const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000;
    private const int SolSocket = 1, SoSndtimeo = 21;
    private const int PathBytes = 108;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal
    {
        public long Seconds;
        public long Microseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SockAddrUnix
    {
        public ushort Family;
        public fixed byte Path[PathBytes];
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int socket(int domain, int type, int protocol);

    [DllImport("libc", SetLastError = true)]
    private static extern int setsockopt(int fd, int level, int name, void* value, uint length);

    [DllImport("libc", SetLastError = true)]
    private static extern int connect(int fd, SockAddrUnix* address, uint length);

    [DllImport("libc")]
    private static extern int close(int fd);

    /// <summary>
    /// True when something accepts a connection at <paramref name="path"/> (a leading NUL names the
    /// abstract namespace) within <paramref name="timeout"/>; the connection is closed at once.
    /// </summary>
    public static bool CanConnect(string path, TimeSpan timeout)
    {
        var name = Encoding.UTF8.GetBytes(path);
        if (name.Length == 0 || name.Length >= PathBytes) return false;
        var address = new SockAddrUnix { Family = AfUnix };
        for (int i = 0; i < name.Length; i++) address.Path[i] = name[i];
        // A path is NUL-terminated; an abstract name is exactly its bytes.
        uint length = (uint)(sizeof(ushort) + name.Length + (name[0] == 0 ? 0 : 1));

        int fd = socket(AfUnix, SockStream | SockCloexec, 0);
        if (fd < 0) return false;
        try
        {
            // A server too busy to take the connection counts as none, after the timeout.
            var limit = new TimeVal { Seconds = (long)timeout.TotalSeconds, Microseconds = timeout.Milliseconds * 1000L };
            setsockopt(fd, SolSocket, SoSndtimeo, &limit, (uint)sizeof(TimeVal));
            return connect(fd, &address, length) == 0;
        }
        finally
        {
            close(fd);
        }
    }
}
