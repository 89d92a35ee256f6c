/*
 * Checks how FontFile loads a font: which characters it reports as having a glyph, how it takes
 * one face out of a collection, and which files it refuses. The tests build their font bytes in
 * memory and write them to a temporary folder that lives as long as the test, since Load takes a
 * path. A damaged file throws, while a single unreadable outline only makes its character count as
 * missing.
 */
using GameShell.Engine.Desktop;
using GameShell.Tests.Support;

namespace Engine.Desktop.Tests;

public sealed class FontFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Write(string name, byte[] bytes)
    {
        var path = _folder[name];
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The map covers 'A' to 'C' and 'x' to 'y'. 'A' is 65 and its delta -64, so it gets glyph 1;
    /// 'y' lies in a range but maps to glyph 0, which means no glyph.
    /// </summary>
    [Theory]
    [InlineData('A', true)]
    [InlineData('C', true)]
    [InlineData('D', false)]
    [InlineData('x', true)]
    [InlineData('y', false)]
    [InlineData(0x4E2D, false)]
    [InlineData(0x1F600, false)]
    public void A_basic_character_map_tells_which_characters_have_glyphs(int codepoint, bool has)
    {
        var font = FontFile.Load(Write("basic.ttf", FontBytes.Font(FontBytes.Format4Map())));
        Assert.Equal(has, font.Has(codepoint));
    }

    [Theory]
    [InlineData(0x4E2D, true)]
    [InlineData(0x4E2E, true)]
    [InlineData(0x4E2F, false)]
    [InlineData('A', false)]
    public void A_full_character_map_is_read_beyond_the_basic_plane_rules(int codepoint, bool has)
    {
        var font = FontFile.Load(Write("full.ttf", FontBytes.Font(FontBytes.Format12Map())));
        Assert.Equal(has, font.Has(codepoint));
    }

    [Fact]
    public void A_face_of_a_collection_comes_out_as_the_standalone_font_it_was()
    {
        // With two faces the collection header is 12 + 2 × 4 = 20 bytes, so the first face's table
        // offsets were raised by 20 and must come out 20 lower to match.
        var faces = FontBytes.Collection([FontBytes.Format4Map(), FontBytes.Format12Map()]);
        var path = Write("both.ttc", faces[0].Collection);

        var second = FontFile.Load(path, 1);
        var first = FontFile.Load(path, 0);

        Assert.Equal(faces[1].Standalone, second.Bytes);
        Assert.Equal(faces[0].Standalone, first.Bytes);
        Assert.True(second.Has(0x4E2D));
        Assert.True(first.Has('A'));
    }

    [Fact]
    public void Files_that_are_no_font_or_lack_the_face_are_refused_with_a_reason()
    {
        var collection = Write("both.ttc", FontBytes.Collection([FontBytes.Format4Map()])[0].Collection);
        Assert.Contains("face 3", Assert.Throws<InvalidDataException>(() => FontFile.Load(collection, 3)).Message);
        Assert.Contains("too short", Assert.Throws<InvalidDataException>(() => FontFile.Load(Write("short.ttf", [1, 2, 3]))).Message);
        Assert.Contains("character map", Assert.Throws<InvalidDataException>(() => FontFile.Load(Write("text.ttf", "just some text, not a font"u8.ToArray()))).Message);
        Assert.Throws<FileNotFoundException>(() => FontFile.Load(_folder["missing.ttf"]));
    }

    /// <summary>
    /// Composite(n) refers to glyph n: 'A' is glyph 1 and 'B' glyph 2, so 2 borrows the box, 1
    /// refers to itself and 40 does not exist. The part placed by points has flags 0, lacking the
    /// bit that makes its arguments offsets.
    /// </summary>
    public static TheoryData<string, byte[], bool> Outlines => new()
    {
        { "a box", TrueTypeBytes.Square(), true },
        { "a box moved", TrueTypeBytes.Composite(2), true },
        { "no outline (a space)", [], true },
        { "a box cut short", TrueTypeBytes.Square()[..^6], false },
        { "itself moved", TrueTypeBytes.Composite(1), false },
        { "a glyph the face lacks", TrueTypeBytes.Composite(40), false },
        { "a part placed by points", [.. TrueTypeBytes.Header(-1, 500, 700), 0, 0, 0, 2, 0, 0], false },
        { "a box 9 lines wide", [.. TrueTypeBytes.Header(0, 9000, 700)], false },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Characters_whose_outline_the_rasteriser_cannot_read_safely_count_as_missing(string what, byte[] glyph, bool has)
    {
        var font = FontFile.Load(Write("outlines.ttf", TrueTypeBytes.Font(('A', glyph), ('B', TrueTypeBytes.Square()))));
        Assert.True(has == font.Has('A'), what);
        Assert.True(font.Has('B'));
    }

    [Fact]
    public void In_a_face_of_many_glyphs_a_composite_may_use_parts_numbered_past_32767()
    {
        // Large Chinese faces build most characters from parts numbered that high.
        var parts = Enumerable.Range(0, 33000).Select(i => (0xF0000 + i, Array.Empty<byte>()));
        // Read as a signed 16-bit number, 32800 would turn into -32736; the 33000 empty parts make
        // sure the glyph exists.
        var font = FontFile.Load(Write("large.ttf", TrueTypeBytes.Font([('A', TrueTypeBytes.Composite(32800)), .. parts])));
        Assert.True(font.Has('A'));
    }

    [Fact]
    public void A_face_whose_tables_run_past_the_end_of_the_file_is_refused()
    {
        var whole = TrueTypeBytes.Font(('A', TrueTypeBytes.Square()));
        // The table directory sits at the front and stays whole, so it still promises the 20 bytes
        // cut off the end.
        var cut = Write("cut.ttf", whole[..^20]);
        Assert.Contains("cut short", Assert.Throws<InvalidDataException>(() => FontFile.Load(cut)).Message);
    }
}
