/*
 * Checks how TextResources turns a short name into one entry of a source, and that names cannot
 * reach outside the resource folder. Each test gets its own temporary folder with a Resources
 * subfolder, which leaves room for a file just outside it. The last theory fills a folder and a
 * memory source with the same entries and expects the same answer from both.
 */
using GameShell.Engine.Resources;
using GameShell.Tests.Support;

namespace Engine.Tests.Resources;

public sealed class TextResourcesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _folder;

    /// <summary>
    /// Field initializers run before the constructor body, so the temporary folder already exists
    /// here.
    /// </summary>
    public TextResourcesTests() => _folder = Directory.CreateDirectory(_temp["Resources"]).FullName;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Names_without_extension_find_the_file_and_skip_a_byte_order_mark()
    {
        File.WriteAllBytes(Path.Combine(_folder, "gameconfig.json"), [0xEF, 0xBB, 0xBF, .. "{\"a\":\"中\"}"u8]);
        File.WriteAllText(Path.Combine(_folder, "PublicKey.xml"), "<RSAKeyValue/>");
        var resources = new TextResources(_folder);
        Assert.Equal("{\"a\":\"中\"}", resources.LoadText("gameconfig"));
        Assert.Equal("<RSAKeyValue/>", resources.LoadText("PublicKey"));
        Assert.Null(resources.LoadText("missing"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("*")]
    [InlineData("")]
    public void Names_that_leave_the_folder_find_nothing(string name)
    {
        // This file sits beside the Resources folder, exactly where "../secret" points. Without it
        // that name would find nothing even if the path were allowed.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "secret.txt"), "no");
        Assert.Null(new TextResources(_folder).LoadText(name));
        // The source takes full file names, so the extension is added here. The empty name becomes
        // ".txt", which does not exist in the folder.
        Assert.Null(new FolderResourceSource(_folder).GetBytes(name + ".txt"));
    }

    // Each entry holds its own name, so the text read tells which entry a name found.
    [Theory]
    [InlineData("gameconfig", "gameconfig.json", "gameconfig.json gameconfig.txt gameconfig.bytes")]
    [InlineData("gameconfig", "gameconfig.txt", "gameconfig.zzz gameconfig.txt")]
    [InlineData("notes", "notes.csv", "notes.md notes.csv")]
    [InlineData("PublicKey.xml", "PublicKey.xml", "PublicKey.xml")]
    [InlineData("plain", "plain", "plain plain.md")]
    [InlineData("ui/logo", "ui/logo.png", "ui/logo.d/x.txt ui/logo.png")]
    [InlineData("ui/logo", null, "ui/logo.d/x.txt logo.png")]
    public void Names_find_the_same_entry_in_a_folder_and_in_memory(string name, string? expected, string entries)
    {
        // The expected entry does not depend on the order of adding: gameconfig.txt wins over
        // gameconfig.zzz, which is added first. An exact name such as "plain" wins over
        // "plain.md".
        var memory = new MemoryResourceSource();
        foreach (var entry in entries.Split(' '))
        {
            memory.Add(entry, entry);
            // For "ui/logo.d/x.txt" this makes a folder named logo.d, which looks like "logo" with
            // an extension but must not be taken for a file.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_folder, entry))!);
            File.WriteAllText(Path.Combine(_folder, entry), entry);
        }
        foreach (var resources in new[] { new TextResources(_folder), new TextResources(memory) })
        {
            Assert.Equal(expected, resources.Locate(name));
            Assert.Equal(expected, resources.LoadText(name));
            // Missing bytes become a null string, so the row that expects nothing can use the same
            // comparison.
            Assert.Equal(expected, resources.LoadBytes(name) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null);
        }
    }
}
