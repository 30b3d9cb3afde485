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

    /// <summary>
    /// The forklift's gear button: a round button, green with an arrow pointing up for forward,
    /// orange with an arrow pointing down and a bar under it for reverse.
    /// </summary>
    public static void GearLever(float x, float y, float w, float h, Color tint, bool forward)
    {
        float s = MathF.Min(w, h);
        var c = new Vector2(x + w / 2, y + h / 2);
        float r = s * 0.46f;
        var face = forward ? Tint(64, 178, 92, tint) : Tint(236, 128, 40, tint);
        var rim = forward ? Tint(34, 112, 56, tint) : Tint(160, 76, 20, tint);
        var ink = Tint(250, 250, 252, tint);
        Raylib.DrawCircleV(c + new Vector2(0, s * 0.04f), r, Tint(20, 16, 26, new Color(tint.R, tint.G, tint.B, (byte)(tint.A * 0.3f))));
        Raylib.DrawCircleV(c, r, rim);
        Raylib.DrawCircleV(c, r * 0.86f, face);
        float dir = forward ? -1f : 1f;                     // screen y grows downwards
        float t = MathF.Max(2f, s * 0.1f);
        var tail = c + new Vector2(0, -dir * r * 0.42f);
        var tip = c + new Vector2(0, dir * r * 0.52f);
        Raylib.DrawLineEx(tail, c + new Vector2(0, dir * r * 0.1f), t, ink);
        var left = c + new Vector2(-r * 0.36f, dir * r * 0.08f);
        var right = c + new Vector2(r * 0.36f, dir * r * 0.08f);
        // raylib fills triangles given counter-clockwise on screen
        if (forward) Raylib.DrawTriangle(tip, left, right, ink);
        else Raylib.DrawTriangle(tip, right, left, ink);
        if (!forward)
            Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.36f, c.Y - r * 0.56f, r * 0.72f, t * 0.8f), ink);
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

    /// <summary>
    /// A speech bubble: a white rounded body over the top four fifths of the rectangle and a tail
    /// at the bottom pointing down at whoever speaks, with a soft shadow under both.
    /// </summary>
    public static void Bubble(float x, float y, float w, float h, Color tint)
    {
        float bodyH = h * 0.8f;
        float round = Math.Clamp(0.9f * MathF.Min(w, bodyH) / MathF.Max(1f, MathF.Min(w, bodyH)), 0f, 1f);
        float drop = MathF.Max(1.5f, h * 0.04f);
        var shade = new Color((byte)20, (byte)16, (byte)26, (byte)(tint.A * 0.25f));
        var face = Tint(252, 252, 250, tint);
        var rim = Tint(206, 210, 222, tint);
        var c = x + w / 2;
        var tipY = y + h;
        var tailL = new Vector2(c - w * 0.13f, y + bodyH - 2f);
        var tailR = new Vector2(c + w * 0.13f, y + bodyH - 2f);
        var tip = new Vector2(c, tipY);
        Raylib.DrawRectangleRounded(new Rectangle(x, y + drop, w, bodyH), round, 8, shade);
        Raylib.DrawTriangle(tailL + new Vector2(0, drop), tip + new Vector2(0, drop), tailR + new Vector2(0, drop), shade);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, bodyH), round, 8, rim);
        Raylib.DrawTriangle(tailL, tip, tailR, rim);
        float inset = MathF.Max(1.5f, MathF.Min(w, h) * 0.035f);
        Raylib.DrawRectangleRounded(new Rectangle(x + inset, y + inset, w - 2 * inset, bodyH - 2 * inset), round, 8, face);
        Raylib.DrawTriangle(tailL + new Vector2(inset, -inset), tip + new Vector2(0, -inset * 1.8f), tailR + new Vector2(-inset, -inset), face);
    }
}
