using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>
/// Loads a font face at one size with its glyphs packed into the texture here. The library rasterises the glyphs,
/// but its own packing guesses the texture's size from the glyphs' widths alone, and with few narrow glyphs ("l",
/// "|", a lone space) it writes tall ones past the end of the texture and corrupts the process's memory.
/// </summary>
internal static unsafe class FontAtlas
{
    // Blank pixels kept around each glyph, as the library's text drawing expects.
    private const int PADDING = 4;

    /// <summary>The face at <paramref name="size"/> pixels with the glyphs of <paramref name="codepoints"/>; null when it does not load.</summary>
    public static Font? Load(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        var count = codepoints.Length;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var (width, height) = Pack(glyphs, count, recs);
        var pixels = new byte[width * height * 2];
        for (var i = 0; i < count; i++)
            Copy(glyphs[i].Image, recs[i], pixels, width);
        Texture2D texture;
        fixed (byte* atlas = pixels)
        {
            texture = Raylib.LoadTextureFromImage(new Image
            {
                Data = atlas, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha,
            });
        }
        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = PADDING, Texture = texture, Recs = recs, Glyphs = glyphs };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        return font;
    }

    /// <summary>Places the glyphs in rows, each row as tall as its tallest glyph; gives the texture's size.</summary>
    private static (int Width, int Height) Pack(GlyphInfo* glyphs, int count, Rectangle* recs)
    {
        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * PADDING) * (glyphs[i].Image.Height + 2 * PADDING);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * PADDING);
        }
        var width = (int)Math.Max(widest, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, Math.Sqrt(area))));
        int x = 0, y = 0, row = 0;
        for (var i = 0; i < count; i++)
        {
            var (w, h) = (glyphs[i].Image.Width + 2 * PADDING, glyphs[i].Image.Height + 2 * PADDING);
            if (x + w > width)
                (x, y, row) = (0, y + row, 0);
            recs[i] = new Rectangle(x + PADDING, y + PADDING, glyphs[i].Image.Width, glyphs[i].Image.Height);
            (x, row) = (x + w, Math.Max(row, h));
        }
        return (width, Math.Max(1, y + row));
    }

    /// <summary>Copies a glyph's coverage into the atlas as white with that coverage as alpha.</summary>
    private static void Copy(Image glyph, Rectangle at, byte[] atlas, int atlasWidth)
    {
        if (glyph.Data == null)
            return;
        var coverage = (byte*)glyph.Data;
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                var to = (((int)at.Y + y) * atlasWidth + (int)at.X + x) * 2;
                atlas[to] = 255;
                atlas[to + 1] = coverage[y * glyph.Width + x];
            }
        }
    }
}
