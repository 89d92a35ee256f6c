using System.Buffers.Binary;

namespace GameShell.Engine.Desktop;

/// <summary>
/// The TrueType outlines of a font face, checked before the rasteriser reads them: it follows glyph data without
/// bounds checks, so one damaged glyph (cut short, drawn as itself, a box of thousands of lines) would end the
/// process. A glyph that fails the check counts as missing, and another font draws its character.
/// </summary>
internal sealed class GlyphOutlines
{
    // Real fonts nest composite glyphs two or three deep; deeper is taken for a loop.
    private const int MAX_NESTING = 8;
    // A glyph this many line heights wide or tall would make a bitmap far beyond any text size.
    private const int MAX_LINES_ACROSS = 8;

    private readonly byte[] _font;
    private readonly (int Offset, int Length) _glyf;
    private readonly (int Offset, int Length) _loca;
    private readonly bool _longOffsets;
    private readonly int _glyphs;
    private readonly int _lineHeight;
    private readonly Dictionary<int, bool> _checked = [];

    private GlyphOutlines(byte[] font, (int, int) glyf, (int, int) loca, bool longOffsets, int glyphs, int lineHeight)
    {
        (_font, _glyf, _loca, _longOffsets, _glyphs, _lineHeight) = (font, glyf, loca, longOffsets, glyphs, lineHeight);
    }

    /// <summary>The outlines of a face, or null when it has none in TrueType form (its glyphs are left unchecked).</summary>
    /// <exception cref="InvalidDataException">The tables that describe the outlines are missing or do not agree.</exception>
    public static GlyphOutlines? Read(byte[] font, Func<string, (int Offset, int Length)?> table)
    {
        if (table("glyf") is not { } glyf)
            return null;
        (int Offset, int Length) Required(string tag, int length) =>
            table(tag) is { } found && found.Length >= length ? found : throw new InvalidDataException($"the font's '{tag}' table is missing or too short");
        var head = Required("head", 54);
        var maxp = Required("maxp", 6);
        var hhea = Required("hhea", 36);
        var locFormat = I16(font, head.Offset + 50);
        if (locFormat is not (0 or 1))
            throw new InvalidDataException($"the font's glyph index format {locFormat} is unknown");
        var glyphs = U16(font, maxp.Offset + 4);
        var metrics = U16(font, hhea.Offset + 34);
        if (glyphs == 0 || metrics == 0 || metrics > glyphs)
            throw new InvalidDataException($"the font counts {glyphs} glyphs and {metrics} glyph widths");
        var loca = Required("loca", (glyphs + 1) * (locFormat == 1 ? 4 : 2));
        Required("hmtx", 4 * metrics + 2 * (glyphs - metrics));
        var lineHeight = I16(font, hhea.Offset + 4) - I16(font, hhea.Offset + 6);
        if (lineHeight <= 0)
            throw new InvalidDataException("the font's line height is not above 0");
        return new GlyphOutlines(font, glyf, loca, locFormat == 1, glyphs, lineHeight);
    }

    /// <summary>True when the rasteriser can read the glyph's outline safely.</summary>
    public bool IsDrawable(int glyph) => IsDrawable(glyph, 0);

    private bool IsDrawable(int glyph, int nesting)
    {
        if (glyph < 0 || glyph >= _glyphs || nesting > MAX_NESTING)
            return false;
        if (!_checked.TryGetValue(glyph, out var drawable))
            _checked[glyph] = drawable = Check(glyph, nesting);
        return drawable;
    }

    private bool Check(int glyph, int nesting)
    {
        var (start, end) = (LocaAt(glyph), LocaAt(glyph + 1));
        if (start > end || end > _glyf.Length)
            return false;
        if (start == end)
            return true;
        var data = _font.AsSpan(_glyf.Offset + (int)start, (int)(end - start));
        if (data.Length < 10)
            return false;
        var (contours, width, height) = (I16(data, 0), I16(data, 6) - I16(data, 2), I16(data, 8) - I16(data, 4));
        if (width < 0 || height < 0 || width > MAX_LINES_ACROSS * _lineHeight || height > MAX_LINES_ACROSS * _lineHeight)
            return false;
        return contours >= 0 ? IsSimple(data, contours) : IsComposite(data, nesting);
    }

    /// <summary>Contour ends, instructions, flags and coordinates all inside the glyph, as the rasteriser walks them.</summary>
    private static bool IsSimple(ReadOnlySpan<byte> data, int contours)
    {
        if (contours == 0)
            return true;
        var at = 10 + 2 * contours;
        if (at + 2 > data.Length)
            return false;
        var points = U16(data, at - 2) + 1;
        at += 2 + U16(data, at);
        var coordinates = 0;
        for (var point = 0; point < points;)
        {
            if (at >= data.Length)
                return false;
            var flag = data[at++];
            var repeat = 1;
            if ((flag & 8) != 0)
            {
                if (at >= data.Length)
                    return false;
                repeat += data[at++];
            }
            var size = CoordinateSize(flag, 2, 16) + CoordinateSize(flag, 4, 32);
            for (var i = 0; i < repeat && point < points; i++, point++)
                coordinates += size;
        }
        return at + coordinates <= data.Length;
    }

    private static int CoordinateSize(byte flag, int isByte, int isSameOrPositive) =>
        (flag & isByte) != 0 ? 1 : (flag & isSameOrPositive) != 0 ? 0 : 2;

    /// <summary>Each part given by an offset (the only kind the rasteriser reads), inside the glyph, and drawable itself.</summary>
    private bool IsComposite(ReadOnlySpan<byte> data, int nesting)
    {
        var at = 10;
        while (true)
        {
            if (at + 4 > data.Length)
                return false;
            var flags = U16(data, at);
            var part = U16(data, at + 2);
            if ((flags & 0x0002) == 0)
                return false;
            at += 4 + ((flags & 0x0001) != 0 ? 4 : 2);
            at += (flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0;
            if (at > data.Length || !IsDrawable(part, nesting + 1))
                return false;
            if ((flags & 0x0020) == 0)
                return true;
        }
    }

    private long LocaAt(int glyph) => _longOffsets
        ? BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(_loca.Offset + glyph * 4))
        : 2L * U16(_font, _loca.Offset + glyph * 2);

    private static int U16(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);

    private static int I16(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadInt16BigEndian(bytes[at..]);
}
