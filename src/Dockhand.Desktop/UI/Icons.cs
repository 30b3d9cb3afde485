using System.Numerics;
using Raylib_cs;

namespace Dockhand.Desktop.UI;

/// <summary>Small icons drawn from shapes, tinted by the image colour (white leaves them as they are).</summary>
internal static class Icons
{
    private static Color Tint(byte r, byte g, byte b, Color tint) =>
        new((byte)(r * tint.R / 255), (byte)(g * tint.G / 255), (byte)(b * tint.B / 255), tint.A);

    /// <summary>A green banknote with a light oval in the middle.</summary>
    public static void Money(float x, float y, float w, float h, Color tint)
    {
        float bw = w * 0.92f, bh = MathF.Min(h * 0.62f, bw * 0.58f);
        float bx = x + (w - bw) / 2, by = y + (h - bh) / 2;
        Raylib.DrawRectangleRounded(new Rectangle(bx, by + bh * 0.08f, bw, bh), 0.25f, 6, Tint(40, 110, 50, tint));
        Raylib.DrawRectangleRounded(new Rectangle(bx, by, bw, bh), 0.25f, 6, Tint(96, 190, 96, tint));
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(bx + bw * 0.08f, by + bh * 0.14f, bw * 0.84f, bh * 0.72f), 0.3f, 6, MathF.Max(1f, bh * 0.05f), Tint(60, 140, 66, tint));
        Raylib.DrawEllipse((int)(bx + bw / 2), (int)(by + bh / 2), bh * 0.3f, bh * 0.3f, Tint(214, 244, 200, tint));
        Raylib.DrawEllipse((int)(bx + bw / 2), (int)(by + bh / 2), bh * 0.12f, bh * 0.2f, Tint(60, 140, 66, tint));
    }

    /// <summary>A cog wheel.</summary>
    public static void Gear(float x, float y, float w, float h, Color tint)
    {
        var c = new Vector2(x + w / 2, y + h / 2);
        float r = MathF.Min(w, h) * 0.36f;
        var body = Tint(236, 236, 240, tint);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            var tooth = new Rectangle(c.X, c.Y, r * 0.42f, r * 0.5f);
            Raylib.DrawRectanglePro(tooth, new Vector2(r * 0.21f, r * 1.25f), a, body);
        }
        Raylib.DrawCircleV(c, r, body);
        Raylib.DrawCircleV(c, r * 0.42f, Tint(90, 92, 104, tint));
    }

    /// <summary>A door frame with an arrow leaving it.</summary>
    public static void Exit(float x, float y, float w, float h, Color tint)
    {
        float s = MathF.Min(w, h);
        float ox = x + (w - s) / 2, oy = y + (h - s) / 2;
        var line = Tint(240, 240, 244, tint);
        float t = MathF.Max(2f, s * 0.09f);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(ox + s * 0.12f, oy + s * 0.14f, s * 0.46f, s * 0.72f), 0.2f, 4, t, line);
        var a = new Vector2(ox + s * 0.38f, oy + s * 0.5f);
        var b = new Vector2(ox + s * 0.9f, oy + s * 0.5f);
        Raylib.DrawLineEx(a, b, t, line);
        Raylib.DrawTriangle(new Vector2(ox + s * 0.94f, oy + s * 0.5f), new Vector2(ox + s * 0.74f, oy + s * 0.34f), new Vector2(ox + s * 0.74f, oy + s * 0.66f), line);
    }
}
