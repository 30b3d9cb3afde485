using System.Numerics;
using Raylib_cs;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// A depth texture rendered from the sun with an orthographic camera that follows the view: it covers
/// a square around the point the camera looks at, snapped to whole texels so edges do not shimmer
/// while the camera moves.
/// </summary>
public sealed unsafe class ShadowMap : IDisposable
{
    private const float LightDistance = 60f;
    private const float Near = 1f;
    private const float Far = 130f;

    private readonly RenderTexture2D target;

    public ShadowMap(int size)
    {
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        uint color = 0;
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Depth alone is all the pass needs; drivers that insist on a colour attachment get one.
        bool complete = Rlgl.FramebufferComplete(fbo);
        if (!complete)
        {
            color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(fbo);
        }
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        IsValid = complete && depth != 0;
        ComparesInHardware = IsValid && DepthCompare.Enable(depth);
    }

    /// <summary>The map is read through a shadow sampler (compare and bilinear filter in one fetch).</summary>
    public bool ComparesInHardware { get; }

    public int Size { get; }
    public bool IsValid { get; }
    public Texture2D DepthTexture => target.Depth;

    /// <summary>Light view × projection of the last pass, in raylib's matrix layout.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>World size of one texel in the last pass.</summary>
    public float TexelWorldSize { get; private set; }

    /// <summary>A depth offset worth <paramref name="worldUnits"/> along the light.</summary>
    public static float DepthBias(float worldUnits) => worldUnits / (Far - Near);

    /// <summary>Starts drawing casters into the map; <paramref name="lightDirection"/> and <paramref name="focus"/> are in render space.</summary>
    public void Begin(Vector3 lightDirection, Vector3 focus, float halfExtent)
    {
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var upOnMap = Vector3.Cross(dir, right);

        float texel = 2f * halfExtent / Size;
        float cx = Vector3.Dot(focus, right), cy = Vector3.Dot(focus, upOnMap);
        focus += right * (MathF.Round(cx / texel) * texel - cx) + upOnMap * (MathF.Round(cy / texel) * texel - cy);
        TexelWorldSize = texel;

        var camera = new Camera3D
        {
            Position = focus - dir * LightDistance,
            Target = focus,
            Up = upOnMap,
            FovY = 2f * halfExtent,
            Projection = CameraProjection.Orthographic,
        };

        Raylib.BeginTextureMode(target);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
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
        if (target.Id == 0) return;
        Rlgl.UnloadFramebuffer(target.Id);
        if (target.Texture.Id != 0) Rlgl.UnloadTexture(target.Texture.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
    }
}
