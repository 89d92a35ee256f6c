using System.Buffers.Binary;

namespace GameShell.Tests.Support;

/// <summary>
/// Small TrueType faces made in memory, with every table the rasteriser reads (an em of 1000 units, a line of 800
/// up and 200 down), so tests can hand it sound and damaged glyph outlines.
/// </summary>
public static class TrueTypeBytes
{
    /// <summary>A face where each character maps to its own glyph; glyph 0 is the empty "no glyph" one.</summary>
    public static byte[] Font(params (int Codepoint, byte[] Glyph)[] glyphs)
    {
        var count = glyphs.Length + 1;
        var glyf = new List<byte>();
        var loca = new List<byte>();
        foreach (var glyph in new[] { Array.Empty<byte>() }.Concat(glyphs.Select(g => g.Glyph)))
        {
            loca.AddRange(U32(glyf.Count));
            glyf.AddRange(glyph);
            while (glyf.Count % 4 != 0)
                glyf.Add(0);
        }
        loca.AddRange(U32(glyf.Count));

        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(40), 1000);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(42), 1000);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(50), 1);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)count);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)count);
        var hmtx = Enumerable.Range(0, count).SelectMany(_ => U16(600).Concat(U16(0))).ToArray();

        return Sfnt(
        [
            ("cmap", CharacterMap(glyphs.Select((g, i) => (g.Codepoint, i + 1)))), ("glyf", [.. glyf]), ("head", head),
            ("hhea", hhea), ("hmtx", hmtx), ("loca", [.. loca]), ("maxp", maxp),
        ]);
    }

    /// <summary>A 500 × 700 box as one contour of four points.</summary>
    public static byte[] Square() =>
    [
        .. Header(1, 500, 700), .. U16(3), .. U16(0), 1, 1, 1, 1,
        .. U16(0), .. U16(500), .. U16(0), .. U16(-500), .. U16(0), .. U16(0), .. U16(700), .. U16(0),
    ];

    /// <summary>A bar 60 units wide and three lines (3000 units) tall: narrow like "l", and taller than the text around it.</summary>
    public static byte[] Bar() =>
    [
        .. Header(1, 60, 3000), .. U16(3), .. U16(0), 1, 1, 1, 1,
        .. U16(0), .. U16(60), .. U16(0), .. U16(-60), .. U16(0), .. U16(0), .. U16(3000), .. U16(0),
    ];

    /// <summary>A glyph drawn as <paramref name="component"/> moved by (10, 10).</summary>
    public static byte[] Composite(int component) => [.. Header(-1, 500, 700), .. U16(0x0003), .. U16(component), .. U16(10), .. U16(10)];

    /// <summary>The 10 bytes before a glyph's outline: its contour count and bounding box from (0, 0).</summary>
    public static byte[] Header(int contours, int width, int height) =>
        [.. U16(contours), .. U16(0), .. U16(0), .. U16(width), .. U16(height)];

    /// <summary>A character map (format 12) with one group per character.</summary>
    private static byte[] CharacterMap(IEnumerable<(int Codepoint, int Glyph)> map)
    {
        var groups = map.OrderBy(entry => entry.Codepoint).ToArray();
        var subtable = new List<byte>();
        subtable.AddRange(U16(12));
        subtable.AddRange(U16(0));
        subtable.AddRange(U32(16 + groups.Length * 12));
        subtable.AddRange(U32(0));
        subtable.AddRange(U32(groups.Length));
        foreach (var (codepoint, glyph) in groups)
            subtable.AddRange([.. U32(codepoint), .. U32(codepoint), .. U32(glyph)]);
        return [.. U16(0), .. U16(1), .. U16(3), .. U16(10), .. U32(12), .. subtable];
    }

    /// <summary>A font file of the given tables, each at a four-byte boundary.</summary>
    public static byte[] Sfnt((string Tag, byte[] Data)[] tables)
    {
        var header = 12 + tables.Length * 16;
        var directory = new byte[header];
        BinaryPrimitives.WriteUInt32BigEndian(directory, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(directory.AsSpan(4), (ushort)tables.Length);
        var body = new List<byte>();
        for (var i = 0; i < tables.Length; i++)
        {
            var record = directory.AsSpan(12 + i * 16);
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)(header + body.Count));
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[i].Data.Length);
            body.AddRange(tables[i].Data);
            while (body.Count % 4 != 0)
                body.Add(0);
        }
        return [.. directory, .. body];
    }

    private static byte[] U16(int value) => [(byte)(value >> 8), (byte)value];

    private static byte[] U32(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
}
