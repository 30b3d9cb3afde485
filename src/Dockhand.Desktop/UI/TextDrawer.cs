using System.Numerics;
using Raylib_cs;

namespace Dockhand.Desktop.UI;

/// <summary>
/// Measures and draws text with the game's fonts (DejaVu Sans and Sans Bold, rasterised large with
/// mipmaps by <see cref="FontImages"/> and drawn with trilinear filtering, so they stay smooth at
/// any size). Works on the string's characters directly, so drawing allocates nothing; an outline
/// keeps text readable over the scene.
/// </summary>
public sealed unsafe class TextDrawer : IDisposable
{
    private const int TableSize = 0x2800;

    private readonly Font[] fonts = new Font[2];
    private readonly short[][] glyphIndex = new short[2][];
    private readonly FontImages images;

    /// <summary>
    /// Takes the rasterised faces (regular, bold). Each is uploaded when it is first measured or
    /// drawn, so a start whose first frames show no text does not wait for it; a face that is
    /// missing falls back to raylib's built-in font.
    /// </summary>
    public TextDrawer(FontImages images)
    {
        this.images = images;
        Loaded = images.Complete;
    }

    /// <summary>False when a font file could not be loaded (raylib's built-in font is used instead).</summary>
    public bool Loaded { get; }

    /// <summary>The face in <paramref name="slot"/> (0 regular, 1 bold), uploaded at its first use.</summary>
    private int Face(int slot)
    {
        if (glyphIndex[slot] == null) Load(slot);
        return slot;
    }

    private void Load(int slot)
    {
        if (slot >= images.FaceCount || !images.Upload(slot, out var font)) font = Raylib.GetFontDefault();
        fonts[slot] = font;
        var table = new short[TableSize];
        int fallback = 0;
        for (int i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Value == '?') fallback = i;
        Array.Fill(table, (short)fallback);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < TableSize) table[cp] = (short)i;
        }
        glyphIndex[slot] = table;
    }

    private int Index(int slot, char c) => c < TableSize ? glyphIndex[slot][c] : glyphIndex[slot]['?'];

    private float Advance(int slot, int index, float scale)
    {
        var font = fonts[slot];
        float adv = font.Glyphs[index].AdvanceX;
        if (adv == 0) adv = font.Recs[index].Width;
        return adv * scale;
    }

    /// <summary>Width in pixels of text[start..end) at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, int start, int end, float size, bool bold)
    {
        int slot = Face(bold ? 1 : 0);
        float scale = size / fonts[slot].BaseSize;
        float w = 0;
        for (int i = start; i < end; i++) w += Advance(slot, Index(slot, text[i]), scale);
        return w;
    }

    public float LineHeight(float size) => size * 1.18f;

    /// <summary>Draws one line text[start..end) with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(ReadOnlySpan<char> text, int start, int end, Vector2 position, float size, Color color, bool bold)
    {
        int slot = Face(bold ? 1 : 0);
        var font = fonts[slot];
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float x = position.X;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            int index = Index(slot, c);
            if (c != ' ' && c != '\t')
            {
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (glyph.OffsetX - pad) * scale, position.Y + (glyph.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            x += Advance(slot, index, scale);
        }
    }

    /// <summary>
    /// Draws text (lines split at '\n') aligned in a box: <paramref name="align"/> 0 left, 0.5 centre,
    /// 1 right; vertically centred. With <paramref name="outline"/> a dark rim goes round every letter.
    /// </summary>
    public void DrawBlock(ReadOnlySpan<char> text, float x, float y, float w, float h, float size, Color color, float align, bool outline, bool bold = true)
    {
        if (text.IsEmpty || size < 1f) return;
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        float lineH = LineHeight(size);
        float top = y + (h - lines * lineH) * 0.5f + (lineH - size) * 0.5f;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            float lw = Measure(text, start, end, size, bold);
            var pos = new Vector2(MathF.Round(x + (w - lw) * align), MathF.Round(top + line * lineH));
            if (outline)
            {
                float t = MathF.Max(1f, size * 0.07f);
                var rim = OutlineFor(color);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawLine(text, start, end, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * t, size, rim, bold);
                }
            }
            DrawLine(text, start, end, pos, size, color, bold);
            start = end + 1;
        }
    }

    private static Color OutlineFor(Color c)
    {
        float luminance = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
        byte alpha = (byte)(c.A * 0.8f);
        return luminance < 0.3f ? new Color((byte)255, (byte)255, (byte)255, alpha) : new Color((byte)30, (byte)26, (byte)34, alpha);
    }

    public void Dispose()
    {
        for (int i = 0; i < fonts.Length; i++)
            if (glyphIndex[i] != null && fonts[i].Texture.Id != 0 && fonts[i].Texture.Id != Raylib.GetFontDefault().Texture.Id)
                Raylib.UnloadFont(fonts[i]);
    }
}
