using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// Turns a depth texture into a shadow sampler: the texture unit compares the looked-up depth with
/// a reference and filters the results bilinearly, so one fetch gives a soft 2 × 2 texel answer
/// (what a <c>sampler2DShadow</c> reads). rlgl sets no compare mode, so the two GL 1.0 calls it needs
/// come straight from the GL library, which exports them on every desktop platform.
/// </summary>
internal static unsafe class DepthCompare
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureCompareMode = 0x884C;
    private const int GlTextureCompareFunc = 0x884D;
    private const int GlCompareRefToTexture = 0x884E;
    private const int GlLessOrEqual = 0x0203;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;
    private const int GlNoError = 0;

    /// <summary>Makes <paramref name="textureId"/> compare and filter; false when the GL calls cannot be had (it is left as it was).</summary>
    public static bool Enable(uint textureId)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (textureId == 0 || !NativeLibrary.TryLoad(library, out var gl)) return false;
        if (!NativeLibrary.TryGetExport(gl, "glTexParameteri", out var texParameter)
            || !NativeLibrary.TryGetExport(gl, "glGetError", out var getError)) return false;
        var glTexParameteri = (delegate* unmanaged<int, int, int, void>)texParameter;
        var glGetError = (delegate* unmanaged<int>)getError;

        Rlgl.DrawRenderBatchActive();
        while (glGetError() != GlNoError) { }   // what came before is not ours to report
        Rlgl.EnableTexture(textureId);
        glTexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        glTexParameteri(GlTexture2D, GlTextureCompareFunc, GlLessOrEqual);
        glTexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
        glTexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
        bool ok = glGetError() == GlNoError;
        if (!ok)
        {
            glTexParameteri(GlTexture2D, GlTextureCompareMode, 0);
            glTexParameteri(GlTexture2D, GlTextureMinFilter, GlNearest);
            glTexParameteri(GlTexture2D, GlTextureMagFilter, GlNearest);
            while (glGetError() != GlNoError) { }
        }
        Rlgl.DisableTexture();
        return ok;
    }
}
