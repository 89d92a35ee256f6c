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
}
