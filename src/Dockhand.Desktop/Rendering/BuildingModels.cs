using System.Numerics;
using Dockhand.Platform.Rendering;
using static Dockhand.Desktop.Rendering.ModelBuilder;

namespace Dockhand.Desktop.Rendering;

/// <summary>Walls and doors of the building. Origins on the floor.</summary>
internal static class BuildingModels
{
    /// <summary>
    /// A wall of real size: size.x long (along X), size.y high, size.z thick, standing on the origin;
    /// metal panels with seams every 1.2 m (wider on a very long wall), a skirting and a cap in the
    /// accent colour.
    /// </summary>
    public static void Wall(ModelBuilder b, Vector3 size, ColorRgba main, ColorRgba trim)
    {
        float len = MathF.Abs(size.X), h = MathF.Abs(size.Y), t = MathF.Abs(size.Z);
        b.Box(new Vector3(0, h / 2, 0), new Vector3(len, h, t), main, 0.02f);
        b.Box(new Vector3(0, 0.15f, 0), new Vector3(len + 0.02f, 0.3f, t + 0.05f), trim, 0.015f);
        // The cap stands a little proud of the wall's top so the two faces never fight for depth.
        b.Box(new Vector3(0, h - 0.04f, 0), new Vector3(len + 0.02f, 0.1f, t + 0.05f), trim, 0.015f);
        var seam = Darker(main, 0.12f);
        int panels = Math.Max(1, Repeats(MathF.Round(len / 1.2f)));
        float step = len / panels;
        for (int i = 1; i < panels; i++)
        {
            float x = -len / 2 + i * step;
            b.Box(new Vector3(x, h / 2, 0), new Vector3(0.05f, h - 0.4f, t + 0.02f), seam, 0f);
        }
        if (h > 2.5f)
            b.Box(new Vector3(0, h * 0.55f, 0), new Vector3(len, 0.06f, t + 0.02f), seam, 0f);
    }

    /// <summary>
    /// A concrete floor of real size centred on the origin (like a box): a slab with slightly
    /// darker expansion joints every 2 m on its top face (further apart on a very big floor).
    /// </summary>
    public static void Floor(ModelBuilder b, Vector3 size, ColorRgba main, ColorRgba joints)
    {
        float sx = MathF.Abs(size.X), sy = MathF.Abs(size.Y), sz = MathF.Abs(size.Z);
        b.Box(Vector3.Zero, new Vector3(sx, sy, sz), main, 0f);
        float top = sy / 2 + 0.004f;
        float tileX = RepeatSpacing(sx, 2f), tileZ = RepeatSpacing(sz, 2f);
        for (int i = 1; i <= MaxRepeats && -sx / 2 + i * tileX < sx / 2 - 0.01f; i++)
            b.Box(new Vector3(-sx / 2 + i * tileX, top, 0), new Vector3(0.04f, 0.006f, sz), joints, 0f);
        for (int i = 1; i <= MaxRepeats && -sz / 2 + i * tileZ < sz / 2 - 0.01f; i++)
            b.Box(new Vector3(0, top, -sz / 2 + i * tileZ), new Vector3(sx, 0.006f, 0.04f), joints, 0f);
    }

    /// <summary>A door 1.1 m wide, 2.2 m high: frame in the accent colour, leaf in the main colour, window and handle.</summary>
    public static void Door(ModelBuilder b, ColorRgba main, ColorRgba frame)
    {
        var steel = Fixed(170, 172, 178, main);
        b.Box(new Vector3(-0.55f, 1.1f, 0), new Vector3(0.1f, 2.2f, 0.18f), frame, 0.02f);
        b.Box(new Vector3(0.55f, 1.1f, 0), new Vector3(0.1f, 2.2f, 0.18f), frame, 0.02f);
        b.Box(new Vector3(0, 2.16f, 0), new Vector3(1.2f, 0.12f, 0.18f), frame, 0.02f);
        b.Box(new Vector3(0, 1.05f, 0), new Vector3(1.0f, 2.1f, 0.06f), main, 0.02f);
        b.Box(new Vector3(0, 1.6f, 0), new Vector3(0.46f, 0.44f, 0.07f), Fixed(120, 160, 190, main), 0.02f);
        b.Box(new Vector3(0, 0.12f, 0), new Vector3(0.9f, 0.2f, 0.07f), steel, 0.01f);
        b.Box(new Vector3(0.36f, 1.0f, 0), new Vector3(0.05f, 0.05f, 0.16f), steel, 0.01f);
        b.Box(new Vector3(0.3f, 1.0f, 0.08f), new Vector3(0.14f, 0.04f, 0.03f), steel, 0.01f);
        b.Box(new Vector3(0.3f, 1.0f, -0.08f), new Vector3(0.14f, 0.04f, 0.03f), steel, 0.01f);
    }
}
