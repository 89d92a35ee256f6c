using System.Buffers.Binary;

namespace GameShell.Engine.Desktop;

/// <summary>
/// One face of a TrueType or OpenType font file, as a standalone file the rasteriser can load (a face of a
/// collection is copied out of it), and which characters the face has glyphs for that the rasteriser can draw.
/// </summary>
internal sealed class FontFile
{
    private readonly Dictionary<int, bool> _covered = [];
    private readonly int _cmapOffset;
    private readonly int _cmapLength;
    private readonly GlyphOutlines? _outlines;

    private FontFile(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
        (_cmapOffset, _cmapLength) = FindTable(bytes, 0, "cmap") is { Length: >= 4 } cmap ? cmap : throw new InvalidDataException("the font has no character map");
        // The rasteriser reads tables where the directory says, so a file cut short must not reach it.
        if (!TablesInside(bytes))
            throw new InvalidDataException("a table of the font lies outside the file (is the file cut short?)");
        _outlines = GlyphOutlines.Read(bytes, tag => FindTable(bytes, 0, tag));
    }

    /// <summary>Where the face came from, for messages.</summary>
    public string Path { get; }

    /// <summary>The face as a standalone font file.</summary>
    public byte[] Bytes { get; }

    /// <summary>Reads face <paramref name="faceIndex"/> of the file.</summary>
    /// <exception cref="InvalidDataException">The file is not a font, or has no such face.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static FontFile Load(string path, int faceIndex = 0)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12)
            throw new InvalidDataException("the file is too short for a font");
        if (Tag(bytes, 0) == "ttcf")
            bytes = ExtractFace(bytes, faceIndex);
        else if (faceIndex != 0)
            throw new InvalidDataException($"the file holds one face, not face {faceIndex}");
        return new FontFile(path, bytes);
    }

    /// <summary>True when the face maps the character to a real glyph whose outline can be drawn.</summary>
    public bool Has(int codepoint)
    {
        if (!_covered.TryGetValue(codepoint, out var has))
            _covered[codepoint] = has = GlyphOf(codepoint) is var glyph && glyph != 0 && (_outlines?.IsDrawable(glyph) ?? true);
        return has;
    }

    /// <summary>The glyph of a character in the map the rasteriser reads too: the last Unicode one listed.</summary>
    private int GlyphOf(int codepoint)
    {
        var cmap = Bytes.AsSpan(_cmapOffset, _cmapLength);
        var count = U16(cmap, 2);
        var chosen = -1;
        for (var i = 0; i < count; i++)
        {
            var platform = U16(cmap, 4 + i * 8);
            var encoding = U16(cmap, 6 + i * 8);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                chosen = (int)Math.Min(U32(cmap, 8 + i * 8), int.MaxValue);
        }
        if (chosen < 0 || chosen >= cmap.Length)
            return 0;
        return U16(cmap, chosen) switch
        {
            12 => Format12(cmap[chosen..], codepoint),
            4 when codepoint <= 0xFFFF => Format4(cmap[chosen..], codepoint),
            _ => 0,
        };
    }

    private static int Format12(ReadOnlySpan<byte> table, int codepoint)
    {
        var groups = (int)Math.Min(U32(table, 12), int.MaxValue);
        // The rasteriser searches the groups where the count says they are.
        if (16 + 12L * groups > table.Length)
            return 0;
        for (var i = 0; i < groups; i++)
        {
            var at = 16 + i * 12;
            var start = U32(table, at);
            var end = U32(table, at + 4);
            if (codepoint >= start && codepoint <= end)
                return (int)(U32(table, at + 8) + (codepoint - start));
        }
        return 0;
    }

    private static int Format4(ReadOnlySpan<byte> table, int codepoint)
    {
        var segments = U16(table, 6) / 2;
        if (16 + 8 * segments > table.Length)
            return 0;
        var ends = 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var i = 0; i < segments; i++)
        {
            if (codepoint > U16(table, ends + i * 2))
                continue;
            var start = U16(table, starts + i * 2);
            if (codepoint < start)
                return 0;
            var delta = U16(table, deltas + i * 2);
            var rangeOffset = U16(table, rangeOffsets + i * 2);
            if (rangeOffset == 0)
                return (codepoint + delta) & 0xFFFF;
            var at = rangeOffsets + i * 2 + rangeOffset + (codepoint - start) * 2;
            if (at + 2 > table.Length)
                return 0;
            var glyph = U16(table, at);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>Copies one face of a collection into a file of its own: its table directory and tables, offsets rewritten.</summary>
    private static byte[] ExtractFace(byte[] collection, int faceIndex)
    {
        var faces = (int)U32(collection, 8);
        if (faceIndex < 0 || faceIndex >= faces)
            throw new InvalidDataException($"the collection has {faces} faces, not face {faceIndex}");
        var face = (int)U32(collection, 12 + faceIndex * 4);
        var tables = U16(collection, face + 4);
        var headerLength = 12 + tables * 16;
        if (face < 0 || (long)face + headerLength > collection.Length)
            throw new InvalidDataException($"face {faceIndex} lies outside the collection");
        var total = headerLength;
        for (var i = 0; i < tables; i++)
            total += Align4((int)U32(collection, face + 12 + i * 16 + 12));
        var output = new byte[total];
        collection.AsSpan(face, headerLength).CopyTo(output);
        var next = headerLength;
        for (var i = 0; i < tables; i++)
        {
            var record = face + 12 + i * 16;
            var offset = (int)U32(collection, record + 8);
            var length = (int)U32(collection, record + 12);
            if (offset < 0 || length < 0 || (long)offset + length > collection.Length)
                throw new InvalidDataException("a table of the collection lies outside the file");
            collection.AsSpan(offset, length).CopyTo(output.AsSpan(next));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 16 + 8), (uint)next);
            next += Align4(length);
        }
        return output;
    }

    private static (int Offset, int Length)? FindTable(byte[] font, int face, string tag)
    {
        var tables = U16(font, face + 4);
        for (var i = 0; i < tables; i++)
        {
            var record = face + 12 + i * 16;
            if (Tag(font, record) != tag)
                continue;
            var offset = (int)U32(font, record + 8);
            var length = (int)U32(font, record + 12);
            return offset >= 0 && length >= 0 && (long)offset + length <= font.Length ? (offset, length) : null;
        }
        return null;
    }

    private static bool TablesInside(byte[] font)
    {
        var tables = U16(font, 4);
        if (12 + tables * 16 > font.Length)
            return false;
        for (var i = 0; i < tables; i++)
        {
            var (offset, length) = (U32(font, 12 + i * 16 + 8), U32(font, 12 + i * 16 + 12));
            if ((long)offset + length > font.Length)
                return false;
        }
        return true;
    }

    private static int Align4(int length) => (length + 3) & ~3;

    private static string Tag(byte[] bytes, int at) =>
        at >= 0 && at + 4 <= bytes.Length ? System.Text.Encoding.ASCII.GetString(bytes, at, 4) : "";

    private static int U16(ReadOnlySpan<byte> bytes, int at) =>
        at >= 0 && at + 2 <= bytes.Length ? BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]) : 0;

    private static uint U32(ReadOnlySpan<byte> bytes, int at) =>
        at >= 0 && at + 4 <= bytes.Length ? BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]) : 0;
}
