using Raylib_cs;

namespace Dockhand.Desktop.UI;

/// <summary>
/// The game's two font faces (DejaVu Sans and Sans Bold) rasterised at 64 px into atlas images
/// with their mipmaps, on the CPU. That needs no window, so it runs on a worker while the window
/// opens; <see cref="TextDrawer"/> then only uploads the atlases. (Asking the GL driver for the
/// mipmaps instead costs a software rasteriser more than the whole rest of the fonts.)
/// </summary>
public sealed unsafe class FontImages : IDisposable
{
    public const int BaseSize = 64;
    public const int Padding = 4;
    public static readonly string[] Files = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" };

    private readonly Face[] faces;

    private FontImages(Face[] faces) => this.faces = faces;

    /// <summary>One face: its glyphs and their rectangles (raylib's memory) and the atlas, or nothing if the file was unusable.</summary>
    internal struct Face
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
        public bool Usable => Glyphs != null && Recs != null && Atlas.Data != null;
    }

    public int FaceCount => faces.Length;

    /// <summary>Whether every face's file could be read and rasterised.</summary>
    public bool Complete
    {
        get
        {
            foreach (var f in faces) if (!f.Usable) return false;
            return true;
        }
    }

    /// <summary>Rasterises both faces from <paramref name="fontDirectory"/>; a missing or unreadable file leaves its face empty.</summary>
    public static FontImages Rasterize(string fontDirectory)
    {
        var codepoints = Codepoints();
        var faces = new Face[Files.Length];
        for (int i = 0; i < faces.Length; i++) faces[i] = RasterizeFace(Path.Combine(fontDirectory, Files[i]), codepoints);
        return new FontImages(faces);
    }

    private static Face RasterizeFace(string path, int[] codepoints)
    {
        var face = new Face();
        if (!File.Exists(path)) return face;
        int size = 0;
        byte* data = Raylib.LoadFileData(path, ref size);
        if (data == null) return face;
        try
        {
            fixed (int* cps = codepoints)
                face.Glyphs = Raylib.LoadFontData(data, size, BaseSize, cps, codepoints.Length, FontType.Default);
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
        if (face.Glyphs == null) return face;
        face.Count = codepoints.Length;
        Rectangle* recs = null;
        face.Atlas = Raylib.GenImageFontAtlas(face.Glyphs, &recs, face.Count, BaseSize, Padding, 0);
        face.Recs = recs;
        if (face.Atlas.Data != null) Raylib.ImageMipmaps(ref face.Atlas);
        return face;
    }

    /// <summary>
    /// Uploads face <paramref name="index"/> as a font (trilinear filtering over its mipmaps); the font
    /// then owns the glyphs. Needs the window's GL context. False, with nothing made, for an empty face.
    /// </summary>
    public bool Upload(int index, out Font font)
    {
        font = default;
        ref var face = ref faces[index];
        if (!face.Usable) return false;
        var texture = Raylib.LoadTextureFromImage(face.Atlas);
        if (texture.Id == 0) return false;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = face.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = face.Recs,
            Glyphs = face.Glyphs,
        };
        Raylib.UnloadImage(face.Atlas);
        face = default;
        return true;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (int c in new[] { 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 })
            if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Frees whatever was not uploaded.</summary>
    public void Dispose()
    {
        for (int i = 0; i < faces.Length; i++)
        {
            ref var face = ref faces[i];
            if (face.Glyphs != null) Raylib.UnloadFontData(face.Glyphs, face.Count);
            if (face.Recs != null) Raylib.MemFree(face.Recs);
            if (face.Atlas.Data != null) Raylib.UnloadImage(face.Atlas);
            face = default;
        }
    }
}
