using System.Numerics;
using Raylib_cs;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// The guide's floor arrow: a flat, thick low-poly arrow (a head and a shaft) lying on the floor,
/// gold on top, darker on its sides, on a dark rim that keeps it readable on a light floor. It
/// pulses gently: it swells a little and nudges forward, a bit more than once a second. Drawn
/// straight into the scene after the lit pass, with the depth test (what stands in front of it
/// hides it), in render space (X mirrored).
/// </summary>
public static class GuideArrow
{
    /// <summary>The outline, across and along the arrow (tip at +along), round the shape.</summary>
    private static readonly Vector2[] Outline =
    {
        new(0f, 0.62f), new(0.46f, 0.06f), new(0.17f, 0.06f), new(0.17f, -0.56f),
        new(-0.17f, -0.56f), new(-0.17f, 0.06f), new(-0.46f, 0.06f),
    };

    /// <summary>The top's triangles, by outline corner: the head, then the shaft.</summary>
    private static readonly int[] Top = { 0, 1, 6, 2, 3, 4, 2, 4, 5 };

    public const float Thickness = 0.07f;
    /// <summary>Above the floor, clear of the floor's painted lines and the pads' plates.</summary>
    public const float Lift = 0.04f;
    private const float RimGrow = 1.18f;
    private const float PulseHz = 1.2f;

    private static readonly Color Face = new(255, 204, 46, 255);
    private static readonly Color Side = new(196, 132, 18, 255);
    private static readonly Color Rim = new(44, 38, 54, 235);

    /// <summary>
    /// Draws the arrow with its middle at <paramref name="at"/> (world space, on the floor) pointing
    /// along <paramref name="direction"/> (level); <paramref name="time"/> in seconds drives the pulse.
    /// </summary>
    public static void Draw(Camera3D camera, Vector3 at, Vector3 direction, float time, float size = 1f)
    {
        float wave = MathF.Sin(time * PulseHz * 2f * MathF.PI);
        float scale = size * (1f + 0.08f * wave);
        var forward = Vector3.Normalize(new Vector3(direction.X, 0f, direction.Z));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var middle = at + forward * (0.12f * wave * size);

        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        // The rim first, flat and a little larger, then the arrow on it.
        TopFace(middle, forward, right, scale * RimGrow, Lift * 0.5f, Rim);
        Sides(middle, forward, right, scale, Lift, Lift + Thickness);
        TopFace(middle, forward, right, scale, Lift + Thickness, Face);
        Rlgl.End();
        // The batch is drawn with the state it meets when it is flushed: flush before culling is back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private static Vector3 Corner(Vector3 middle, Vector3 forward, Vector3 right, float scale, int i, float height)
    {
        var p = Outline[i];
        var w = middle + right * (p.X * scale) + forward * (p.Y * scale);
        w.Y = middle.Y + height;
        return Renderer.ToRender(w);
    }

    private static void TopFace(Vector3 middle, Vector3 forward, Vector3 right, float scale, float height, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int t = 0; t < Top.Length; t++) Vertex(Corner(middle, forward, right, scale, Top[t], height));
    }

    private static void Sides(Vector3 middle, Vector3 forward, Vector3 right, float scale, float bottom, float top)
    {
        Rlgl.Color4ub(Side.R, Side.G, Side.B, Side.A);
        for (int i = 0; i < Outline.Length; i++)
        {
            int j = (i + 1) % Outline.Length;
            var a0 = Corner(middle, forward, right, scale, i, bottom);
            var b0 = Corner(middle, forward, right, scale, j, bottom);
            var a1 = Corner(middle, forward, right, scale, i, top);
            var b1 = Corner(middle, forward, right, scale, j, top);
            Vertex(a0); Vertex(b0); Vertex(b1);
            Vertex(a0); Vertex(b1); Vertex(a1);
        }
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
