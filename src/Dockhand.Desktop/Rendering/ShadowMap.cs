using System.Numerics;
using Raylib_cs;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// A depth texture rendered from the sun with an orthographic camera that follows the view: it covers
/// a square around the point the camera looks at, moved in steps of whole texels so edges do not
/// shimmer while the camera moves.
/// The casters that stand still are drawn into a map of their own, again only when they or the
/// light's placement change; each frame the map that is read starts as a copy of that one and gets
/// the moving casters on top. The placement moves in steps of <see cref="SnapTexels"/> texels, so a
/// walking camera leaves it in place for a while.
/// </summary>
public sealed partial class ShadowMap : IDisposable
{
    private const float LightDistance = 60f;
    private const float Near = 1f;
    private const float Far = 130f;

    /// <summary>The placement steps this many texels at a time (about a metre and a quarter at 4 cm a texel).</summary>
    private const int SnapTexels = 32;

    private const int DepthBufferBit = 0x100;
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;

    private readonly RenderTexture2D target;
    private readonly RenderTexture2D still;
    private Camera3D camera;
    private Vector3 placedDirection, placedFocus;
    private float placedHalf;
    private bool placed, stillDrawn, movingDrawn;

    public ShadowMap(int size)
    {
        Size = size;
        target = Load(size, out bool complete);
        if (!complete) return;
        still = Load(size, out complete);
        if (!complete) return;
        IsValid = true;
        ComparesInHardware = DepthCompare.Enable(target.Depth.Id);
    }

    private static unsafe RenderTexture2D Load(int size, out bool complete)
    {
        complete = false;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        uint color = 0;
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Depth alone is all the pass needs; drivers that insist on a colour attachment get one.
        complete = Rlgl.FramebufferComplete(fbo);
        if (!complete)
        {
            color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(fbo);
        }
        Rlgl.DisableFramebuffer();
        complete &= depth != 0;
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    public int Size { get; }
    public bool IsValid { get; }

    /// <summary>The map is read through a shadow sampler (compare and bilinear filter in one fetch).</summary>
    public bool ComparesInHardware { get; }

    public Texture2D DepthTexture => target.Depth;

    /// <summary>Light view × projection of the placement, in raylib's matrix layout.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>World size of one texel of the placement.</summary>
    public float TexelWorldSize { get; private set; }

    /// <summary>A depth offset worth <paramref name="worldUnits"/> along the light.</summary>
    public static float DepthBias(float worldUnits) => worldUnits / (Far - Near);

    /// <summary>
    /// Places the map for this frame; <paramref name="lightDirection"/> and <paramref name="focus"/>
    /// are in render space. True when it moved (or was never placed): everything must be drawn again.
    /// </summary>
    public bool Place(Vector3 lightDirection, Vector3 focus, float halfExtent)
    {
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var upOnMap = Vector3.Cross(dir, right);

        float texel = 2f * halfExtent / Size;
        float step = texel * SnapTexels;
        float cx = Vector3.Dot(focus, right), cy = Vector3.Dot(focus, upOnMap);
        focus += right * (MathF.Round(cx / step) * step - cx) + upOnMap * (MathF.Round(cy / step) * step - cy);
        // Along the light the focus only slides the near and far planes: keep it on a fixed plane.
        focus -= dir * Vector3.Dot(focus, dir);

        if (placed && dir == placedDirection && focus == placedFocus && halfExtent == placedHalf) return false;
        placed = true;
        placedDirection = dir;
        placedFocus = focus;
        placedHalf = halfExtent;
        stillDrawn = false;
        movingDrawn = false;
        TexelWorldSize = texel;
        camera = new Camera3D
        {
            Position = focus - dir * LightDistance,
            Target = focus,
            Up = upOnMap,
            FovY = 2f * halfExtent,
            Projection = CameraProjection.Orthographic,
        };
        return true;
    }

    /// <summary>Whether the still casters' map holds the current placement.</summary>
    public bool StillDrawn => stillDrawn;

    /// <summary>Whether the map that is read holds the current placement.</summary>
    public bool MovingDrawn => movingDrawn;

    /// <summary>Starts drawing the casters that stand still into their own map.</summary>
    public void BeginStill()
    {
        Begin(still);
        stillDrawn = true;
    }

    /// <summary>Starts the map that is read: a copy of the still casters' map, for the moving casters to be drawn on top.</summary>
    public void BeginMoving()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, still.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        BlitFramebuffer(0, 0, Size, Size, 0, 0, Size, Size, DepthBufferBit);
        Rlgl.DisableFramebuffer();
        Begin(target, clear: false);
        movingDrawn = true;
    }

    // Raylib-cs binds an older form of this call without its arguments.
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Begin(RenderTexture2D map, bool clear = true)
    {
        Raylib.BeginTextureMode(map);
        Rlgl.ColorMask(false, false, false, false);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(Near, Far);
        Raylib.BeginMode3D(camera);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
    }

    public void End()
    {
        Raylib.EndMode3D();
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Unload(target);
        Unload(still);
    }

    private static void Unload(RenderTexture2D map)
    {
        if (map.Id == 0) return;
        Rlgl.UnloadFramebuffer(map.Id);
        if (map.Texture.Id != 0) Rlgl.UnloadTexture(map.Texture.Id);
        if (map.Depth.Id != 0) Rlgl.UnloadTexture(map.Depth.Id);
    }
}
