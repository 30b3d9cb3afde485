/*
 * Converts colours between hex text and four bytes: TryParse does the decoding, Parse turns its
 * failure into a FormatException, and ToString writes text that TryParse reads back to the same
 * colour.
 */
using System.Globalization;

namespace Dockhand.Platform.Rendering;

/// <summary>A colour with 8-bit channels; the scene file writes it as "#rrggbb" or "#rrggbbaa".</summary>
public readonly record struct ColorRgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly ColorRgba White = new(255, 255, 255);
    public static readonly ColorRgba Black = new(0, 0, 0);
    public static readonly ColorRgba Red = new(230, 41, 55);
    public static readonly ColorRgba Gray = new(128, 128, 128);

    public static bool TryParse(string text, out ColorRgba color)
    {
        color = default;
        if (text == null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so it defaults to 255; with eight it is the low byte:
        // "#11223380" gives A = 128.
        color = text.Length == 7
            ? new ColorRgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new ColorRgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static ColorRgba Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"\"{text}\" is not a colour (#rrggbb or #rrggbbaa)");

    /// <summary>
    /// Clamped before the cast so a brightened channel saturates: 200 * 1.5 = 300 becomes 255.
    /// Fractions are cut off and alpha stays.
    /// </summary>
    public ColorRgba Scaled(float f) => new((byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);

    public override string ToString() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
