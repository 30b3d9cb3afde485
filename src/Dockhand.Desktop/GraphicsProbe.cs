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

    public static bool IsSoftware(string renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("Software", StringComparison.OrdinalIgnoreCase));
}
