using System.Buffers.Binary;
using GameShell.Tests.Support;

namespace Engine.Desktop.Tests;

/// <summary>Small font files made in memory: just a table directory, a character map and a filler table.</summary>
internal static class FontBytes
{
    /// <summary>A character map (format 4): 'A'–'C' by delta, 'x' through the glyph array, 'y' mapped to no glyph.</summary>
    public static byte[] Format4Map()
    {
        ushort[] ends = ['C', 'y', 0xFFFF];
        ushort[] starts = ['A', 'x', 0xFFFF];
        short[] deltas = [-64, 0, 1];
        ushort[] rangeOffsets = [0, 4, 0];
        ushort[] glyphs = [7, 0];
        var table = new List<byte>();
        void U16(int value) => table.AddRange([(byte)(value >> 8), (byte)value]);
        U16(4);
        U16(0);
        U16(0);
        U16(ends.Length * 2);
        U16(0);
        U16(0);
        U16(0);
        foreach (var end in ends)
            U16(end);
        U16(0);
        foreach (var start in starts)
            U16(start);
        foreach (var delta in deltas)
            U16(delta);
        foreach (var offset in rangeOffsets)
            U16(offset);
        foreach (var glyph in glyphs)
            U16(glyph);
        return Cmap(3, 1, [.. table]);
    }

    /// <summary>A character map (format 12) with one group: U+4E2D and U+4E2E.</summary>
    public static byte[] Format12Map()
    {
        var table = new byte[28];
        BinaryPrimitives.WriteUInt16BigEndian(table, 12);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(4), 28);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(16), 0x4E2D);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(20), 0x4E2E);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(24), 5);
        return Cmap(3, 10, table);
    }

    /// <summary>A single-face font with the character map and a filler table.</summary>
    public static byte[] Font(byte[] cmap) => Collection([cmap])[0].Standalone;

    /// <summary>A collection of faces, one per character map, and each face as a standalone file for comparison.</summary>
    public static (byte[] Standalone, byte[] Collection)[] Collection(byte[][] cmaps)
    {
        var faces = cmaps.Select(cmap => TrueTypeBytes.Sfnt([("cmap", cmap), ("zzzz", [1, 2, 3, 4, 5])])).ToArray();
        var header = 12 + faces.Length * 4;
        var bytes = new byte[header];
        "ttcf"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), (uint)faces.Length);
        var offsets = new int[faces.Length];
        var body = new List<byte>();
        for (var i = 0; i < faces.Length; i++)
        {
            offsets[i] = header + body.Count;
            // Inside a collection a face's table offsets count from the start of the collection.
            var moved = (byte[])faces[i].Clone();
            var tables = BinaryPrimitives.ReadUInt16BigEndian(moved.AsSpan(4));
            for (var t = 0; t < tables; t++)
            {
                var at = moved.AsSpan(12 + t * 16 + 8);
                BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)offsets[i]);
            }
            body.AddRange(moved);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + i * 4), (uint)offsets[i]);
        }
        var whole = bytes.Concat(body).ToArray();
        return [.. faces.Select(face => (face, whole))];
    }

    private static byte[] Cmap(int platform, int encoding, byte[] subtable)
    {
        var cmap = new byte[12 + subtable.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), (ushort)platform);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), (ushort)encoding);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        subtable.CopyTo(cmap, 12);
        return cmap;
    }
}
