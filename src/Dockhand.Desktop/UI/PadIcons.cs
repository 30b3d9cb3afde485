using System.Numerics;
using Raylib_cs;

namespace Dockhand.Desktop.UI;

/// <summary>
/// The icons upgrade pads show for what they unlock or level: flat pictograms drawn from shapes in
/// a square centred in the image's rectangle, each in its own colours, tinted by the image colour
/// (white leaves them as they are). Drawn with a light outline-free style that reads on a white
/// badge as well as over the floor.
/// </summary>
internal static class PadIcons
{
    private static readonly Color Ink = new((byte)52, (byte)56, (byte)70, (byte)255);
    private static readonly Color Steel = new((byte)150, (byte)156, (byte)170, (byte)255);
    private static readonly Color Card = new((byte)204, (byte)150, (byte)86, (byte)255);
    private static readonly Color CardDark = new((byte)160, (byte)110, (byte)58, (byte)255);
    private static readonly Color Wood = new((byte)196, (byte)150, (byte)96, (byte)255);
    private static readonly Color Blue = new((byte)64, (byte)120, (byte)200, (byte)255);
    private static readonly Color Screen = new((byte)120, (byte)200, (byte)235, (byte)255);
    private static readonly Color Orange = new((byte)244, (byte)160, (byte)50, (byte)255);
    private static readonly Color Yellow = new((byte)246, (byte)196, (byte)40, (byte)255);
    private static readonly Color Green = new((byte)70, (byte)180, (byte)96, (byte)255);
    private static readonly Color Light = new((byte)236, (byte)238, (byte)242, (byte)255);
    private static readonly Color Skin = new((byte)240, (byte)196, (byte)156, (byte)255);

    /// <summary>A square area: origin and side.</summary>
    private readonly struct Area
    {
        public readonly float X, Y, S;
        public Area(float x, float y, float w, float h)
        {
            S = MathF.Min(w, h);
            X = x + (w - S) / 2;
            Y = y + (h - S) / 2;
        }
        public Vector2 P(float u, float v) => new(X + u * S, Y + v * S);
        public Rectangle R(float u, float v, float w, float h) => new(X + u * S, Y + v * S, w * S, h * S);
        public float L(float f) => f * S;
    }

    private static Color T(Color c, Color tint) =>
        new((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));

    private static void Rect(Area a, float u, float v, float w, float h, Color c, Color tint, float round = 0.2f) =>
        Raylib.DrawRectangleRounded(a.R(u, v, w, h), round, 6, T(c, tint));

    private static void Circle(Area a, float u, float v, float r, Color c, Color tint) =>
        Raylib.DrawCircleV(a.P(u, v), a.L(r), T(c, tint));

    /// <summary>A filled triangle, whatever the order of its corners.</summary>
    private static void Tri(Vector2 p, Vector2 q, Vector2 r, Color c)
    {
        float cross = (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        if (cross > 0) (q, r) = (r, q);
        Raylib.DrawTriangle(p, q, r, c);
    }

    private static void Wheel(Area a, float u, float v, float r, Color tint)
    {
        Circle(a, u, v, r, Ink, tint);
        Circle(a, u, v, r * 0.45f, Steel, tint);
    }

    /// <summary>A work table seen from the front: top, legs and a monitor.</summary>
    public static void Table(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        Rect(a, 0.52f, 0.2f, 0.36f, 0.26f, Ink, tint, 0.15f);
        Rect(a, 0.55f, 0.23f, 0.30f, 0.19f, Screen, tint, 0.1f);
        Rect(a, 0.67f, 0.45f, 0.06f, 0.1f, Ink, tint, 0f);
        Rect(a, 0.08f, 0.54f, 0.84f, 0.1f, Wood, tint, 0.4f);
        Rect(a, 0.14f, 0.62f, 0.07f, 0.26f, Ink, tint, 0.3f);
        Rect(a, 0.79f, 0.62f, 0.07f, 0.26f, Ink, tint, 0.3f);
        Rect(a, 0.18f, 0.42f, 0.22f, 0.12f, Card, tint, 0.2f);
    }

    /// <summary>A conveyor belt on rollers carrying a box.</summary>
    public static void Belt(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        Rect(a, 0.06f, 0.56f, 0.88f, 0.18f, Ink, tint, 1f);
        for (int i = 0; i < 4; i++) Circle(a, 0.17f + i * 0.22f, 0.65f, 0.055f, Steel, tint);
        Rect(a, 0.3f, 0.28f, 0.3f, 0.28f, Card, tint, 0.12f);
        Rect(a, 0.42f, 0.28f, 0.06f, 0.28f, CardDark, tint, 0f);
        Rect(a, 0.2f, 0.74f, 0.06f, 0.16f, Steel, tint, 0f);
        Rect(a, 0.74f, 0.74f, 0.06f, 0.16f, Steel, tint, 0f);
        // direction of travel
        var c = T(Orange, tint);
        Tri(a.P(0.72f, 0.32f), a.P(0.86f, 0.42f), a.P(0.72f, 0.52f), c);
    }

    /// <summary>A storage rack with boxes on its decks.</summary>
    public static void Shelf(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        Rect(a, 0.1f, 0.1f, 0.07f, 0.8f, Blue, tint, 0.3f);
        Rect(a, 0.83f, 0.1f, 0.07f, 0.8f, Blue, tint, 0.3f);
        for (int i = 0; i < 3; i++) Rect(a, 0.1f, 0.36f + i * 0.25f, 0.8f, 0.06f, Orange, tint, 0.5f);
        Rect(a, 0.22f, 0.17f, 0.22f, 0.19f, Card, tint, 0.12f);
        Rect(a, 0.5f, 0.21f, 0.18f, 0.15f, Card, tint, 0.12f);
        Rect(a, 0.24f, 0.45f, 0.18f, 0.16f, Card, tint, 0.12f);
        Rect(a, 0.46f, 0.42f, 0.24f, 0.19f, CardDark, tint, 0.12f);
        Rect(a, 0.3f, 0.68f, 0.26f, 0.18f, Card, tint, 0.12f);
    }

    /// <summary>A box truck from the side, cab to the right.</summary>
    public static void Truck(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        Rect(a, 0.05f, 0.24f, 0.6f, 0.46f, Light, tint, 0.1f);
        Raylib.DrawRectangleRoundedLinesEx(a.R(0.05f, 0.24f, 0.6f, 0.46f), 0.1f, 6, MathF.Max(1f, a.L(0.025f)), T(Steel, tint));
        Rect(a, 0.64f, 0.36f, 0.3f, 0.34f, Blue, tint, 0.3f);
        Rect(a, 0.72f, 0.41f, 0.15f, 0.12f, Screen, tint, 0.2f);
        Rect(a, 0.05f, 0.66f, 0.89f, 0.07f, Ink, tint, 0.3f);
        Wheel(a, 0.22f, 0.75f, 0.09f, tint);
        Wheel(a, 0.76f, 0.75f, 0.09f, tint);
    }

    /// <summary>A forklift from the side, forks to the right.</summary>
    public static void Forklift(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        Rect(a, 0.66f, 0.12f, 0.06f, 0.68f, Steel, tint, 0.3f);
        Rect(a, 0.7f, 0.72f, 0.26f, 0.05f, Steel, tint, 0.3f);
        var guard = T(Ink, tint);
        float t = MathF.Max(1.5f, a.L(0.035f));
        Raylib.DrawLineEx(a.P(0.24f, 0.5f), a.P(0.3f, 0.2f), t, guard);
        Raylib.DrawLineEx(a.P(0.3f, 0.2f), a.P(0.6f, 0.2f), t, guard);
        Raylib.DrawLineEx(a.P(0.6f, 0.2f), a.P(0.62f, 0.5f), t, guard);
        Rect(a, 0.1f, 0.46f, 0.56f, 0.26f, Yellow, tint, 0.3f);
        Rect(a, 0.06f, 0.5f, 0.12f, 0.2f, Ink, tint, 0.3f);
        Rect(a, 0.34f, 0.38f, 0.1f, 0.1f, Ink, tint, 0.3f);
        Wheel(a, 0.24f, 0.76f, 0.1f, tint);
        Wheel(a, 0.54f, 0.77f, 0.085f, tint);
    }

    /// <summary>The unpacking machine: a housing with a tunnel, a box going in and a bottle coming out.</summary>
    public static void Unpacker(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        Rect(a, 0.22f, 0.16f, 0.56f, 0.66f, Orange, tint, 0.2f);
        Rect(a, 0.3f, 0.44f, 0.4f, 0.3f, Ink, tint, 0.15f);
        Circle(a, 0.36f, 0.28f, 0.05f, Green, tint);
        Rect(a, 0.46f, 0.24f, 0.24f, 0.08f, Ink, tint, 0.5f);
        Rect(a, 0.04f, 0.55f, 0.22f, 0.2f, Card, tint, 0.12f);
        Rect(a, 0.8f, 0.5f, 0.1f, 0.25f, Green, tint, 0.4f);
        Rect(a, 0.82f, 0.44f, 0.06f, 0.07f, Light, tint, 0.3f);
        Rect(a, 0.04f, 0.74f, 0.92f, 0.05f, Steel, tint, 0.5f);
    }

    /// <summary>A delivery counter with a till.</summary>
    public static void Counter(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        Rect(a, 0.1f, 0.52f, 0.8f, 0.36f, Blue, tint, 0.15f);
        Rect(a, 0.05f, 0.46f, 0.9f, 0.08f, Wood, tint, 0.4f);
        Rect(a, 0.16f, 0.62f, 0.68f, 0.05f, Screen, tint, 0.4f);
        Rect(a, 0.52f, 0.24f, 0.28f, 0.22f, Ink, tint, 0.2f);
        Rect(a, 0.56f, 0.27f, 0.2f, 0.09f, Screen, tint, 0.2f);
        Rect(a, 0.2f, 0.3f, 0.2f, 0.16f, Card, tint, 0.15f);
    }

    /// <summary>A customer: a person with a shopping bag.</summary>
    public static void Customer(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        Person(a, tint, Green);
        Rect(a, 0.66f, 0.56f, 0.2f, 0.22f, Card, tint, 0.2f);
        Raylib.DrawRing(a.P(0.76f, 0.56f), a.L(0.045f), a.L(0.07f), 180f, 360f, 12, T(CardDark, tint));
    }

    /// <summary>An assistant: a person in a work cap and a high-visibility vest.</summary>
    public static void Assistant(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        Person(a, tint, Orange);
        Rect(a, 0.36f, 0.62f, 0.28f, 0.05f, Light, tint, 0.5f);
        // cap with a peak
        Raylib.DrawCircleSector(a.P(0.5f, 0.27f), a.L(0.15f), 180f, 360f, 16, T(Blue, tint));
        Rect(a, 0.48f, 0.24f, 0.22f, 0.05f, Blue, tint, 0.5f);
    }

    private static void Person(Area a, Color tint, Color shirt)
    {
        Rect(a, 0.26f, 0.5f, 0.48f, 0.42f, shirt, tint, 0.6f);
        Circle(a, 0.5f, 0.31f, 0.14f, Skin, tint);
    }

    /// <summary>Level up: a thick arrow pointing up over a step.</summary>
    public static void Level(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        var c = T(Green, tint);
        Tri(a.P(0.5f, 0.08f), a.P(0.16f, 0.46f), a.P(0.84f, 0.46f), c);
        Raylib.DrawRectangleRec(a.R(0.34f, 0.45f, 0.32f, 0.3f), c);
        Rect(a, 0.22f, 0.8f, 0.56f, 0.1f, Ink, tint, 0.5f);
    }

    /// <summary>A gold coin with a raised rim; the caller writes the sign on it.</summary>
    public static void Coin(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        Circle(a, 0.5f, 0.53f, 0.44f, new Color((byte)176, (byte)120, (byte)24, (byte)255), tint);
        Circle(a, 0.5f, 0.5f, 0.44f, new Color((byte)250, (byte)200, (byte)52, (byte)255), tint);
        Circle(a, 0.5f, 0.5f, 0.34f, new Color((byte)236, (byte)176, (byte)36, (byte)255), tint);
    }

    /// <summary>The colour of the sign on <see cref="Coin"/>.</summary>
    public static Color CoinSign(Color tint) => T(new Color((byte)255, (byte)240, (byte)180, (byte)255), tint);

    /// <summary>Unpacked goods: a bottle and a tin side by side.</summary>
    public static void Goods(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        // bottle
        var glass = new Color((byte)64, (byte)160, (byte)96, (byte)255);
        Rect(a, 0.14f, 0.36f, 0.32f, 0.54f, glass, tint, 0.35f);
        Rect(a, 0.24f, 0.14f, 0.12f, 0.26f, glass, tint, 0.3f);
        Rect(a, 0.22f, 0.08f, 0.16f, 0.08f, new Color((byte)220, (byte)60, (byte)52, (byte)255), tint, 0.4f);
        Rect(a, 0.14f, 0.54f, 0.32f, 0.18f, Light, tint, 0.1f);
        // tin
        var red = new Color((byte)214, (byte)70, (byte)62, (byte)255);
        Rect(a, 0.52f, 0.42f, 0.36f, 0.48f, Steel, tint, 0.2f);
        Rect(a, 0.52f, 0.48f, 0.36f, 0.36f, red, tint, 0.05f);
        Rect(a, 0.52f, 0.6f, 0.36f, 0.08f, Light, tint, 0f);
    }

    /// <summary>An incoming cardboard box, taped shut, seen from the front and a little above.</summary>
    public static void Box(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        var top = T(new Color((byte)226, (byte)178, (byte)116, (byte)255), tint);
        Tri(a.P(0.1f, 0.36f), a.P(0.28f, 0.16f), a.P(0.9f, 0.16f), top);
        Tri(a.P(0.1f, 0.36f), a.P(0.9f, 0.16f), a.P(0.72f, 0.36f), top);
        var side = T(CardDark, tint);
        Tri(a.P(0.72f, 0.36f), a.P(0.9f, 0.16f), a.P(0.9f, 0.7f), side);
        Tri(a.P(0.72f, 0.36f), a.P(0.9f, 0.7f), a.P(0.72f, 0.9f), side);
        Rect(a, 0.1f, 0.36f, 0.62f, 0.54f, Card, tint, 0f);
        var tape = T(new Color((byte)238, (byte)222, (byte)180, (byte)255), tint);
        Tri(a.P(0.36f, 0.36f), a.P(0.54f, 0.16f), a.P(0.64f, 0.16f), tape);
        Tri(a.P(0.36f, 0.36f), a.P(0.64f, 0.16f), a.P(0.46f, 0.36f), tape);
        Rect(a, 0.36f, 0.36f, 0.1f, 0.22f, tape, tint, 0f);
    }

    /// <summary>An outgoing box: blue, taped, with a white shipping label.</summary>
    public static void Outbox(float x, float y, float w, float h, Color tint)
    {
        var a = new Area(x, y, w, h);
        var top = T(new Color((byte)96, (byte)150, (byte)214, (byte)255), tint);
        Tri(a.P(0.1f, 0.36f), a.P(0.28f, 0.16f), a.P(0.9f, 0.16f), top);
        Tri(a.P(0.1f, 0.36f), a.P(0.9f, 0.16f), a.P(0.72f, 0.36f), top);
        var side = T(new Color((byte)40, (byte)86, (byte)150, (byte)255), tint);
        Tri(a.P(0.72f, 0.36f), a.P(0.9f, 0.16f), a.P(0.9f, 0.7f), side);
        Tri(a.P(0.72f, 0.36f), a.P(0.9f, 0.7f), a.P(0.72f, 0.9f), side);
        Rect(a, 0.1f, 0.36f, 0.62f, 0.54f, Blue, tint, 0f);
        Rect(a, 0.18f, 0.52f, 0.46f, 0.3f, Light, tint, 0.08f);
        for (int i = 0; i < 6; i++)
            Rect(a, 0.23f + i * 0.065f, 0.6f, i % 2 == 0 ? 0.035f : 0.02f, 0.16f, Ink, tint, 0f);
    }
}
