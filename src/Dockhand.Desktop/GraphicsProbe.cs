using System.Net.Sockets;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dockhand.Desktop;

/// <summary>
/// What the host can tell about the graphics before and after the window opens. Before: whether
/// the X display named by DISPLAY takes connections (a plain socket; no X library is loaded into
/// the process before raylib's own window layer, which did not always survive that), and whether
/// multisampling is worth asking for. After: whether the window and its GL context really came up.
/// </summary>
public static unsafe class GraphicsProbe
{
    private const uint GlRenderer = 0x1F01;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    /// <summary>False where GL will be software: a Linux machine without a DRI device, or Mesa forced to software.</summary>
    public static bool MultisamplingWorthwhile()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0") return false;
        if (OperatingSystem.IsLinux()) return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
        return true;
    }

    /// <summary>The GL renderer string of the current context, or null when it cannot be read.</summary>
    public static string RendererName()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export)) return null;
        var glGetString = (delegate* unmanaged<uint, byte*>)export;
        var text = glGetString(GlRenderer);
        return text == null ? null : Marshal.PtrToStringAnsi((IntPtr)text);
    }

    /// <summary>
    /// Whether a window can be opened at all. raylib does not survive a failed start of its window
    /// layer, so on Linux the X display is tried first: its socket must take a connection.
    /// </summary>
    public static bool CanOpenDisplay(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return CanOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"), out reason);
    }

    /// <summary>Whether the X display named <paramref name="display"/> (a DISPLAY value) takes connections.</summary>
    public static bool CanOpenDisplay(string display, out string reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display available (DISPLAY is not set)";
            return false;
        }
        var address = XDisplayAddress.Parse(display);
        if (address == null)
        {
            reason = $"no display available (cannot read DISPLAY \"{display}\")";
            return false;
        }
        if (!TryConnect(address, out var fault))
        {
            reason = $"no display available (cannot connect to display {display}: {fault})";
            return false;
        }
        return true;
    }

    private static bool TryConnect(XDisplayAddress address, out string fault)
    {
        fault = null;
        try
        {
            if (address.Host == null)
            {
                // The server listens on a socket file, and on Linux also on the same name in the abstract namespace.
                if (ConnectUnix(address.SocketPath) || (OperatingSystem.IsLinux() && ConnectUnix("\0" + address.SocketPath))) return true;
                fault = $"nothing answers at {address.SocketPath}";
                return false;
            }
            using var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            tcp.ConnectAsync(address.Host, address.Port, timeout.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (OperationCanceledException)
        {
            fault = $"no answer from {address.Host}:{address.Port}";
            return false;
        }
        catch (SocketException e)
        {
            fault = $"nothing answers at {address.Host}:{address.Port} ({e.Message})";
            return false;
        }
    }

    private static bool ConnectUnix(string path)
    {
        // Straight to the C library on Linux: the socket classes cost a start-up more than the whole check.
        if (OperatingSystem.IsLinux()) return LinuxSocket.CanConnect(path, ConnectTimeout);
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// After <c>InitWindow</c>: null when the window and GL are really up (window ready, a GL context
    /// that made raylib's default texture, a framebuffer of some size), else what is missing.
    /// </summary>
    public static string WindowFault()
    {
        if (!Raylib.IsWindowReady()) return "window creation failed";
        if (Rlgl.GetTextureIdDefault() == 0) return "no OpenGL context (the default texture could not be made)";
        if (Raylib.GetRenderWidth() <= 0 || Raylib.GetRenderHeight() <= 0) return "the window has no framebuffer";
        return null;
    }
}
