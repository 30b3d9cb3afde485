using Raylib_cs;

namespace Dockhand.Desktop;

/// <summary>
/// The game's icon, drawn in code: a taped cardboard box on a wooden pallet, on a round yellow tile.
/// Drawn on a 64-pixel grid; any size works.
/// </summary>
public static class AppIcon
{
    public const int DefaultSize = 64;

    private static readonly Color Tile = new((byte)246, (byte)196, (byte)40, (byte)255);
    private static readonly Color TileEdge = new((byte)214, (byte)150, (byte)30, (byte)255);
    private static readonly Color Ink = new((byte)52, (byte)44, (byte)62, (byte)255);
    private static readonly Color Card = new((byte)204, (byte)150, (byte)86, (byte)255);
    private static readonly Color CardDark = new((byte)160, (byte)110, (byte)58, (byte)255);
    private static readonly Color Tape = new((byte)236, (byte)214, (byte)160, (byte)255);
    private static readonly Color Wood = new((byte)176, (byte)124, (byte)70, (byte)255);
    private static readonly Color WoodDark = new((byte)120, (byte)80, (byte)44, (byte)255);

    /// <summary>The icon as an RGBA image of <paramref name="size"/> pixels square; the caller unloads it.</summary>
    public static Image Make(int size = DefaultSize)
    {
        var image = Raylib.GenImageColor(size, size, Color.Blank);
        float u = size / 64f;
        void Rect(float x, float y, float w, float h, Color c) =>
            Raylib.ImageDrawRectangle(ref image, (int)MathF.Round(x * u), (int)MathF.Round(y * u),
                Math.Max(1, (int)MathF.Round(w * u)), Math.Max(1, (int)MathF.Round(h * u)), c);

        // The tile: a disc with a darker rim.
        int centre = size / 2;
        Raylib.ImageDrawCircle(ref image, centre, centre, (int)(31 * u), TileEdge);
        Raylib.ImageDrawCircle(ref image, centre, centre, (int)(28 * u), Tile);

        // The pallet: a deck of planks over three blocks.
        Rect(10, 43, 44, 5, Ink);
        Rect(11, 44, 42, 3, Wood);
        for (int i = 0; i < 3; i++)
        {
            float x = 11 + i * 18.5f;
            Rect(x - 1, 47, 7, 6, Ink);
            Rect(x, 47, 5, 5, WoodDark);
        }

        // The box, outlined, with its shaded side and the tape across the lid.
        Rect(16, 17, 32, 27, Ink);
        Rect(18, 19, 28, 24, Card);
        Rect(38, 19, 8, 24, CardDark);
        Rect(29, 19, 6, 24, Tape);
        Rect(18, 28, 28, 2, CardDark);
        return image;
    }
}
