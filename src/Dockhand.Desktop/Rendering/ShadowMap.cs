using System.Numerics;
using Raylib_cs;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// A depth texture rendered from the sun with an orthographic camera that follows the view: it covers
/// a square around the point the camera looks at, moved in steps of whole texels so edges do not
/// shimmer while the camera moves.
/// The placement moves in steps of <see cref="SnapTexels"/> texels, so a walking camera leaves it in
/// place for a while, and a frame whose casters and placement are those of the map needs no pass.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    private const float LightDistance = 60f;
    private const float Near = 1f;
    private const float Far = 130f;

    /// <summary>The placement steps this many texels at a time (about a metre and a quarter at 4 cm a texel).</summary>
    private const int SnapTexels = 32;

    private readonly RenderTexture2D target;
    private Camera3D camera;
    private Vector3 placedDirection, placedFocus;
    private float placedHalf;
    private bool placed, drawn;

    public ShadowMap(int size)
    {
        Size = size;
        target = Load(size, out bool complete);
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
    /// are in render space. True when it moved (or was never placed): the casters must be drawn again.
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
        drawn = false;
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

    /// <summary>Whether the map holds casters drawn at the current placement.</summary>
    public bool Drawn => drawn;

    /// <summary>Starts drawing casters into the map.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(target);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(Near, Far);
        Raylib.BeginMode3D(camera);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        drawn = true;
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
    }

    private static void Unload(RenderTexture2D map)
    {
        if (map.Id == 0) return;
        Rlgl.UnloadFramebuffer(map.Id);
        if (map.Texture.Id != 0) Rlgl.UnloadTexture(map.Texture.Id);
        if (map.Depth.Id != 0) Rlgl.UnloadTexture(map.Depth.Id);
    }
}
