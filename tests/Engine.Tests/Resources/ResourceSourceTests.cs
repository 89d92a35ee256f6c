/*
 * Checks the sources that turn a resource name into bytes or text: a folder, a memory table and a
 * layered list that asks its sources in turn. The tests give competing sources different text
 * under one name, so the text read tells which source answered. The last test goes through a
 * running host, where TextResources adds the search by extension on top of the sources. That host
 * is why the class belongs to the ProcessWide collection.
 */
using Engine.Tests.Support;
using GameShell.Engine.Resources;
using GameShell.Tests.Support;

namespace Engine.Tests.Resources;

[Collection(ProcessWide.Name)]
public sealed class ResourceSourceTests
{
    [Fact]
    public void A_folder_source_names_its_files_by_relative_path_and_reads_them_afresh()
    {
        using var folder = new TempFolder();
        folder.Write("res/b.txt", "b");
        folder.Write("res/ui/logo.png", "png");
        var source = new FolderResourceSource(folder["res"]);

        Assert.Equal(["b.txt", "ui/logo.png"], source.ListNames());
        Assert.Equal("png", source.GetText("ui/logo.png"));
        // A source matches the whole name of a file, so neither the folder "ui" nor "b" without
        // its extension gives bytes.
        Assert.Null(source.GetBytes("ui"));
        Assert.Null(source.GetBytes("b"));
        // The file is rewritten after the source was built and had listed it, so the new text
        // shows that content is read at the time of the call.
        folder.Write("res/b.txt", "changed");
        Assert.Equal("changed", source.GetText("b.txt"));

        // A folder that does not exist acts as an empty source and raises no error.
        var missing = new FolderResourceSource(folder["nowhere"]);
        Assert.Empty(missing.ListNames());
        Assert.Null(missing.GetBytes("b.txt"));
    }

    [Fact]
    public void A_layered_source_answers_from_the_first_source_that_has_the_name_and_lists_each_name_once()
    {
        var builtIn = new MemoryResourceSource().Add("PublicKey.xml", "built-in").Add("a.txt", "a");
        var layered = new LayeredResourceSource(builtIn);
        layered.Add(new MemoryResourceSource().Add("PublicKey.xml", "downloaded").Add("z.txt", "z"));

        Assert.Equal("built-in", layered.GetText("PublicKey.xml"));
        Assert.Equal("z", layered.GetText("z.txt"));
        Assert.Null(layered.GetText("missing.txt"));
        Assert.Equal(["PublicKey.xml", "a.txt", "z.txt"], layered.ListNames());
    }

    [Fact]
    public void Text_is_utf8_with_a_byte_order_mark_skipped()
    {
        // The first three bytes are the UTF-8 byte order mark. Left in the text, they would put an
        // invisible character before the brace and the comparison would fail.
        var source = new MemoryResourceSource()
            .Add("bom.json", [0xEF, 0xBB, 0xBF, .. "{\"a\":\"中\"}"u8])
            .Add("plain.txt", "中 without a mark");
        Assert.Equal("{\"a\":\"中\"}", source.GetText("bom.json"));
        Assert.Equal("中 without a mark", source.GetText("plain.txt"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/abs.txt")]
    [InlineData("../up.txt")]
    [InlineData("a//b.txt")]
    [InlineData("a\\b.txt")]
    public void A_memory_source_refuses_names_a_folder_could_not_hold(string name)
    {
        // The name is checked when the entry is added, not when it is read. The rows cover an
        // empty name, a rooted one, a parent step, an empty segment and a backslash.
        var error = Assert.Throws<ArgumentException>(() => new MemoryResourceSource().Add(name, "x"));
        Assert.Contains("not a plain relative resource name", error.Message);
    }

    [Fact]
    public void A_source_added_to_the_host_supplies_new_names_but_never_shadows_the_install_folder()
    {
        using var host = new TestHost();
        // Both places hold gameconfig.json, but only the added source holds levels.txt. The first
        // name therefore tests precedence and the second tests the fallback.
        File.WriteAllText(Path.Combine(host.InstallFolder, "Resources", "gameconfig.json"), "{\"from\":\"install\"}");
        host.Host.Resources.Sources.Add(new MemoryResourceSource()
            .Add("gameconfig.json", "{\"from\":\"fixture\"}")
            .Add("levels.txt", "1,2,3"));

        Assert.Equal("{\"from\":\"install\"}", host.Host.Resources.LoadText("gameconfig"));
        Assert.Equal("1,2,3", host.Host.Resources.LoadText("levels"));
    }
}
