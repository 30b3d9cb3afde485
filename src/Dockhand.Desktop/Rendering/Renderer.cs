using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Animation;
using Dockhand.Platform.Rendering;
using Dockhand.Presentation;
using Raylib_cs;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene: every live <see cref="Visual"/> as lit low-poly parts, sun shadows from a
/// shadow map, and particle effects. The player, and any of the staff ("character") carrying a stack, shows through what
/// stands between them and the camera as a see-through silhouette, so a stack of boxes held
/// towards the camera never hides the one who carries it. The world is left-handed (+X right,
/// +Y up, +Z forward) and raylib is right-handed, so everything goes through a mirror of X on its
/// way to the screen: with the camera looking along +Z, +X ends up on the right.
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>World space → render space: flips X.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    // 1024 texels over the ~40 m around the view: ~4 cm a texel, softened further by the filter.
    // (A software rasteriser pays for every texel of the map each frame, used or not.)
    private const int ShadowMapSize = 1024;

    private readonly MeshBatch casters = new();
    /// <summary>What the shadow map was last drawn from: an unchanged frame draws no shadow pass.</summary>
    private readonly BatchSnapshot castersInMap = new();
    private readonly MeshBatch receivers = new(1 << 14);
    private readonly MeshBatch transparent = new(1 << 13);
    /// <summary>Characters that keep a silhouette where something hides them.</summary>
    private readonly MeshBatch outlined = new(1 << 12);
    private readonly ModelBuilder builder = new();
    private readonly ModelLibrary models = new();
    private readonly ParticleRenderer particles = new();
    private readonly LightingShader shader;
    private readonly ShadowMap shadowMap;

    public Renderer(bool shadows = true)
    {
        if (shadows)
        {
            var map = new ShadowMap(ShadowMapSize);
            if (map.IsValid) shadowMap = map;
            else map.Dispose();
        }
        shader = new LightingShader(shadowMap?.ComparesInHardware ?? false);
    }

    public bool ShadowsAvailable => shadowMap != null;

    /// <summary>The player's shadows setting, read every frame: off, the frame has no shadow pass at all.</summary>
    public bool ShadowsOn { get; set; } = true;
    public bool ShaderValid => shader.IsValid;

    /// <summary>The camera of the last frame in render space (valid when <see cref="HasCamera"/>).</summary>
    public Camera3D Camera { get; private set; }
    public bool HasCamera { get; private set; }
    /// <summary>The camera's world position and forward in world space.</summary>
    public Vector3 CameraPosition { get; private set; }
    public Vector3 CameraForward { get; private set; }
    public float NearPlane { get; private set; } = 0.3f;
    public float FarPlane { get; private set; } = 500f;

    public int VerticesLastFrame { get; private set; }
    public int TrianglesLastFrame { get; private set; }
    /// <summary>Visuals left out last frame because they were well outside the view.</summary>
    public int CulledLastFrame { get; private set; }

    // Objects this far outside the view are still drawn: their shadows may fall into it.
    private const float ShadowMargin = 5f;

    private ColorRgba background = new(180, 205, 230);

    /// <summary>The drawing offset of the body that carries <paramref name="o"/> (the nearest one above it), if any.</summary>
    private static Vector3 Smoothed(Dockhand.Platform.Scene.SceneObject o, float blend) =>
        o.GetComponentInParent<Dockhand.Platform.Physics.RigidBody>()?.InterpolationOffset(blend) ?? Vector3.Zero;

    public static Vector3 ToRender(Vector3 world) => new(-world.X, world.Y, world.Z);

    public static Color ToColor(ColorRgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Builds this frame's triangles and renders the shadow map. Call after BeginDrawing and before
    /// anything is drawn to the screen: switching render targets halfway through a frame makes a
    /// software rasteriser flush and stall.
    /// </summary>
    public void Prepare(World world, FrameScene scene, int width, int height)
    {
        models.Log = world.Log;
        particles.Log = world.Log;
        var cam = scene.Camera;
        background = cam != null ? cam.background : new ColorRgba(180, 205, 230);
        HasCamera = false;
        if (cam == null) return;

        // ---- camera
        var node = cam.Node;
        float blend = world.PhysicsBlend;
        // Bodies move in physics steps, frames come more often: both the camera and what it looks at
        // are drawn between their last two steps, so walking scrolls smoothly.
        var position = node.Position + Smoothed(cam.SceneObject, blend);
        var forward = node.Forward;
        var up = node.Up;
        CameraPosition = position;
        CameraForward = forward;
        NearPlane = MathF.Max(0.01f, cam.nearPlane);
        FarPlane = MathF.Max(NearPlane + 1f, cam.farPlane);
        Camera = new Camera3D
        {
            Position = ToRender(position),
            Target = ToRender(position + forward),
            Up = ToRender(up),
            FovY = Math.Clamp(cam.fieldOfView, 5f, 170f),
            Projection = CameraProjection.Perspective,
        };
        HasCamera = true;

        // ---- build this frame's triangles
        builder.Time = (float)world.GameTime;
        casters.Clear(); receivers.Clear(); transparent.Clear(); outlined.Clear();
        var visuals = scene.Visuals;
        var view = new ViewVolume(position, forward, node.Up, node.Right, Camera.FovY, width, height, FarPlane);
        CulledLastFrame = 0;
        for (int i = 0; i < visuals.Count; i++)
        {
            var v = visuals[i];
            if (!view.Contains(v.Node.Position, ModelLibrary.BoundingRadius(v) + ShadowMargin))
            {
                CulledLastFrame++;
                continue;
            }
            bool character = v.shape == ShapeKind.Model && (v.model == "character" || v.model == "assistant");
            bool customer = v.shape == ShapeKind.Model && v.model == "customer";
            // Posed models read their animation parameters: people, and the unpacker's "Working".
            bool posed = character || customer || (v.shape == ShapeKind.Model && v.model == "unpacker");
            AnimationController anim = posed ? v.GetComponentInParent<AnimationController>() : null;
            CustomerLook person = customer ? v.GetComponentInParent<CustomerLook>() : null;
            if (character && v.color.A == 255 && (v.Tag == "Player" || (anim != null && anim.GetBool("Carry"))))
                builder.Target = builder.DetailTarget = outlined;
            else
            {
                builder.Target = v.color.A < 255 ? transparent : v.castShadows && !IsGroundSlab(v) ? casters : receivers;
                builder.DetailTarget = builder.Target == casters ? receivers : builder.Target;
            }
            var placement = Matrix4x4.CreateFromQuaternion(Dockhand.Platform.Scene.Angles.FromEuler(v.rotation))
                            * Matrix4x4.CreateTranslation(v.offset);
            builder.Base = placement * v.Node.LocalToWorld * Matrix4x4.CreateTranslation(Smoothed(v.SceneObject, blend)) * Mirror;
            models.Build(builder, v, anim, person);
        }
        builder.Target = builder.DetailTarget = transparent;
        particles.Build(builder, scene.Effects, world.GameTime, Mirror);
        casters.Upload(); receivers.Upload(); transparent.Upload(); outlined.Upload();
        VerticesLastFrame = casters.VertexCount + receivers.VertexCount + transparent.VertexCount + outlined.VertexCount;
        TrianglesLastFrame = casters.TriangleCount + receivers.TriangleCount + transparent.TriangleCount + outlined.TriangleCount;

        // ---- light
        var light = scene.Light;
        Vector3 lightDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        Vector3 lightColor = new(1f, 0.96f, 0.9f), ambient = new(0.47f, 0.5f, 0.58f);
        bool shadows = shadowMap != null && ShadowsOn;
        if (light != null)
        {
            lightDir = light.Node.Forward;
            if (lightDir.LengthSquared() < 1e-6f) lightDir = -Vector3.UnitY;
            lightDir = Vector3.Normalize(lightDir);
            lightColor = ToVector(light.color) * MathF.Max(0f, light.intensity);
            ambient = ToVector(light.ambient);
            shadows &= light.shadows;
        }
        var renderLight = ToRender(lightDir);

        // ---- shadow pass
        if (shadows && casters.VertexCount + outlined.VertexCount > 0)
        {
            float ground = forward.Y < -0.05f ? Math.Clamp(-position.Y / forward.Y, 4f, 60f) : 20f;
            var focus = position + forward * ground;
            float aspect = height > 0 ? (float)width / height : 1.7f;
            float tanHalf = MathF.Tan(Camera.FovY * MathF.PI / 360f);
            float half = Math.Clamp(MathF.Ceiling(ground * tanHalf * MathF.Max(1f, aspect) * 1.25f / 2f) * 2f, 10f, 48f);
            DrawShadowMap(renderLight, ToRender(focus), half);
            float texel = shadowMap.TexelWorldSize;
            shader.SetShadowMap(shadowMap.DepthTexture, true, shadowMap.LightViewProjection, shadowMap.Size,
                ShadowMap.DepthBias(texel * 1.2f));
            shader.SetLight(renderLight, lightColor * LightScale, ambient * AmbientScale, GroundBounce(ambient), texel * 1.5f);
        }
        else
        {
            shader.SetShadowMap(default, false, Matrix4x4.Identity, 1, 0f);
            shader.SetLight(renderLight, lightColor * LightScale, ambient * AmbientScale, GroundBounce(ambient), 0f);
        }
    }

    /// <summary>
    /// Draws the casters into the shadow map, unless the map already holds these very triangles at
    /// this placement (nothing moved, as in a paused game): then the frame has no shadow pass.
    /// </summary>
    private void DrawShadowMap(Vector3 lightDirection, Vector3 focus, float half)
    {
        bool moved = shadowMap.Place(lightDirection, focus, half);
        castersInMap.Begin();
        castersInMap.Feed(casters);
        castersInMap.Feed(outlined);
        bool same = castersInMap.End();
        if (same && !moved && shadowMap.Drawn) return;
        shadowMap.Begin();
        casters.Draw(shader.DepthMaterial);
        outlined.Draw(shader.DepthMaterial);
        shadowMap.End();
    }

    /// <summary>Clears the screen to the camera's background and draws the prepared scene.</summary>
    public void Draw(int width, int height)
    {
        Raylib.ClearBackground(ToColor(background));
        DrawSky(background, width, height);
        if (!HasCamera) return;
        shader.SetView(Camera.Position, ToVector(background), FarPlane * 0.12f, FarPlane * 0.45f);
        Rlgl.SetClipPlanes(NearPlane, FarPlane);
        Raylib.BeginMode3D(Camera);
        casters.Draw(shader.LitMaterial);
        receivers.Draw(shader.LitMaterial);
        DrawOutlined();
        if (transparent.VertexCount > 0)
        {
            Rlgl.DisableDepthMask();
            transparent.Draw(shader.LitMaterial);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws the outlined characters after everything opaque: first their silhouette over whatever
    /// covers them (no depth test), then the characters themselves with the depth test, drawn a
    /// little nearer the camera than they are. That second pass covers the silhouette wherever the
    /// character is in front, or only just behind something (a hand inside the box it holds, a
    /// shoe in a pad), so the silhouette is left only where something really hides the character.
    /// </summary>
    private void DrawOutlined()
    {
        if (outlined.VertexCount == 0) return;
        if (!shader.SilhouetteValid)
        {
            outlined.Draw(shader.LitMaterial);
            return;
        }
        shader.SetSilhouetteTint(SilhouetteTint);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        outlined.Draw(shader.SilhouetteMaterial);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        shader.SetDepthPull(SilhouetteMargin);
        outlined.Draw(shader.LitMaterial);
        shader.SetDepthPull(0f);
    }

    /// <summary>How far something must stand in front of a character before its silhouette shows, in metres.</summary>
    private const float SilhouetteMargin = 0.3f;

    // A cool white: stands out on cardboard, wood and concrete alike.
    private static readonly Vector4 SilhouetteTint = new(0.9f, 0.96f, 1f, 1f);

    // A surface facing the sun comes out near its own colour; one in shadow at a bit over half of it.
    private const float LightScale = 0.7f;
    private const float AmbientScale = 0.8f;

    /// <summary>Light from below: weaker than the sky's and a little warmer, as if bounced off the floor.</summary>
    private static Vector3 GroundBounce(Vector3 ambient) => ambient * AmbientScale * new Vector3(0.8f, 0.74f, 0.64f);

    /// <summary>
    /// A floor: a flat, level box or plane with a big footprint. Its shadow could only fall below it,
    /// so it is kept out of the shadow pass, where it would cost the whole map's fill.
    /// </summary>
    private static bool IsGroundSlab(Visual v)
    {
        if (v.shape == ShapeKind.Plane) return true;
        if (v.shape != ShapeKind.Box) return false;
        var node = v.Node;
        if (Vector3.Dot(node.Up, Vector3.UnitY) < 0.98f || v.rotation != Vector3.Zero) return false;
        var extent = Vector3.Abs(v.size * node.LossyScale);
        float footprint = MathF.Min(extent.X, extent.Z);
        return extent.X * extent.Z >= 60f && extent.Y <= 0.25f * footprint;
    }

    private static void DrawSky(ColorRgba background, int width, int height)
    {
        var bottom = ToColor(background);
        var top = ToColor(ModelBuilder.Mix(background, new ColorRgba(255, 255, 255), 0.35f));
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
    }

    private static Vector3 ToVector(ColorRgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>Projects a world point to screen pixels; false when it is behind the camera.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen, out float depth)
    {
        screen = default;
        depth = 0;
        if (!HasCamera) return false;
        depth = Vector3.Dot(world - CameraPosition, CameraForward);
        if (depth < NearPlane) return false;
        screen = Raylib.GetWorldToScreen(ToRender(world), Camera);
        return true;
    }

    public void Dispose()
    {
        casters.Dispose();
        castersInMap.Dispose();
        receivers.Dispose();
        transparent.Dispose();
        outlined.Dispose();
        shadowMap?.Dispose();
        shader.Dispose();
    }
}
