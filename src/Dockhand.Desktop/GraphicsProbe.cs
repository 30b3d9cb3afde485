using System.Runtime.InteropServices;

namespace Dockhand.Desktop;

/// <summary>
/// What the host can tell about the graphics before and after the window opens. Multisampling is
/// nearly free on a graphics card but costs a software rasteriser as much as the rest of the frame,
/// so it is only asked for where a card is likely; the GL renderer's name is read for diagnostics.
/// </summary>
public static unsafe class GraphicsProbe
{
    private const uint GlRenderer = 0x1F01;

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
    /// layer, so on Linux the X display is tried here first (it is what the window layer uses).
    /// </summary>
    public static bool CanOpenDisplay(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display available (DISPLAY is not set)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            reason = "no display available (libX11 is not installed)";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return true;
            var handle = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (handle == IntPtr.Zero)
            {
                reason = $"no display available (cannot connect to display {display})";
                return false;
            }
            ((delegate* unmanaged<IntPtr, int>)close)(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    public static bool IsSoftware(string renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("Software", StringComparison.OrdinalIgnoreCase));
}
