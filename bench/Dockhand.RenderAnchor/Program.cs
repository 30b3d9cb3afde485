/*
 * Times a fixed scene of cubes frame by frame and prints one line of figures. Main reads the
 * options, opens the window and has Layout build the cube array once, so that each frame draws the
 * same boxes. With shadows on a frame has two passes over that array: the first fills the depth
 * map made by LoadShadowMap and yields the light's matrix, the second draws to the screen with a
 * shader that needs both. The window must be open before the shader and the map are made, and must
 * close after they are released, because they live in its graphics context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Dockhand.RenderAnchor;

/// <summary>
/// The yardstick for the game's renderer: as many triangles as a frame of the game draws, drawn the
/// plain raylib way — one immediate <c>DrawCube</c> per twelve triangles, in a window of the game's
/// size, seen by a camera like the game's (12.5 m up, 56° down, 45° field of view). A flat cube under
/// the rest covers the screen as the warehouse floor does.
/// With <c>--shadows on</c> it does what raylib's own shadow-map example does: every cube again into
/// a 1024² depth texture from the sun (depth only), then the scene with a per-pixel lit shader that
/// filters the map with nine taps. With <c>--shadows off</c> the same lit shader without the lookup.
/// With <c>--plain on</c> the cubes go through raylib's default shader instead (unlit).
/// Prints the median and mean frame time (BeginDrawing to the end of EndDrawing) after a warm-up.
///
///   Dockhand.RenderAnchor --triangles T [--frames N] [--shadows on|off] [--width W --height H] [--screenshot FILE]
/// </summary>
public static unsafe class Program
{
    private const int WarmUpFrames = 60;
    /// <summary>
    /// Sizes the depth texture and also goes to the shader as shadowMapResolution, so that one
    /// filter step there stays exactly one texel.
    /// </summary>
    private const int ShadowMapSize = 1024;

    /// <summary>
    /// raylib finds the attributes and mvp by these names when it loads the shader; under other
    /// names it would leave them unfed.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            // Immediate mode hands over vertices already placed in the world.
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Perspective division and the shift from -1..1 to 0..1 turn a light-space point into map
    /// coordinates and a depth to compare. The bias grows from 0.00008 on faces towards the sun to
    /// 0.0008 at grazing angles, about 1 cm and 10 cm over the light's 129 m clip range, which
    /// keeps surfaces from shadowing themselves. Three hidden taps of nine give lit = 0.67 and a
    /// sun factor of 0.75; nine leave 0.25, so full shadow still shows some shape.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 ambient;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform int shadowMapResolution;
        uniform int shadows;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float ndl = max(dot(n, l), 0.0);
            float lit = 1.0;
            if (shadows == 1)
            {
                vec4 p = lightVP * vec4(fragPosition, 1.0);
                p.xyz = (p.xyz / p.w + 1.0) / 2.0;
                float bias = max(0.0008 * (1.0 - ndl), 0.00008);
                vec2 texel = vec2(1.0 / float(shadowMapResolution));
                int hidden = 0;
                for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + texel * vec2(x, y)).r;
                    if (p.z - bias > d) hidden++;
                }
                lit = 1.0 - float(hidden) / 9.0;
            }
            finalColor = vec4(fragColor.rgb * (ambient + ndl * mix(0.25, 1.0, lit)), fragColor.a);
        }
        """;

    public static int Main(string[] args)
    {
        int triangles = 0, frames = 600, width = 1280, height = 720;
        bool shadows = true, plain = false;
        string screenshot = null;
        // Options come in name and value pairs; a repeated one overwrites the earlier, and a
        // number that does not parse throws.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--triangles": triangles = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--width": width = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--shadows": shadows = value == "on"; break;
                case "--screenshot": screenshot = value; break;
                case "--plain": plain = value == "on"; break;
                default:
                    Console.Error.WriteLine($"render-anchor: unknown option {args[i]}");
                    return 2;
            }
        }
        // Twelve triangles make the one cube Layout needs for its floor, and more frames than the
        // warm-up leave at least one time for the median.
        if (triangles < 12 || frames <= WarmUpFrames)
        {
            Console.Error.WriteLine("usage: Dockhand.RenderAnchor --triangles T (at least 12) [--frames N (over 60)] [--shadows on|off] [--width W] [--height H]");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "render anchor");
        Raylib.SetTargetFPS(0);

        // Rounds up to whole cubes: 100 triangles become 9 cubes, which is 108, and the report
        // prints that real count.
        var cubes = Layout((triangles + 11) / 12, width, height);
        var camera = new Camera3D
        {
            Position = new Vector3(0f, 12.5f, -8.4f),
            Target = Vector3.Zero,
            Up = Vector3.UnitY,
            FovY = 45f,
            Projection = CameraProjection.Perspective,
        };
        var lightDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        // For an orthographic camera FovY is the height of the view in world units, so the square
        // map covers 40 by 40 m, about 4 cm per texel.
        var lightCamera = new Camera3D
        {
            Position = -lightDir * 60f,
            Target = Vector3.Zero,
            Up = Vector3.UnitY,
            FovY = 40f,
            Projection = CameraProjection.Orthographic,
        };

        var lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        int locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        int locShadowMap = Raylib.GetShaderLocation(lit, "shadowMap");
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightDir"), lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambient"), new Vector3(0.4f, 0.42f, 0.48f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowMapResolution"), ShadowMapSize, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadows"), shadows ? 1 : 0, ShaderUniformDataType.Int);
        var map = shadows ? LoadShadowMap(ShadowMapSize) : default;

        var times = new double[frames];
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            // Depends on shadows alone, so with --plain on the depth pass is still drawn and timed
            // unless shadows are off.
            if (shadows)
            {
                Raylib.BeginTextureMode(map);
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.SetClipPlanes(1f, 130f);
                Raylib.BeginMode3D(lightCamera);
                // Must be read between BeginMode3D and EndMode3D, the only time the current
                // matrices are the light camera's.
                var lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
                DrawCubes(cubes);
                Raylib.EndMode3D();
                // Only after EndMode3D, which draws the batched cubes; restored earlier, the mask
                // would not cover them.
                Rlgl.ColorMask(true, true, true, true);
                Raylib.EndTextureMode();
                Raylib.SetShaderValueMatrix(lit, locLightVP, lightVP);
            }
            Raylib.ClearBackground(new Color(159, 195, 222, 255));
            // Set before BeginMode3D, which builds the projection from these distances; otherwise
            // the light's planes would carry over.
            Rlgl.SetClipPlanes(0.3f, 500f);
            Raylib.BeginMode3D(camera);
            if (!plain) Raylib.BeginShaderMode(lit);
            if (shadows) Raylib.SetShaderValueTexture(lit, locShadowMap, map.Depth);
            DrawCubes(cubes);
            if (!plain) Raylib.EndShaderMode();
            Raylib.EndMode3D();
            if (screenshot != null && f == frames - 1)
            {
                // The picture is read before EndDrawing swaps the buffers, while the finished
                // frame is still in the back buffer.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            times[f] = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        }

        var steady = times.AsSpan(WarmUpFrames).ToArray();
        Array.Sort(steady);
        // With an even count this takes the upper middle value: the default 600 frames leave 540,
        // and index 270 is chosen.
        double median = steady[steady.Length / 2], mean = steady.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-anchor: {cubes.Length} cubes ({cubes.Length * 12} triangles), shadows {(shadows ? "on" : "off")}, {width}x{height}: median {median:0.00} ms, mean {mean:0.00} ms over {steady.Length} frames"));

        Raylib.UnloadShader(lit);
        if (shadows)
        {
            Rlgl.UnloadFramebuffer(map.Id);
            Rlgl.UnloadTexture(map.Depth.Id);
        }
        Raylib.CloseWindow();
        return 0;
    }

    private readonly record struct Cube(Vector3 Center, Vector3 Size, Color Color);

    /// <summary>A floor slab over the whole view, and the rest in a grid over the ground the camera sees.</summary>
    private static Cube[] Layout(int count, int width, int height)
    {
        var cubes = new Cube[count];
        cubes[0] = new Cube(new Vector3(0f, -0.1f, 4f), new Vector3(60f, 0.2f, 40f), new Color(200, 200, 196, 255));
        int rest = count - 1;
        if (rest == 0) return cubes;
        // The ground in view: about 22 m across and 16 m deep around the point looked at.
        float across = 22f * width / height / (16f / 9f), deep = 16f;
        // Picks columns so that cells come out nearly square: 99 cubes over 22 by 16 m give 12
        // columns and 9 rows, cells of 1.83 by 1.78 m.
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(rest * across / deep)));
        int rows = (rest + columns - 1) / columns;
        float dx = across / columns, dz = deep / rows;
        // At 0.6 of the smaller cell side, neighbours never touch, whatever the count.
        float side = 0.6f * MathF.Min(dx, dz);
        for (int i = 0; i < rest; i++)
        {
            int c = i % columns, r = i / columns;
            // Heights cycle through 1, 2, 3, 1.5 and 2.5 sides; the centre at h / 2 stands each
            // box on the slab's top at y = 0.
            float h = side * (1f + (i * 7 % 5) * 0.5f);
            var center = new Vector3(-across / 2f + (c + 0.5f) * dx, h / 2f, -deep / 2f + 2f + (r + 0.5f) * dz);
            // The sums peak at 249, 219 and 189, so the byte casts do not wrap.
            var color = new Color((byte)(150 + i * 37 % 100), (byte)(120 + i * 53 % 100), (byte)(90 + i * 29 % 100), (byte)255);
            cubes[i + 1] = new Cube(center, new Vector3(side, h, side), color);
        }
        return cubes;
    }

    private static void DrawCubes(Cube[] cubes)
    {
        foreach (var c in cubes) Raylib.DrawCubeV(c.Center, c.Size, c.Color);
    }

    /// <summary>A depth-only framebuffer, as the game's shadow map is.</summary>
    private static RenderTexture2D LoadShadowMap(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        // The false asks for a texture rather than a renderbuffer, since the lit shader has to
        // sample it.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Stays 0 where the driver accepts a framebuffer with depth alone; otherwise a colour
        // texture is attached just to complete it, and the colour mask keeps the depth pass from
        // writing there.
        uint color = 0;
        if (!Rlgl.FramebufferComplete(fbo))
        {
            color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        Rlgl.DisableFramebuffer();
        // Texture carries the size even when its Id is 0, because BeginTextureMode takes the
        // viewport and the aspect ratio from it.
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }
}
